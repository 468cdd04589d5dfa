namespace Quibbet.Engine;

/// <summary>
/// A part of a <see cref="GameObject"/>. Components without behaviour (such as <see cref="Transform"/>) derive
/// from this; components the engine calls each frame derive from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The contact and trigger callbacks this component's type defines, once <see cref="physicsCallbacksKnown"/> (the physics step asks for every contact).</summary>
    internal Physics.PhysicsCallbacks physicsCallbacks;

    /// <summary>Whether <see cref="physicsCallbacks"/> has been looked up.</summary>
    internal bool physicsCallbacksKnown;

    /// <inheritdoc/>
    public override string name
    {
        get => _gameObject?.name ?? GetType().Name;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.name = value;
            }
        }
    }

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>Whether the component is attached (always true for components made by AddComponent).</summary>
    public bool isAttached => _gameObject is not null;

    /// <summary>The object's transform.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The object's tag.</summary>
    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal virtual void Attach(GameObject owner)
    {
        if (_gameObject is not null && _gameObject != owner)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_gameObject.name}'.");
        }

        _gameObject = owner;
    }

    /// <summary>Whether the object's tag equals <paramref name="value"/>.</summary>
    public bool CompareTag(string value) => gameObject.CompareTag(value);

    /// <inheritdoc cref="GameObject.GetComponent{T}"/>
    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    /// <inheritdoc cref="GameObject.TryGetComponent{T}(out T)"/>
    public bool TryGetComponent<T>(out T component)
        where T : class => gameObject.TryGetComponent(out component);

    /// <inheritdoc cref="GameObject.GetComponents{T}(List{T})"/>
    public void GetComponents<T>(List<T> results)
        where T : class => gameObject.GetComponents(results);

    /// <inheritdoc cref="GameObject.GetComponentInChildren{T}(bool)"/>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <inheritdoc cref="GameObject.GetComponentsInChildren{T}(List{T}, bool)"/>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class => gameObject.GetComponentsInChildren(results, includeInactive);

    /// <inheritdoc cref="GameObject.GetComponentInParent{T}"/>
    public T? GetComponentInParent<T>()
        where T : class => gameObject.GetComponentInParent<T>();
}
