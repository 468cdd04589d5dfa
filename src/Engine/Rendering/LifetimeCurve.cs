namespace Quibbet.Engine.Rendering;

/// <summary>
/// A value along 0–1 (particle size over life, trail width from head to tail), linear between keys and
/// held past the ends. Keys are (time, value) pairs, sorted when the curve is made.
/// </summary>
public sealed class LifetimeCurve
{
    private readonly (float time, float value)[] _keys;

    public LifetimeCurve(params (float time, float value)[] keys)
    {
        _keys = keys.Length == 0 ? [(0f, 1f)] : ((float, float)[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public static LifetimeCurve Constant(float value) => new((0f, value));

    public static LifetimeCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        if (t <= _keys[0].time || float.IsNaN(t))
        {
            return _keys[0].value;
        }

        for (int i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].time)
            {
                var (t0, v0) = _keys[i - 1];
                var (t1, v1) = _keys[i];
                return t1 > t0 ? v0 + ((v1 - v0) * (t - t0) / (t1 - t0)) : v1;
            }
        }

        return _keys[^1].value;
    }
}
