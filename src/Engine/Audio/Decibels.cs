namespace Quibbet.Engine.Audio;

/// <summary>
/// Conversions between mixer levels in decibels and linear gain. A level at or below
/// <see cref="Silence"/> is true silence (gain 0), so a slider at its bottom mutes its group.
/// </summary>
public static class Decibels
{
    /// <summary>The level that counts as silence; anything at or below it gives gain 0.</summary>
    public const float Silence = -80f;

    /// <summary>The loudest level a group accepts (+20 dB, ten times the gain).</summary>
    public const float Maximum = 20f;

    private const float DecibelsPerDecade = 20f;

    /// <summary>Linear gain of a level in decibels: 0 dB is 1, −6 dB about 0.5, ≤ −80 dB is 0.</summary>
    public static float ToGain(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= Silence)
        {
            return 0f;
        }

        return MathF.Pow(10f, MathF.Min(decibels, Maximum) / DecibelsPerDecade);
    }

    /// <summary>Level in decibels of a linear gain; gain 0 (or less) gives <see cref="Silence"/>.</summary>
    public static float FromGain(float gain)
    {
        if (!(gain > 0f))
        {
            return Silence;
        }

        return MathF.Max(Silence, DecibelsPerDecade * MathF.Log10(gain));
    }
}
