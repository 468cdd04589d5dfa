namespace Quibbet.Engine.Audio;

/// <summary>
/// A feedback echo. Parameters: "delay" in milliseconds (1 to <see cref="MaxDelayMilliseconds"/>,
/// default 250), "decay", the share of each echo fed back into the next (0 to 0.95, default 0.5),
/// "wetMix" (0 to 1, default 1) and "dryMix" (0 to 1, default 1), the levels of the echoes and of
/// the untouched sound. The delay line is allocated once, for the longest delay.
/// </summary>
public sealed class EchoEffect : AudioEffect
{
    /// <summary>The longest delay the effect holds.</summary>
    public const float MaxDelayMilliseconds = 2000f;

    /// <summary>Index of "delay".</summary>
    public const int Delay = 0;

    /// <summary>Index of "decay".</summary>
    public const int Decay = 1;

    /// <summary>Index of "wetMix".</summary>
    public const int WetMix = 2;

    /// <summary>Index of "dryMix".</summary>
    public const int DryMix = 3;

    private const float MillisecondsPerSecond = 1000f;
    private const float TinySample = 1e-10f;

    private static readonly AudioEffectParameter[] ParameterList =
    [
        new("delay", 1f, MaxDelayMilliseconds, 250f),
        new("decay", 0f, 0.95f, 0.5f),
        new("wetMix", 0f, 1f, 1f),
        new("dryMix", 0f, 1f, 1f),
    ];

    private readonly float[] _line = new float[((int)(MaxDelayMilliseconds / MillisecondsPerSecond * AudioFormat.SampleRate) + 1) * AudioFormat.Channels];
    private int _write;

    // Frames in a row written into the line as silence; a whole line of them means no tail is left.
    private int _quietFrames = int.MaxValue / 2;
    private int _delayFrames;
    private float _decay = ParameterList[Decay].Default;
    private float _wet = ParameterList[WetMix].Default;
    private float _dry = ParameterList[DryMix].Default;

    /// <summary>Makes an echo with the default settings.</summary>
    public EchoEffect()
    {
        _delayFrames = ToFrames(ParameterList[Delay].Default);
    }

    /// <inheritdoc />
    public override string type => "echo";

    /// <inheritdoc />
    public override IReadOnlyList<AudioEffectParameter> Parameters => ParameterList;

    /// <summary>Delay between echoes in milliseconds.</summary>
    public float delay
    {
        get => GetParameter(Delay);
        set => SetParameter(Delay, value);
    }

    /// <summary>Feedback share, 0 to 0.95.</summary>
    public float decay
    {
        get => GetParameter(Decay);
        set => SetParameter(Decay, value);
    }

    /// <summary>Level of the echoes, 0 to 1.</summary>
    public float wetMix
    {
        get => GetParameter(WetMix);
        set => SetParameter(WetMix, value);
    }

    /// <summary>Level of the direct sound, 0 to 1.</summary>
    public float dryMix
    {
        get => GetParameter(DryMix);
        set => SetParameter(DryMix, value);
    }

    internal override void Apply(int index, float value)
    {
        switch (index)
        {
            case Delay:
                _delayFrames = ToFrames(value);
                break;
            case Decay:
                _decay = value;
                break;
            case WetMix:
                _wet = value;
                break;
            default:
                _dry = value;
                break;
        }
    }

    internal override bool IsAtRest => _quietFrames >= _line.Length / AudioFormat.Channels;

    internal override void Process(Span<float> stereo, int frames)
    {
        int lineFrames = _line.Length / AudioFormat.Channels;
        bool quiet = true;
        for (int i = 0; i < frames; i++)
        {
            int read = _write - _delayFrames;
            if (read < 0)
            {
                read += lineFrames;
            }

            for (int c = 0; c < AudioFormat.Channels; c++)
            {
                float input = stereo[(2 * i) + c];
                float echo = _line[(2 * read) + c];
                float fed = input + (echo * _decay);

                // Echoes that have died away below hearing become exact zeros (no denormals).
                if (MathF.Abs(fed) < TinySample)
                {
                    fed = 0f;
                }
                else
                {
                    quiet = false;
                }

                _line[(2 * _write) + c] = fed;
                stereo[(2 * i) + c] = (input * _dry) + (echo * _wet);
            }

            if (++_write == lineFrames)
            {
                _write = 0;
            }
        }

        _quietFrames = quiet ? Math.Min(_quietFrames + frames, lineFrames) : 0;
    }

    private static int ToFrames(float milliseconds) =>
        Math.Max(1, (int)MathF.Round(milliseconds / MillisecondsPerSecond * AudioFormat.SampleRate));
}
