namespace Quibbet.Engine.Audio;

/// <summary>
/// An effect in a mixer group's chain, processing the group's summed sound before its fader.
/// Sources with effect bypass on skip every effect on their route. Parameters are set on the
/// main thread (the value is kept for reading back and sent to the mixing thread); the
/// processing state belongs to the mixing thread.
/// </summary>
public abstract class AudioEffect
{
    private readonly float[] _values;
    private AudioMixerGroup? _group;
    private int _index;

    /// <summary>Makes an effect with every parameter at its default.</summary>
    protected AudioEffect()
    {
        var parameters = Parameters;
        _values = new float[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            _values[i] = parameters[i].Default;
        }
    }

    /// <summary>The effect's type name in mixer descriptions ("lowpass", "echo").</summary>
    public abstract string type { get; }

    /// <summary>The effect's parameters, in a fixed order.</summary>
    public abstract IReadOnlyList<AudioEffectParameter> Parameters { get; }

    /// <summary>The group whose chain holds the effect (null before it is added to a mixer).</summary>
    public AudioMixerGroup? group => _group;

    /// <summary>Index of a parameter by name, or −1.</summary>
    public int IndexOf(string parameterName)
    {
        var parameters = Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Name == parameterName)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The value last set on a parameter (main thread).</summary>
    public float GetParameter(int index) => _values[index];

    /// <summary>
    /// Sets a parameter (main thread), clamped to its range; a value that is not a number is
    /// refused with a logged error. Takes effect from the mixer's next block.
    /// </summary>
    public void SetParameter(int index, float value)
    {
        if (float.IsNaN(value))
        {
            Log.Error($"The {type} effect's \"{Parameters[index].Name}\" cannot be set to NaN.");
            return;
        }

        var parameter = Parameters[index];
        value = Math.Clamp(value, parameter.Minimum, parameter.Maximum);
        _values[index] = value;
        if (_group == null)
        {
            Apply(index, value);
        }
        else
        {
            _group.audioMixer.SendEffectParameter(_group.index, _index, index, value);
        }
    }

    /// <summary>Sets a parameter by name; false (with a logged error) for an unknown name.</summary>
    public bool SetParameter(string parameterName, float value)
    {
        int index = IndexOf(parameterName);
        if (index < 0)
        {
            Log.Error($"The {type} effect has no parameter \"{parameterName}\".");
            return false;
        }

        SetParameter(index, value);
        return true;
    }

    internal void Attach(AudioMixerGroup owner, int index)
    {
        _group = owner;
        _index = index;
    }

    /// <summary>Takes a new parameter value into the processing state (mixing thread).</summary>
    internal abstract void Apply(int index, float value);

    /// <summary>
    /// True when, fed silence, the effect would give silence (no tail left to ring out); the
    /// mixer then skips idle blocks entirely (mixing thread).
    /// </summary>
    internal abstract bool IsAtRest { get; }

    /// <summary>Processes <paramref name="frames"/> interleaved stereo frames in place (mixing thread).</summary>
    internal abstract void Process(Span<float> stereo, int frames);
}
