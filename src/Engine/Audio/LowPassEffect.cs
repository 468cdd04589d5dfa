namespace Quibbet.Engine.Audio;

/// <summary>
/// A resonant low-pass filter (12 dB per octave) for muffling a group, e.g. sounds heard
/// "through" something. Parameters: "cutoff" in Hz (10 to 22000, default 22000, i.e. open)
/// and "resonance", the filter's Q (0.5 to 10, default 0.707, no peak).
/// </summary>
public sealed class LowPassEffect : AudioEffect
{
    /// <summary>Index of "cutoff".</summary>
    public const int Cutoff = 0;

    /// <summary>Index of "resonance".</summary>
    public const int Resonance = 1;

    private static readonly AudioEffectParameter[] ParameterList =
    [
        new("cutoff", 10f, 22000f, 22000f),
        new("resonance", 0.5f, 10f, 0.70710678f),
    ];

    private readonly Biquad _left = new();
    private readonly Biquad _right = new();
    private float _cutoff = ParameterList[Cutoff].Default;
    private float _resonance = ParameterList[Resonance].Default;

    /// <summary>Makes an open filter.</summary>
    public LowPassEffect()
    {
        Design();
    }

    /// <inheritdoc />
    public override string type => "lowpass";

    /// <inheritdoc />
    public override IReadOnlyList<AudioEffectParameter> Parameters => ParameterList;

    /// <summary>Cutoff frequency in Hz.</summary>
    public float cutoff
    {
        get => GetParameter(Cutoff);
        set => SetParameter(Cutoff, value);
    }

    /// <summary>Resonance (Q).</summary>
    public float resonance
    {
        get => GetParameter(Resonance);
        set => SetParameter(Resonance, value);
    }

    internal override void Apply(int index, float value)
    {
        if (index == Cutoff)
        {
            _cutoff = value;
        }
        else
        {
            _resonance = value;
        }

        Design();
    }

    internal override bool IsAtRest => _left.IsAtRest && _right.IsAtRest;

    internal override void Process(Span<float> stereo, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            stereo[2 * i] = _left.Process(stereo[2 * i]);
            stereo[(2 * i) + 1] = _right.Process(stereo[(2 * i) + 1]);
        }

        _left.FlushTiny();
        _right.FlushTiny();
    }

    private void Design()
    {
        _left.SetLowPass(_cutoff, _resonance, AudioFormat.SampleRate);
        _right.CopyCoefficients(_left);
    }
}
