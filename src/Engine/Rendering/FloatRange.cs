namespace Quibbet.Engine.Rendering;

/// <summary>A value picked at random between <see cref="min"/> and <see cref="max"/> (equal: a constant).</summary>
public readonly record struct FloatRange(float min, float max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    /// <summary>The value at <paramref name="t"/> (0–1) across the range.</summary>
    public float Lerp(float t) => min + ((max - min) * t);
}
