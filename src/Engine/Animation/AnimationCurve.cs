namespace Quibbet.Engine.Animation;

/// <summary>
/// A value over time made of <see cref="Keyframe"/>s joined by cubic Hermite segments: between two
/// keys the curve leaves the first with its out-tangent and arrives at the second with its
/// in-tangent. Animation clips drive properties with curves, and game code uses them for eased
/// motion (iris wipes, scroll snapping, speed-to-volume maps).
/// </summary>
/// <remarks>
/// Keys are kept sorted by time (keys with equal times keep their insertion order and make a jump).
/// Outside the keys' span the curve follows <see cref="preWrapMode"/> and <see cref="postWrapMode"/>.
/// An empty curve evaluates to 0 and a one-key curve to that key's value. Evaluating never
/// allocates and only reads the curve, so one curve may be shared by any number of users.
/// </remarks>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    /// <summary>An empty curve.</summary>
    public AnimationCurve()
    {
        _keys = [];
    }

    /// <summary>A curve through the given keys (in any order).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Sorted(keys);
    }

    /// <summary>What the curve does before its first key.</summary>
    public WrapMode preWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>What the curve does after its last key.</summary>
    public WrapMode postWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>
    /// A copy of the keys, sorted by time. Setting replaces every key (the given array is copied
    /// and sorted).
    /// </summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value ?? []);
    }

    /// <summary>Number of keys.</summary>
    public int length => _keys.Length;

    /// <summary>The key at <paramref name="index"/> (keys are sorted by time).</summary>
    public Keyframe this[int index] => _keys[index];

    /// <summary>Time of the first key, or 0 when there is none.</summary>
    public float firstKeyTime => _keys.Length == 0 ? 0f : _keys[0].time;

    /// <summary>Time of the last key, or 0 when there is none.</summary>
    public float lastKeyTime => _keys.Length == 0 ? 0f : _keys[^1].time;

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float span = timeEnd - timeStart;
        float slope = span == 0f ? 0f : (valueEnd - valueStart) / span;
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, slope, slope),
            new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>A smooth S-curve from start to end: flat tangents at both keys.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A flat line at <paramref name="value"/> from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key with flat tangents and returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key (after any key with the same time) and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int index = _keys.Length;
        while (index > 0 && _keys[index - 1].time > key.time)
        {
            index--;
        }

        var grown = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, grown, 0, index);
        grown[index] = key;
        Array.Copy(_keys, index, grown, index + 1, _keys.Length - index);
        _keys = grown;
        return index;
    }

    /// <summary>Removes the key at <paramref name="index"/>.</summary>
    public void RemoveKey(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _keys.Length);
        var shrunk = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, 0, shrunk, 0, index);
        Array.Copy(_keys, index + 1, shrunk, index, _keys.Length - index - 1);
        _keys = shrunk;
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        int count = keys.Length;
        if (count == 0)
        {
            return 0f;
        }

        if (count == 1 || float.IsNaN(time))
        {
            return keys[0].value;
        }

        float start = keys[0].time;
        float end = keys[count - 1].time;
        float span = end - start;
        if (time < start)
        {
            if (preWrapMode == WrapMode.Clamp || span <= 0f)
            {
                return keys[0].value;
            }

            time = Wrap(time, start, span, preWrapMode);
        }
        else if (time > end)
        {
            if (postWrapMode == WrapMode.Clamp || span <= 0f)
            {
                return keys[count - 1].value;
            }

            time = Wrap(time, start, span, postWrapMode);
        }

        int i = SegmentAt(keys, time);
        ref readonly Keyframe k0 = ref keys[i];
        ref readonly Keyframe k1 = ref keys[i + 1];
        float dt = k1.time - k0.time;
        if (dt <= 0f)
        {
            return k1.value;
        }

        if (float.IsInfinity(k0.outTangent) || float.IsInfinity(k1.inTangent))
        {
            return time >= k1.time ? k1.value : k0.value;
        }

        float s = (time - k0.time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = (2f * s3) - (3f * s2) + 1f;
        float h10 = s3 - (2f * s2) + s;
        float h01 = (-2f * s3) + (3f * s2);
        float h11 = s3 - s2;
        return (h00 * k0.value) + (h10 * dt * k0.outTangent) + (h01 * k1.value) + (h11 * dt * k1.inTangent);
    }

    /// <summary>Maps a time outside [start, start + span] back inside it.</summary>
    private static float Wrap(float time, float start, float span, WrapMode mode)
    {
        float offset = time - start;
        if (mode == WrapMode.Loop)
        {
            float u = offset - (MathF.Floor(offset / span) * span);
            return start + Math.Clamp(u, 0f, span);
        }

        float period = 2f * span;
        float p = offset - (MathF.Floor(offset / period) * period);
        if (p > span)
        {
            p = period - p;
        }

        return start + Math.Clamp(p, 0f, span);
    }

    /// <summary>Index of the last key at or before <paramref name="time"/>, at most count − 2.</summary>
    private static int SegmentAt(Keyframe[] keys, float time)
    {
        int lo = 0;
        int hi = keys.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        var copy = (Keyframe[])keys.Clone();

        // Insertion sort: stable, so keys with the same time keep their order (a jump).
        for (int i = 1; i < copy.Length; i++)
        {
            var key = copy[i];
            int j = i - 1;
            while (j >= 0 && copy[j].time > key.time)
            {
                copy[j + 1] = copy[j];
                j--;
            }

            copy[j + 1] = key;
        }

        return copy;
    }
}
