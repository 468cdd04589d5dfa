namespace Quibbet.Engine.Animation;

/// <summary>
/// An animation: curves over time on component properties of an object and its children, and
/// events at chosen times. Clips are plain data shared by every animator that plays them; they
/// become read-only once an animator uses them.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationClipCurve> _curves = [];
    private readonly List<AnimationEvent> _events = [];
    private float _length = -1f;

    /// <summary>An empty clip.</summary>
    public AnimationClip(string name = "")
    {
        this.name = name;
    }

    /// <summary>The clip's name (for logs).</summary>
    public string name { get; }

    /// <summary>
    /// Duration in seconds: the time of the latest key of any curve, unless set. Setting a
    /// negative value goes back to the keys' duration.
    /// </summary>
    public float length
    {
        get
        {
            if (_length >= 0f || isFrozen)
            {
                return _length;
            }

            float end = 0f;
            foreach (var c in _curves)
            {
                end = Math.Max(end, c.curve.lastKeyTime);
            }

            return end;
        }

        set
        {
            ThrowIfFrozen();
            _length = value;
        }
    }

    /// <summary>Whether the clip starts again at its end (else it holds its last pose).</summary>
    public bool isLooping
    {
        get;
        set
        {
            ThrowIfFrozen();
            field = value;
        }
    }

    /// <summary>The clip's curves.</summary>
    public IReadOnlyList<AnimationClipCurve> curves => _curves;

    /// <summary>The clip's events, sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> events => _events;

    /// <summary>Whether an animator uses the clip, so that it can no longer change.</summary>
    public bool isFrozen { get; private set; }

    /// <summary>
    /// Sets the curve driving <paramref name="propertyName"/> of the component of
    /// <paramref name="type"/> at <paramref name="relativePath"/>, replacing any curve on the same
    /// member (see <see cref="AnimationClipCurve"/> for the names). The curve is kept, not copied.
    /// </summary>
    /// <exception cref="ArgumentException">The type has no such member, or it is not a number or
    /// flag that can be set (the message says which).</exception>
    public AnimationClip SetCurve(string relativePath, Type type, string propertyName, AnimationCurve curve)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        ArgumentNullException.ThrowIfNull(curve);
        if (PropertyAccessor.Check(type, propertyName) is string problem)
        {
            throw new ArgumentException($"Animation clip '{name}' cannot animate '{propertyName}': {problem}.", nameof(propertyName));
        }
        foreach (var c in _curves)
        {
            if (c.path == relativePath && c.type == type && c.propertyName == propertyName)
            {
                c.curve = curve;
                return this;
            }
        }

        _curves.Add(new AnimationClipCurve(relativePath, type, propertyName, curve));
        return this;
    }

    /// <summary>Sets the curve driving <paramref name="propertyName"/> of the <typeparamref name="T"/> at <paramref name="relativePath"/>.</summary>
    /// <exception cref="ArgumentException">See <see cref="SetCurve(string, Type, string, AnimationCurve)"/>.</exception>
    public AnimationClip SetCurve<T>(string relativePath, string propertyName, AnimationCurve curve)
        where T : class => SetCurve(relativePath, typeof(T), propertyName, curve);

    /// <summary>Adds an event, keeping events sorted by time (same times in the order added).</summary>
    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(animationEvent);
        ArgumentException.ThrowIfNullOrEmpty(animationEvent.functionName);
        int index = _events.Count;
        while (index > 0 && _events[index - 1].time > animationEvent.time)
        {
            index--;
        }

        _events.Insert(index, animationEvent);
        return this;
    }

    /// <summary>Adds an event calling <paramref name="functionName"/> at <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    /// <summary>Makes the clip read-only; animators call this when they first use it.</summary>
    internal void Freeze()
    {
        if (!isFrozen)
        {
            _length = length; // fixed from now on, so playing never walks the curves for it
            isFrozen = true;
        }
    }

    /// <summary>The clip-local time for a state that has played <paramref name="stateTime"/> seconds.</summary>
    internal float LocalTime(double stateTime)
    {
        float len = length;
        if (len <= 0f)
        {
            return 0f;
        }

        if (isLooping)
        {
            double t = stateTime - (Math.Floor(stateTime / len) * len);
            return Math.Clamp((float)t, 0f, len);
        }

        return (float)Math.Clamp(stateTime, 0.0, len);
    }

    private void ThrowIfFrozen()
    {
        if (isFrozen)
        {
            throw new InvalidOperationException($"Animation clip '{name}' is in use by animators and can no longer change; build a new clip instead.");
        }
    }
}
