using System.Diagnostics.CodeAnalysis;

namespace Quibbet.Engine;

/// <summary>
/// One running engine: its objects, scenes, clocks, routines, input and plugged-in systems. Creating a host makes
/// it the current host of the creating thread (the static facades such as <see cref="Time"/> read it);
/// disposing it ends that. The host never reads the wall clock: whoever drives it calls <see cref="Tick"/>
/// once a frame with the real time that passed.
/// </summary>
/// <remarks>
/// One <see cref="Tick"/> runs: input events (and <see cref="IInputSystem"/>s) → pending Starts → the fixed steps
/// owed (each: FixedUpdate, <see cref="IFixedStepSystem"/>s, physics-phase routines) → pending Starts → Update →
/// frame-phase routines → real-time-phase routines → slow-phase routines → <see cref="IFrameSystem"/>s →
/// LateUpdate → late-phase routines → <see cref="IRenderSystem"/>s → end-of-frame routines → deferred destroys →
/// pending scene loads and unloads. The (synchronous) loads asked for before the first frame complete as it opens
/// (unless objects made before it wait for their Start), so a game's first scene starts and draws in its first frame.
/// </remarks>
public sealed class EngineHost : IDisposable
{
    /// <summary>Most fixed steps one frame may run, so a slow frame cannot snowball: the engine's one catch-up cap (the owed time beyond it is dropped, see <see cref="EngineTime"/>).</summary>
    public const int MaxFixedStepsPerFrame = 8;

    [ThreadStatic]
    private static EngineHost? t_current;

    private readonly List<GameObject> _objects = new(256);
    private readonly BehaviourList _fixedList = new(BehaviourCallbacks.FixedUpdate);
    private readonly BehaviourList _updateList = new(BehaviourCallbacks.Update);
    private readonly BehaviourList _lateList = new(BehaviourCallbacks.LateUpdate);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _pendingActivation = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject target, double time)> _delayedDestroys = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<IInputSystem> _inputSystems = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IFrameSystem> _frameSystems = new();
    private readonly List<IRenderSystem> _renderSystems = new();
    private readonly List<ISceneLoadSystem> _sceneLoadSystems = new();
    private int _buildDepth;
    private bool _disposed;

    /// <summary>Creates a host and makes it the current host of this thread.</summary>
    public EngineHost()
    {
        if (t_current is not null)
        {
            throw new InvalidOperationException("This thread already has a current engine host; dispose it first.");
        }

        t_current = this;
        time = new EngineTime();
        log = new EngineLog(() => time.frameCount);
        routines = new RoutineScheduler(this);
        scenes = new SceneSet(this);
        input = new InputState();
        application = new ApplicationState();
        screen = new ScreenState();
    }

    /// <summary>The current host of this thread.</summary>
    public static EngineHost Current => t_current ?? throw new InvalidOperationException("No engine host is running on this thread.");

    /// <summary>The current host, if this thread has one.</summary>
    public static bool TryGetCurrent([NotNullWhen(true)] out EngineHost? host)
    {
        host = t_current;
        return host is not null;
    }

    public EngineTime time { get; }

    public EngineLog log { get; }

    public RoutineScheduler routines { get; }

    public SceneSet scenes { get; }

    public InputState input { get; }

    public ApplicationState application { get; }

    public ScreenState screen { get; }

    /// <summary>
    /// Whether the host presents its game to a player (default true). A headless game that only
    /// plays its simulation turns it off when it makes the host: the render phase does not run,
    /// behaviours of <see cref="PresentationAttribute"/> types get no per-frame calls, and
    /// animators that call no methods are not stepped (<see cref="Animation.AnimationSystem"/>).
    /// Nothing the simulation reads comes from any of them, so a run's outcome is the same
    /// either way, bit for bit.
    /// </summary>
    public bool presents { get; init; } = true;

    /// <summary>When set, every frame adds where its time went (tools and benchmarks; null by default).</summary>
    public FrameProfile? profile { get; set; }

    /// <summary>Number of live objects.</summary>
    public int objectCount => _objects.Count;

    /// <summary>Whether a build batch is open (Awake and OnEnable wait for its end).</summary>
    public bool isBuilding => _buildDepth > 0;

    // ----- systems -----

    /// <summary>Plugs a system into the loop, in the phases its interfaces name. Systems run in the order added.</summary>
    public T AddSystem<T>(T system)
        where T : class, IEngineSystem
    {
        _systems.Add(system);
        if (system is IInputSystem i)
        {
            _inputSystems.Add(i);
        }

        if (system is IFixedStepSystem f)
        {
            _fixedSystems.Add(f);
        }

        if (system is IFrameSystem fr)
        {
            _frameSystems.Add(fr);
        }

        if (system is IRenderSystem r)
        {
            _renderSystems.Add(r);
        }

        if (system is ISceneLoadSystem l)
        {
            _sceneLoadSystems.Add(l);
        }

        return system;
    }

    /// <summary>The plugged-in system of type T, or null.</summary>
    public T? GetSystem<T>()
        where T : class
    {
        foreach (var s in _systems)
        {
            if (s is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The plugged-in system of type T, created and added on first use.</summary>
    public T GetOrAddSystem<T>(Func<EngineHost, T> create)
        where T : class, IEngineSystem => GetSystem<T>() ?? AddSystem(create(this));

    // ----- the loop -----

    /// <summary>Runs one frame in which <paramref name="unscaledDelta"/> real seconds passed.</summary>
    public void Tick(double unscaledDelta)
    {
        ThrowIfNotCurrent();
        LoadFirstScenes();
        var p = profile;
        p?.BeginFrame();
        int steps = time.BeginFrame(unscaledDelta, MaxFixedStepsPerFrame);
        input.BeginFrame();
        foreach (var s in _inputSystems)
        {
            try
            {
                s.ProcessInput();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
            }
        }

        p?.Mark(FramePhase.Input);
        RunPendingStarts();
        p?.Mark(FramePhase.Starts);
        if (steps > 0)
        {
            foreach (var s in _fixedSystems)
            {
                try
                {
                    s.BeforeFixedSteps();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e);
                }
            }

            p?.Mark(FramePhase.FixedSystems);
        }

        for (int i = 0; i < steps; i++)
        {
            time.BeginFixedStep();
            RunPendingStarts();
            p?.Mark(FramePhase.Starts);
            RunList<FixedUpdateCall>(_fixedList, p, FramePhase.FixedUpdate);
            float dt = time.fixedDeltaTime;
            foreach (var s in _fixedSystems)
            {
                try
                {
                    s.FixedStep(dt);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e);
                }

                p?.Mark(FramePhase.FixedSystems, s.GetType());
            }

            routines.Run(RoutinePhase.Physics);
            time.EndFixedStep();
            p?.Mark(FramePhase.PhysicsRoutines);
        }

        RunPendingStarts();
        p?.Mark(FramePhase.Starts);
        RunList<UpdateCall>(_updateList, p, FramePhase.Update);
        routines.Run(RoutinePhase.Frame);
        routines.Run(RoutinePhase.RealTime);
        routines.Run(RoutinePhase.Slow);
        p?.Mark(FramePhase.FrameRoutines);
        foreach (var s in _frameSystems)
        {
            try
            {
                s.Frame();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
            }

            p?.Mark(FramePhase.FrameSystems, s.GetType());
        }

        RunList<LateUpdateCall>(_lateList, p, FramePhase.Late);
        routines.Run(RoutinePhase.Late);
        p?.Mark(FramePhase.Late);
        if (presents)
        {
            foreach (var s in _renderSystems)
            {
                try
                {
                    s.Render();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e);
                }

                p?.Mark(FramePhase.Render, s.GetType());
            }
        }

        routines.Run(RoutinePhase.EndOfFrame);
        ProcessDestroys();
        p?.Mark(FramePhase.EndOfFrame);
        scenes.ProcessPending();
        p?.Mark(FramePhase.SceneLoads);
    }

    /// <summary>
    /// Before the first frame: completes the (synchronous) scene loads asked for so far, so the first
    /// frame starts, runs and draws the first scene instead of an empty one. The first
    /// <see cref="Tick"/> does it itself; a driver that times its frames calls it before its clock
    /// starts, so the first scene's building is not counted as time of the first frame. Asynchronous
    /// loads keep their course (ready at the first frame's end). Does nothing once a frame has run,
    /// nor while objects made before it wait for their Start: those start first, in the first frame,
    /// and a scene asked for after them loads at its end, as every later load does.
    /// </summary>
    public void LoadFirstScenes()
    {
        ThrowIfNotCurrent();
        if (time.frameCount == 0 && _pendingStart.Count == 0)
        {
            scenes.ProcessFirstLoads();
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> real seconds each (tests, tools).</summary>
    public void RunFrames(int frames, double delta = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++)
        {
            Tick(delta);
        }
    }

    /// <summary>Tells every active behaviour that the window gained or lost focus.</summary>
    public void RaiseFocus(bool hasFocus)
    {
        application.isFocused = hasFocus;
        ForEachLiveBehaviour(b => b.CallOnApplicationFocus(hasFocus));
    }

    /// <summary>Tells every active behaviour that the application was paused or resumed.</summary>
    public void RaisePause(bool paused) => ForEachLiveBehaviour(b => b.CallOnApplicationPause(paused));

    /// <summary>Quits as a player closing the game would: every active behaviour gets OnApplicationQuit, once.</summary>
    public void Quit()
    {
        if (application.isQuitting)
        {
            return;
        }

        application.isQuitting = true;
        application.quitRequested = true;
        ForEachLiveBehaviour(b => b.CallOnApplicationQuit());
    }

    internal void RequestQuit() => application.quitRequested = true;

    /// <summary>Lets the systems start afresh: a single scene load has unloaded the old scenes and is about to build the new one.</summary>
    internal void RaiseSingleSceneLoad()
    {
        foreach (var s in _sceneLoadSystems)
        {
            try
            {
                s.OnSingleSceneLoad();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Opens a build batch: Awake and OnEnable of objects created inside it wait for its end, in creation order.</summary>
    public BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    internal void EndBuild()
    {
        if (--_buildDepth > 0)
        {
            return;
        }

        // Activations may queue more activations (objects made in Awake); run until none are left.
        for (int i = 0; i < _pendingActivation.Count; i++)
        {
            var b = _pendingActivation[i];
            if (!b.isDestroyed && b.gameObject.activeInHierarchy)
            {
                Activate(b);
            }
        }

        _pendingActivation.Clear();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var s in _systems)
        {
            try
            {
                s.Shutdown();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Console.Error.WriteLine($"A system failed to shut down: {e}");
            }
        }

        if (t_current == this)
        {
            t_current = null;
        }
    }

    // ----- objects -----

    internal void Register(GameObject go)
    {
        go.registryIndex = _objects.Count;
        _objects.Add(go);
        scenes.AddRoot(go);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b)
        {
            return;
        }

        b.callbacks = BehaviourCallbackCache.For(b.GetType());
        if (!b.gameObject.activeInHierarchy)
        {
            return;
        }

        if (_buildDepth > 0)
        {
            _pendingActivation.Add(b);
        }
        else
        {
            Activate(b);
        }
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchy || !b.awoken)
        {
            return;
        }

        if (b.enabledRaw)
        {
            Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    internal void OnParentChanging(Transform t, Transform? newParent) => scenes.OnParentChanging(t, newParent);

    internal void OnParentChanged(Transform t) => RefreshActive(t.gameObject);

    internal void OnSiblingOrderChanged(Transform t)
    {
        // Sibling order matters to UI drawing and routing; those systems read it when they walk the hierarchy.
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and makes the callbacks of the change.</summary>
    internal void RefreshActive(GameObject go)
    {
        var parent = go.transform.parent;
        bool shouldBeActive = go.activeSelfRaw && (parent is null || parent.gameObject.activeInHierarchy);
        if (shouldBeActive == go.activeInHierarchy)
        {
            return;
        }

        SetActiveInHierarchy(go, shouldBeActive);
    }

    private void SetActiveInHierarchy(GameObject go, bool active)
    {
        go.activeInHierarchy = active;
        if (!active)
        {
            routines.StopOwnedBy(go);
        }

        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.isDestroyed)
            {
                continue;
            }

            if (active)
            {
                if (_buildDepth > 0)
                {
                    _pendingActivation.Add(b);
                }
                else
                {
                    Activate(b);
                }
            }
            else
            {
                Disable(b);
            }

            if (active != go.activeInHierarchy)
            {
                return; // a callback changed the object's state again; that change handled the rest
            }
        }

        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            bool childActive = active && child.activeSelfRaw;
            if (child.activeInHierarchy != childActive)
            {
                SetActiveInHierarchy(child, childActive);
            }
        }
    }

    private void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Call(b, static x => x.CallAwake());
        }

        if (b.enabledRaw && !b.isDestroyed && b.gameObject.activeInHierarchy)
        {
            Enable(b);
        }
    }

    private void Enable(Behaviour b)
    {
        if (b.live)
        {
            return;
        }

        b.live = true;
        if (b.started)
        {
            AddToUpdateLists(b);
        }
        else if (!b.pendingStart)
        {
            b.pendingStart = true;
            _pendingStart.Add(b); // joins the update lists after its Start
        }

        Call(b, static x => x.CallOnEnable());
    }

    private void AddToUpdateLists(Behaviour b)
    {
        var cb = b.callbacks;
        if (!presents && (cb & BehaviourCallbacks.Presentation) != 0)
        {
            return; // nothing to show it to
        }

        if ((cb & BehaviourCallbacks.FixedUpdate) != 0)
        {
            _fixedList.Add(b);
        }

        if ((cb & BehaviourCallbacks.Update) != 0)
        {
            _updateList.Add(b);
        }

        if ((cb & BehaviourCallbacks.LateUpdate) != 0)
        {
            _lateList.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.live)
        {
            return;
        }

        b.live = false;
        _fixedList.Remove(b);
        _updateList.Remove(b);
        _lateList.Remove(b);
        Call(b, static x => x.CallOnDisable());
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        // Starts may enable more behaviours; those are appended and started in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b.pendingStart = false;
            if (!b.live || b.started || b.isDestroyed)
            {
                continue; // a behaviour disabled before its Start is queued again when next enabled
            }

            b.started = true;
            Call(b, static x => x.CallStart());
            if (b.live)
            {
                AddToUpdateLists(b);
            }
        }

        _pendingStart.Clear();
    }

    /// <summary>
    /// Calls one per-frame callback on every started behaviour of the list. The callback is a struct type
    /// argument, so the loop is compiled once per callback with a direct call; an exception is logged and the
    /// pass goes on with the next behaviour.
    /// </summary>
    private static void RunList<TCall>(BehaviourList list, FrameProfile? profile, FramePhase phase)
        where TCall : struct, IBehaviourCall
    {
        if (profile is not null)
        {
            RunListProfiled<TCall>(list, profile, phase);
            return;
        }

        int n = list.BeginPass();
        int i = 0;
        try
        {
            while (i < n)
            {
                try
                {
                    for (; i < n; i++)
                    {
                        var b = list[i];
                        if (b is not null)
                        {
                            default(TCall).Invoke(b);
                        }
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e);
                    i++;
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    /// <summary>As <see cref="RunList{TCall}"/>, each call's time added to its behaviour's type.</summary>
    private static void RunListProfiled<TCall>(BehaviourList list, FrameProfile profile, FramePhase phase)
        where TCall : struct, IBehaviourCall
    {
        int n = list.BeginPass();
        profile.Mark(phase);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b is null)
                {
                    continue;
                }

                try
                {
                    default(TCall).Invoke(b);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e);
                }

                profile.Mark(phase, b.GetType());
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    private static void Call(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e);
        }
    }

    private void ForEachLiveBehaviour(Action<Behaviour> callback)
    {
        // Copy first: a callback may create or destroy objects.
        var snapshot = new List<Behaviour>();
        foreach (var go in _objects)
        {
            if (!go.activeInHierarchy)
            {
                continue;
            }

            foreach (var c in go.components)
            {
                if (c is Behaviour b && b.live && (b.callbacks & BehaviourCallbacks.Application) != 0)
                {
                    snapshot.Add(b);
                }
            }
        }

        foreach (var b in snapshot)
        {
            if (b.live)
            {
                Call(b, callback);
            }
        }
    }

    // ----- destroying -----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f && float.IsFinite(delay))
        {
            _delayedDestroys.Add((obj, time.timeExact + delay));
            return;
        }

        if (obj.isDestroying)
        {
            return;
        }

        obj.isDestroying = true;
        _destroyQueue.Add(obj);
    }

    private void ProcessDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = _delayedDestroys[i];
            if (time.timeExact >= due)
            {
                _delayedDestroys.RemoveAt(i);
                ScheduleDestroy(target, 0f);
            }
        }

        // Destroying may queue more (OnDestroy destroying others); those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.isDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                Log.Error($"The transform of '{t.name}' cannot be destroyed on its own; destroy the object instead.");
                obj.isDestroying = false;
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        // Children first, then this object's components, so a parent's OnDestroy still sees a consistent state.
        var t = go.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            DestroyGameObject(t.GetChild(i).gameObject);
        }

        routines.StopOwnedBy(go);
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                Disable(b);
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.awoken)
            {
                Call(b, static x => x.CallOnDestroy());
            }
        }

        go.isDestroyed = true;
        go.isDestroying = false;
        go.activeInHierarchy = false;
        foreach (var c in components)
        {
            c.isDestroyed = true;
        }

        scenes.RemoveRoot(go);
        if (t.parent is not null)
        {
            t.SetParentOnDestroy();
        }

        Unregister(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            routines.StopOwnedBy(b);
            Disable(b);
            if (b.awoken)
            {
                Call(b, static x => x.CallOnDestroy());
            }
        }

        c.isDestroyed = true;
        c.isDestroying = false;
        if (c.isAttached)
        {
            c.gameObject.components.Remove(c);
        }
    }

    private void Unregister(GameObject go)
    {
        int index = go.registryIndex;
        if (index < 0)
        {
            return;
        }

        // Keep creation order for Find: remove in place (destroys are rare next to lookups).
        _objects.RemoveAt(index);
        for (int i = index; i < _objects.Count; i++)
        {
            _objects[i].registryIndex = i;
        }

        go.registryIndex = -1;
    }

    // ----- finding -----

    internal GameObject? FindByName(string name)
    {
        foreach (var go in _objects)
        {
            if (go.activeInHierarchy && !go.isDestroying && go.name == name)
            {
                return go;
            }
        }

        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
        {
            if (go.activeInHierarchy && !go.isDestroying && go.CompareTag(tag))
            {
                return go;
            }
        }

        return null;
    }

    internal GameObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (var go in _objects)
        {
            if (go.activeInHierarchy && !go.isDestroying && go.CompareTag(tag))
            {
                found.Add(go);
            }
        }

        return found.ToArray();
    }

    internal T? FindObjectOfType<T>(bool includeInactive)
        where T : class
    {
        foreach (var go in _objects)
        {
            if ((!includeInactive && !go.activeInHierarchy) || go.isDestroying)
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal void FindObjectsOfType<T>(List<T> results, bool includeInactive)
        where T : class
    {
        results.Clear();
        foreach (var go in _objects)
        {
            if ((!includeInactive && !go.activeInHierarchy) || go.isDestroying)
            {
                continue;
            }

            go.GetComponents(results);
        }
    }

    private void ThrowIfNotCurrent()
    {
        if (t_current != this)
        {
            throw new InvalidOperationException("This engine host is not the current host of this thread.");
        }
    }

    /// <summary>Ends a build batch when disposed.</summary>
    public readonly struct BuildScope : IDisposable
    {
        private readonly EngineHost _host;

        internal BuildScope(EngineHost host) => _host = host;

        public void Dispose() => _host.EndBuild();
    }
}
