namespace Quibbet.Engine;

/// <summary>
/// Base of everything the engine owns in a scene: <see cref="GameObject"/>s and <see cref="Component"/>s.
/// Holds the operations every engine object shares: destroying, copying and finding.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    /// <summary>The object's name (a component's name is its object's name).</summary>
    public virtual string name { get; set; } = string.Empty;

    internal EngineObject() => instanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>A number unique to this object within the process.</summary>
    public int instanceId { get; }

    /// <summary>Whether the object has been destroyed (it stays usable as a plain value, but the engine no longer calls it).</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>Whether <see cref="Destroy"/> was called and the destruction waits for the end of the frame.</summary>
    public bool isDestroying { get; internal set; }

    /// <summary>
    /// Destroys a game object (with its children) or a component at the end of this frame,
    /// or once <paramref name="delay"/> seconds of scaled time have passed.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.isDestroyed)
        {
            return;
        }

        EngineHost.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once, calling OnDisable and OnDestroy now. Meant for tools and tests.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed)
        {
            return;
        }

        EngineHost.Current.DestroyNow(obj);
    }

    /// <summary>Keeps the root of this object alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is not null)
        {
            EngineHost.Current.scenes.MarkPersistent(go);
        }
    }

    /// <summary>
    /// Copies a game object with its children and components (or the object of a component, returning the
    /// copy's matching component). Fields are copied; references inside the copied hierarchy are remapped to
    /// the copies; arrays, lists and [Serializable] classes are copied; [NonSerialized] and delegate fields keep
    /// the values the component's constructor gives them. The copy's Awake and OnEnable run after all of it
    /// is copied.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return Instantiator.Instantiate(original, parent, worldPositionStays);
    }

    /// <summary>Copies like <see cref="Instantiate{T}(T, Transform?, bool)"/> and places the copy's root at a world pose.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, float angle, Transform? parent = null)
        where T : EngineObject
    {
        var copy = Instantiate(original, parent, false);
        var go = copy as GameObject ?? ((Component)(object)copy).gameObject;
        go.transform.position = position;
        go.transform.angle = angle;
        return copy;
    }

    /// <summary>The first live component of type T on an active object, in creation order; null if none.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => EngineHost.Current.FindObjectOfType<T>(includeInactive);

    /// <summary>Fills <paramref name="results"/> with every live component of type T (cleared first).</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class => EngineHost.Current.FindObjectsOfType(results, includeInactive);

    /// <inheritdoc/>
    public override string ToString() => $"{name} ({GetType().Name})";
}
