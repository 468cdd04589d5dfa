using System.Collections;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine;

/// <summary>
/// A component the engine calls. Override only the callbacks you need; the engine calls a callback only on
/// types that override it.
/// </summary>
/// <remarks>
/// The engine calls, in this order:
/// <list type="number">
/// <item><c>Awake</c> — once, when the component is added to an active object, or when its object first
/// becomes active. Called even if the component is disabled. Inside a build batch (scene building,
/// <c>Instantiate</c>) it waits until the whole batch is built, then runs in creation order.</item>
/// <item><c>OnEnable</c> — right after <c>Awake</c> and whenever the component becomes enabled on an active
/// object (<c>enabled = true</c>, or the object or a parent being activated).</item>
/// <item><c>Start</c> — once, before the component's first <c>FixedUpdate</c> or <c>Update</c>, if it is
/// enabled at that point; a component disabled before its first frame gets <c>Start</c> when next enabled.</item>
/// <item>Each frame: <c>FixedUpdate</c> once per fixed step owed (0 to many), each step followed by the
/// physics step and its contact and trigger callbacks and the physics-phase routines; then <c>Update</c>,
/// frame-phase, real-time-phase and slow-phase routines, animators, <c>LateUpdate</c>, late-phase routines,
/// rendering and end-of-frame routines. In a host that does not present, types marked
/// <see cref="PresentationAttribute"/> get none of these three per-frame calls (the rest of their
/// lifecycle is the same).</item>
/// <item><c>OnDisable</c> — when the component is disabled or its object deactivated or destroyed, if it
/// was enabled.</item>
/// <item><c>OnDestroy</c> — at the end of the frame in which its object (or the component) was destroyed,
/// after <c>OnDisable</c>; only for components that got <c>Awake</c>.</item>
/// </list>
/// <c>OnApplicationFocus</c>, <c>OnApplicationPause</c> and <c>OnApplicationQuit</c> reach every active
/// behaviour when the host raises them. Deactivating or destroying the object stops its routines; disabling
/// the component does not. An exception thrown by any callback is logged with its stack trace and the
/// engine goes on with the other components.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    // Engine bookkeeping; never copied by Instantiate (fields of engine base classes are not copied).
    internal bool awoken;
    internal bool started;
    internal bool live; // OnEnable called without a matching OnDisable
    internal bool pendingStart;
    internal int updateIndex = -1;
    internal int fixedIndex = -1;
    internal int lateIndex = -1;
    internal BehaviourCallbacks callbacks;

    /// <summary>Enabled behaviours on active objects are updated; disabled ones are not.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (isAttached && !isDestroyed)
            {
                gameObject.host.OnEnabledChanged(this);
            }
        }
    }

    internal bool enabledRaw => _enabled;

    /// <summary>Sets the flag without callbacks (copies made before they wake up).</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Whether the behaviour is enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => live;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    // Physics callbacks, made by the physics world after each step (never from inside the solver), to every
    // enabled behaviour on both objects of a pair. The Collision2D object is reused: read it during the call.

    /// <summary>This object's collider started touching <see cref="Collision2D.collider"/>.</summary>
    protected virtual void OnCollisionEnter2D(Collision2D collision)
    {
    }

    /// <summary>This object's collider is still touching <see cref="Collision2D.collider"/> after a step.</summary>
    protected virtual void OnCollisionStay2D(Collision2D collision)
    {
    }

    /// <summary>This object's collider stopped touching <see cref="Collision2D.collider"/> (or one side left the world).</summary>
    protected virtual void OnCollisionExit2D(Collision2D collision)
    {
    }

    /// <summary><paramref name="other"/> started overlapping a trigger of this object (or this trigger started overlapping it).</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary><paramref name="other"/> still overlaps after a step (reported every step).</summary>
    protected virtual void OnTriggerStay2D(Collider2D other)
    {
    }

    /// <summary><paramref name="other"/> stopped overlapping (or one side left the world).</summary>
    protected virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    // The engine calls the callbacks through these, so every assembly overrides them the same way (protected).
    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationQuit() => OnApplicationQuit();

    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallOnCollisionEnter2D(Collision2D collision) => OnCollisionEnter2D(collision);

    internal void CallOnCollisionStay2D(Collision2D collision) => OnCollisionStay2D(collision);

    internal void CallOnCollisionExit2D(Collision2D collision) => OnCollisionExit2D(collision);

    internal void CallOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);

    internal void CallOnTriggerStay2D(Collider2D other) => OnTriggerStay2D(other);

    internal void CallOnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);

    /// <summary>
    /// Starts a routine owned by this behaviour in the given phase. The routine runs at once up to its first
    /// yield. It ends when it finishes, is stopped, or this behaviour's object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, RoutinePhase phase = RoutinePhase.Frame, string? tag = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return gameObject.host.routines.Start(routine, phase, tag, this);
    }

    /// <summary>Stops this behaviour's routines with the given tag; returns how many were stopped.</summary>
    public int StopRoutine(string tag) => gameObject.host.routines.Stop(this, tag);

    /// <summary>Stops one routine.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopAllRoutines() => gameObject.host.routines.StopOwnedBy(this);
}
