namespace Quibbet.Engine.Audio;

/// <summary>What an exposed mixer parameter reads and writes.</summary>
/// <param name="Group">The group it belongs to.</param>
/// <param name="Effect">The effect it sets, or null for the group's volume or pitch.</param>
/// <param name="Parameter">The effect parameter's index; for groups 0 = volume, 1 = pitch.</param>
internal sealed record MixerParameterBinding(AudioMixerGroup Group, AudioEffect? Effect, int Parameter)
{
    public const int Volume = 0;
    public const int Pitch = 1;

    public float Get() => Effect != null ? Effect.GetParameter(Parameter) : Parameter == Volume ? Group.volume : Group.pitch;

    public void Set(float value)
    {
        if (Effect != null)
        {
            Effect.SetParameter(Parameter, value);
        }
        else if (Parameter == Volume)
        {
            Group.volume = value;
        }
        else
        {
            Group.pitch = value;
        }
    }
}
