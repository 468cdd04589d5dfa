namespace Quibbet.Engine.Rendering;

/// <summary>
/// Colours along 0–1 (over a particle's life, along a trail), blended linearly between keys and held
/// past the first and last key. Keys are sorted by time when the gradient is made.
/// </summary>
public sealed class Gradient
{
    private readonly GradientKey[] _keys;

    /// <summary>A gradient through <paramref name="keys"/>; with none it is white.</summary>
    public Gradient(params GradientKey[] keys)
    {
        _keys = keys.Length == 0 ? [new GradientKey(0f, Color.white)] : (GradientKey[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public IReadOnlyList<GradientKey> keys => _keys;

    /// <summary>One colour everywhere.</summary>
    public static Gradient Constant(Color color) => new(new GradientKey(0f, color));

    /// <summary>From <paramref name="from"/> at 0 to <paramref name="to"/> at 1.</summary>
    public static Gradient Linear(Color from, Color to) => new(new GradientKey(0f, from), new GradientKey(1f, to));

    /// <summary>The colour at <paramref name="t"/>.</summary>
    public Color Evaluate(float t)
    {
        if (t <= _keys[0].time || float.IsNaN(t))
        {
            return _keys[0].color;
        }

        for (int i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].time)
            {
                var a = _keys[i - 1];
                var b = _keys[i];
                float span = b.time - a.time;
                return span > 0f ? Color.Lerp(a.color, b.color, (t - a.time) / span) : b.color;
            }
        }

        return _keys[^1].color;
    }
}
