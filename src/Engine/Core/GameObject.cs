namespace Quibbet.Engine;

/// <summary>
/// A scene object: a name, a tag, a physics layer, an active flag, a <see cref="Transform"/> and components.
/// Created objects join the scene that is being built, else the host's active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>The tag of objects that were given none.</summary>
    public const string Untagged = "Untagged";

    /// <summary>Number of physics layers; layers are 0 to <see cref="LayerCount"/> − 1.</summary>
    public const int LayerCount = 32;

    internal readonly List<Component> components = new(4);
    internal readonly EngineHost host;
    internal int registryIndex = -1;
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = Untagged;

    /// <summary>Creates an active object with a <see cref="Transform"/> in the current host.</summary>
    public GameObject(string name = "GameObject")
    {
        this.name = name;
        host = EngineHost.Current;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        host.Register(this);
    }

    /// <summary>The object's pose and place in the hierarchy.</summary>
    public Transform transform { get; internal set; }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene scene { get; internal set; } = null!;

    /// <summary>A free label used to find objects ("Player", "Finish"...).</summary>
    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>The physics layer, 0–31. Other values are a logged error and leave the layer unchanged.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value >= LayerCount)
            {
                Log.Error($"Layer {value} of '{name}' is outside 0–{LayerCount - 1}; the layer stays {_layer}.");
                return;
            }

            _layer = value;
            transform.QueuePhysicsSync();
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Whether the object and all its parents are active.</summary>
    public bool activeInHierarchy { get; internal set; } = true;

    internal bool activeSelfRaw
    {
        get => _activeSelf;
        set => _activeSelf = value;
    }

    /// <summary>Activates or deactivates the object; its children follow (see <see cref="Behaviour"/> for the callbacks).</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || isDestroyed)
        {
            return;
        }

        _activeSelf = value;
        host.RefreshActive(this);
    }

    /// <summary>Whether the tag equals <paramref name="value"/>.</summary>
    public bool CompareTag(string value) => string.Equals(_tag, value, StringComparison.Ordinal);

    /// <summary>Adds a component of type T. Adding a <see cref="Transform"/> subclass replaces the object's transform.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of the given type (it needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (isDestroyed)
        {
            throw new InvalidOperationException($"'{name}' is destroyed; no component can be added.");
        }

        if (component is Transform newTransform)
        {
            if (transform.GetType() == newTransform.GetType())
            {
                return transform;
            }

            transform.ReplaceWith(newTransform);
            components[components.IndexOf(transform)] = newTransform;
            transform = newTransform;
            return newTransform;
        }

        component.Attach(this);
        components.Add(component);
        host.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T found && !list[i].isDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of the given type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.isDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Finds the first component of type T.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every component of type T to <paramref name="results"/> (not cleared).</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T found && !c.isDestroyed)
            {
                results.Add(found);
            }
        }
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = t.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type T on this object and below it, depth first (not cleared).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            t.GetChild(i).gameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of type T on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first active object with this name, or null.</summary>
    public static GameObject? Find(string name) => EngineHost.Current.FindByName(name);

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => EngineHost.Current.FindWithTag(tag);

    /// <summary>Every active object with this tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineHost.Current.FindGameObjectsWithTag(tag);
}
