using System.Runtime.CompilerServices;

namespace Quibbet.Engine.Audio;

/// <summary>
/// A second-order IIR filter section (transposed direct form II) with the usual low-pass,
/// high-pass and band-pass designs. One instance filters one channel; state carries across calls.
/// </summary>
internal sealed class Biquad
{
    // Keeps a cutoff safely below the Nyquist frequency, where the design breaks down.
    private const float MaxCutoffFraction = 0.49f;
    private const float MinCutoff = 1f;
    private const float TinyState = 1e-12f;

    private float _b0 = 1f, _b1, _b2, _a1, _a2;
    private float _z1, _z2;

    public void SetLowPass(float cutoff, float q, float sampleRate) => Design(FilterKind.LowPass, cutoff, q, sampleRate);

    public void Design(FilterKind kind, float cutoff, float q, float sampleRate)
    {
        float f = Math.Clamp(cutoff, MinCutoff, sampleRate * MaxCutoffFraction);
        double w0 = 2.0 * Math.PI * f / sampleRate;
        double cos = Math.Cos(w0);
        double alpha = Math.Sin(w0) / (2.0 * Math.Max(q, 0.05f));
        double a0 = 1.0 + alpha;
        double b0, b1, b2;
        switch (kind)
        {
            case FilterKind.HighPass:
                b0 = (1.0 + cos) / 2.0;
                b1 = -(1.0 + cos);
                b2 = b0;
                break;
            case FilterKind.BandPass:
                b0 = alpha;
                b1 = 0.0;
                b2 = -alpha;
                break;
            default:
                b0 = (1.0 - cos) / 2.0;
                b1 = 1.0 - cos;
                b2 = b0;
                break;
        }

        _b0 = (float)(b0 / a0);
        _b1 = (float)(b1 / a0);
        _b2 = (float)(b2 / a0);
        _a1 = (float)(-2.0 * cos / a0);
        _a2 = (float)((1.0 - alpha) / a0);
    }

    public void CopyCoefficients(Biquad other)
    {
        _b0 = other._b0;
        _b1 = other._b1;
        _b2 = other._b2;
        _a1 = other._a1;
        _a2 = other._a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = (_b0 * x) + _z1;
        _z1 = (_b1 * x) - (_a1 * y) + _z2;
        _z2 = (_b2 * x) - (_a2 * y);
        return y;
    }

    /// <summary>True when the filter holds no energy from earlier input.</summary>
    public bool IsAtRest => _z1 == 0f && _z2 == 0f;

    /// <summary>
    /// Clears a state that has decayed below hearing, so silence after sound settles to exact
    /// zeros instead of denormal numbers (which are very slow to compute with).
    /// </summary>
    public void FlushTiny()
    {
        if (MathF.Abs(_z1) < TinyState && MathF.Abs(_z2) < TinyState)
        {
            _z1 = 0f;
            _z2 = 0f;
        }
    }

    public void Reset()
    {
        _z1 = 0f;
        _z2 = 0f;
    }
}
