namespace Quibbet.Engine.Audio;

/// <summary>A checked layer description with its names turned into values, ready to play.</summary>
internal sealed class SynthLayer
{
    public SynthWave Wave;
    public bool HasFilter;
    public FilterKind Filter;
    public bool ExponentialSweep;
    public float Frequency;
    public float FrequencyEnd;
    public float SweepTime;
    public float DetuneFactor = 1f;
    public float Duty;
    public float VibratoRate;
    public float VibratoDepth;
    public float Volume;
    public float Pan;
    public float Delay;
    public float Attack;
    public float Decay;
    public float Sustain;
    public float Hold;
    public float Release;
    public float Cutoff;
    public float CutoffEnd;
    public float Resonance;

    /// <summary>Seconds a sound's layer lasts from its start (delay not included).</summary>
    public float SoundLength => Attack + Decay + Hold + Release;
}
