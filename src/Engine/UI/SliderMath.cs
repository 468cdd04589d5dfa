namespace Quibbet.Engine.UI;

/// <summary>The value arithmetic of a slider: clamping to its range, whole steps, and the 0 … 1 fraction.</summary>
public static class SliderMath
{
    /// <summary>
    /// <paramref name="value"/> clamped to the range (the range's ends in either order) and, with
    /// <paramref name="wholeNumbers"/>, rounded to the nearest whole number (halves away from zero).
    /// </summary>
    public static float Clamp(float value, float min, float max, bool wholeNumbers)
    {
        float lo = MathF.Min(min, max);
        float hi = MathF.Max(min, max);
        if (wholeNumbers)
        {
            value = MathF.Round(value, MidpointRounding.AwayFromZero);
            lo = MathF.Ceiling(lo);
            hi = MathF.Floor(hi);
            if (hi < lo)
            {
                hi = lo;
            }
        }

        return Math.Clamp(value, lo, hi);
    }

    /// <summary>Where <paramref name="value"/> sits in the range: 0 at min, 1 at max; 0 for an empty range.</summary>
    public static float Normalize(float value, float min, float max) =>
        max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);

    /// <summary>The value at fraction <paramref name="t"/> (clamped to 0 … 1) of the range.</summary>
    public static float Denormalize(float t, float min, float max) => min + (max - min) * Math.Clamp(t, 0f, 1f);
}
