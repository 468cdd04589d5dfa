namespace Quibbet.Engine.Audio;

/// <summary>
/// One voice on the mixing thread: a channel's own playback, or a one-shot fired from a
/// channel (which then follows its owner's volume, pitch, route and pause).
/// </summary>
internal sealed class MixerVoice
{
    public AudioClip? Clip;
    public StreamPlayback? Stream;
    public double Position;
    public bool Playing;
    public bool Paused;
    public int Generation;

    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    public bool Bypass;
    public int Group;

    /// <summary>Gain reached at the end of the last block, the start of the next block's ramp.</summary>
    public float CurrentGain;

    /// <summary>For one-shots: the owning channel's slot and the shot's volume scale.</summary>
    public int Owner = -1;
    public float Scale = 1f;
    public long StartedBlock;

    public void ResetSettings()
    {
        Volume = 1f;
        Pitch = 1f;
        Loop = false;
        Mute = false;
        Bypass = false;
        Group = 0;
    }
}
