using System.Runtime.CompilerServices;

namespace Quibbet.Engine.Audio;

/// <summary>
/// Plays one layer once: an oscillator at a (possibly sweeping, vibrating) frequency, shaped
/// by an attack-decay-sustain-release envelope whose release starts at the gate, filtered,
/// panned, and added into a stereo buffer. Reused for every note; allocates nothing.
/// </summary>
internal sealed class SynthVoice
{
    /// <summary>Frames between filter redesigns while the cutoff sweeps.</summary>
    private const int FilterUpdateFrames = 32;

    private const float CentsPerOctave = 1200f;

    private readonly Biquad _filter = new();
    private SynthLayer _layer = null!;
    private double _phase;
    // The oscillator's frequency as phase per frame (cycles per frame), so no division per sample.
    private double _frequency;
    private double _sweepStep;
    private int _sweepFrames;
    private bool _sweepMultiplies;
    private double _vibratoPhase;
    private int _t;
    private int _attackEnd;
    private int _decayEnd;
    private int _gate;
    private int _end;
    private float _releaseFrom;
    private float _level;
    private float _levelStep;
    private int _segmentEnd;
    private float _gainLeft;
    private float _gainRight;
    private uint _noise;
    private float _held;
    private float _cutoffStep;
    private float _cutoff;

    /// <summary>Whether the voice still has sound to give.</summary>
    public bool Active { get; private set; }

    /// <summary>
    /// Starts the layer at <paramref name="frequency"/> sweeping to <paramref name="frequencyEnd"/>
    /// (0 = none), held for <paramref name="gateSeconds"/> before its release.
    /// </summary>
    public void Start(SynthLayer layer, float frequency, float frequencyEnd, float gateSeconds, float gain, float pan, uint seed)
    {
        _layer = layer;
        const float rate = AudioFormat.SampleRate;
        _t = 0;
        _phase = 0;
        _vibratoPhase = 0;
        _frequency = frequency * layer.DetuneFactor / rate;
        _attackEnd = Frames(layer.Attack);
        _decayEnd = _attackEnd + Frames(layer.Decay);
        _gate = Math.Max(1, Frames(gateSeconds));
        _end = _gate + Frames(layer.Release);
        _releaseFrom = Envelope(_gate);
        _level = 0f;
        _segmentEnd = 0;
        _levelStep = 0f;
        float totalSeconds = (float)_end / rate;
        float sweepSeconds = layer.SweepTime > 0 ? layer.SweepTime : totalSeconds;
        _sweepFrames = frequencyEnd > 0 ? Math.Max(1, Frames(sweepSeconds)) : 0;
        _sweepMultiplies = layer.ExponentialSweep;
        if (_sweepFrames > 0)
        {
            double end = frequencyEnd * layer.DetuneFactor / rate;
            _sweepStep = _sweepMultiplies
                ? Math.Pow(end / _frequency, 1.0 / _sweepFrames)
                : (end - _frequency) / _sweepFrames;
        }

        float p = Math.Clamp(pan + layer.Pan, -1f, 1f);
        float level = gain * layer.Volume;
        _gainLeft = level * Math.Min(1f, 1f - p);
        _gainRight = level * Math.Min(1f, 1f + p);
        _noise = seed == 0 ? 0x9E3779B9u : seed;
        _held = 0f;
        _filter.Reset();
        _cutoff = layer.Cutoff;
        _cutoffStep = layer.CutoffEnd > 0 ? (float)Math.Pow(layer.CutoffEnd / layer.Cutoff, (double)FilterUpdateFrames / _end) : 1f;
        if (layer.HasFilter)
        {
            _filter.Design(layer.Filter, _cutoff, layer.Resonance, rate);
        }

        Active = true;
    }

    /// <summary>Adds up to <paramref name="frames"/> frames into <paramref name="stereo"/>; returns frames given.</summary>
    public int Render(Span<float> stereo, int frames)
    {
        if (!Active)
        {
            return 0;
        }

        var layer = _layer;
        int count = Math.Min(frames, _end - _t);
        const double rate = AudioFormat.SampleRate;
        double vibratoStep = layer.VibratoRate / rate;
        double vibratoDepth = layer.VibratoDepth / CentsPerOctave * Math.Log(2.0);
        for (int i = 0; i < count; i++)
        {
            double f = _frequency;
            if (vibratoDepth > 0)
            {
                f *= 1.0 + (vibratoDepth * FastSine(_vibratoPhase));
                _vibratoPhase += vibratoStep;
                if (_vibratoPhase >= 1.0)
                {
                    _vibratoPhase -= 1.0;
                }
            }

            double dt = f;
            float sample = Oscillate(layer, dt);
            _phase += dt;
            if (_phase >= 1.0)
            {
                _phase -= Math.Floor(_phase);
                if (layer.Wave == SynthWave.Noise)
                {
                    _held = NextNoise();
                }
            }

            if (layer.HasFilter)
            {
                if (_cutoffStep != 1f && (_t % FilterUpdateFrames) == 0 && _t > 0)
                {
                    _cutoff *= _cutoffStep;
                    _filter.Design(layer.Filter, _cutoff, layer.Resonance, AudioFormat.SampleRate);
                }

                sample = _filter.Process(sample);
            }

            if (_t == _segmentEnd)
            {
                NextSegment();
            }

            sample *= _level;
            _level += _levelStep;
            stereo[2 * i] += sample * _gainLeft;
            stereo[(2 * i) + 1] += sample * _gainRight;

            if (_t < _sweepFrames)
            {
                _frequency = _sweepMultiplies ? _frequency * _sweepStep : _frequency + _sweepStep;
            }

            _t++;
        }

        if (_t >= _end)
        {
            Active = false;
        }

        return count;
    }

    /// <summary>Silences the voice at once.</summary>
    public void Stop() => Active = false;

    /// <summary>Moves the voice on by <paramref name="frames"/> without output (for seeking).</summary>
    public void Skip(int frames, Span<float> scratch)
    {
        int chunk = scratch.Length / AudioFormat.Channels;
        while (frames > 0 && Active)
        {
            int n = Math.Min(frames, chunk);
            Render(scratch, n);
            frames -= n;
        }
    }

    /// <summary>
    /// Sets the envelope's straight stretch from the current frame to the next corner (end of
    /// attack, of decay, the gate, the end), so each frame costs one addition.
    /// </summary>
    private void NextSegment()
    {
        int t = _t;
        int end;
        float target;
        if (t < _attackEnd && t < _gate)
        {
            end = Math.Min(_attackEnd, _gate);
            target = Envelope(end);
        }
        else if (t < _decayEnd && t < _gate)
        {
            end = Math.Min(_decayEnd, _gate);
            target = Envelope(end);
        }
        else if (t < _gate)
        {
            end = _gate;
            target = _layer.Sustain;
        }
        else
        {
            end = _end;
            target = 0f;
        }

        _level = t < _gate ? Envelope(t) : _releaseFrom;
        _levelStep = end > t ? (target - _level) / (end - t) : 0f;
        _segmentEnd = end;
    }

    private static int Frames(float seconds) => (int)MathF.Round(Math.Max(0f, seconds) * AudioFormat.SampleRate);

    private float Envelope(int t)
    {
        if (t < _attackEnd)
        {
            return (float)t / _attackEnd;
        }

        if (t < _decayEnd)
        {
            float k = (float)(t - _attackEnd) / (_decayEnd - _attackEnd);
            return 1f - ((1f - _layer.Sustain) * k);
        }

        return _layer.Sustain;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Oscillate(SynthLayer layer, double dt)
    {
        double p = _phase;
        switch (layer.Wave)
        {
            case SynthWave.Sine:
                return FastSine(p);
            case SynthWave.Square:
                {
                    double q = p - layer.Duty;
                    if (q < 0)
                    {
                        q += 1.0;
                    }

                    double v = (p < layer.Duty ? 1.0 : -1.0) + Blep(p, dt) - Blep(q, dt);
                    return (float)v;
                }

            case SynthWave.Saw:
                return (float)((2.0 * p) - 1.0 - Blep(p, dt));
            case SynthWave.Triangle:
                {
                    // Starts at 0 going up, so a note begins without a step.
                    double q = p + 0.25;
                    if (q >= 1.0)
                    {
                        q -= 1.0;
                    }

                    return (float)(1.0 - (4.0 * Math.Abs(q - 0.5)));
                }

            default:
                return _frequency > 0 ? _held : NextNoise();
        }
    }

    /// <summary>sin(2π·phase) for a phase in [0, 1), to about 4e-6, without a library call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float FastSine(double phase)
    {
        // Fold the phase onto a quarter wave, then a Taylor polynomial to the 9th power.
        double x = phase < 0.5 ? phase : phase - 1.0;
        if (x > 0.25)
        {
            x = 0.5 - x;
        }
        else if (x < -0.25)
        {
            x = -0.5 - x;
        }

        double t = 2.0 * Math.PI * x;
        double t2 = t * t;
        return (float)(t * (1.0 - (t2 / 6.0 * (1.0 - (t2 / 20.0 * (1.0 - (t2 / 42.0 * (1.0 - (t2 / 72.0)))))))));
    }

    // Band-limited step correction (PolyBLEP): rounds the jumps of the square and saw waves
    // over one sample on each side, which removes most of their aliasing.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Blep(double t, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return (t * t) + t + t + 1.0;
        }

        return 0;
    }

    private float NextNoise()
    {
        // xorshift32: the same seed gives the same noise, so sounds are the same every run.
        uint x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return ((x >> 8) / 8388608f) - 1f;
    }
}
