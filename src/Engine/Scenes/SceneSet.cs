namespace Quibbet.Engine;

/// <summary>
/// A host's scenes: the build list of named scenes with their builders, the loaded scenes, the active one,
/// the scene of objects kept across loads, and the loads and unloads waiting for the end of the frame.
/// </summary>
public sealed class SceneSet
{
    /// <summary>Name of the scene that holds objects kept across loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly EngineHost _host;
    private readonly List<(string name, Action<Scene> build)> _buildList = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<PendingOperation> _pending = new();
    private Scene _active;
    private Scene? _building;

    internal SceneSet(EngineHost host)
    {
        _host = host;
        persistent = new Scene(PersistentSceneName, -1);
        _active = new Scene("Untitled", -1);
        _loaded.Add(_active);
    }

    /// <summary>Raised after a scene is loaded and built, with the way it was loaded.</summary>
    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised after a scene is unloaded.</summary>
    public event Action<Scene>? sceneUnloaded;

    /// <summary>Raised when the active scene changes (old, new).</summary>
    public event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>The scene of objects kept across loads.</summary>
    public Scene persistent { get; }

    /// <summary>The scene new objects join.</summary>
    public Scene active => _active;

    /// <summary>Number of scenes in the build list.</summary>
    public int buildCount => _buildList.Count;

    /// <summary>Number of loaded scenes (the persistent scene not counted).</summary>
    public int loadedCount => _loaded.Count;

    /// <summary>Scenes built so far: a driver compares it across a frame to see that the frame built one.</summary>
    public int builtCount { get; private set; }

    internal Scene sceneForNewObjects => _building ?? _active;

    /// <summary>Adds a scene to the end of the build list; returns its build index. Names must be unique.</summary>
    public int AddToBuild(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (BuildIndexOf(name) >= 0)
        {
            throw new ArgumentException($"Scene '{name}' is already in the build list.", nameof(name));
        }

        _buildList.Add((name, builder));
        return _buildList.Count - 1;
    }

    /// <summary>The build index of a scene name, or −1.</summary>
    public int BuildIndexOf(string name)
    {
        for (int i = 0; i < _buildList.Count; i++)
        {
            if (_buildList[i].name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name at a build index, or null when the index is outside the list.</summary>
    public string? NameAt(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _buildList.Count ? _buildList[buildIndex].name : null;

    /// <summary>The loaded scene at <paramref name="index"/> (0 to <see cref="loadedCount"/> − 1).</summary>
    public Scene GetLoaded(int index) => _loaded[index];

    /// <summary>A loaded scene by name, or null.</summary>
    public Scene? GetLoaded(string name)
    {
        foreach (var s in _loaded)
        {
            if (s.name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Makes a loaded scene the active one; false if it is not loaded.</summary>
    public bool SetActive(Scene scene)
    {
        if (!_loaded.Contains(scene))
        {
            Log.Error($"Scene '{scene.name}' is not loaded and cannot become active.");
            return false;
        }

        var old = _active;
        _active = scene;
        if (old != scene)
        {
            Raise(() => activeSceneChanged?.Invoke(old, scene));
        }

        return true;
    }

    /// <summary>Queues a load by name, done at the end of this frame. A name not in the build list is a logged error.</summary>
    public bool Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => Queue(BuildIndexOf(name), name, mode, async: false, out _);

    /// <summary>Queues a load by build index, done at the end of this frame. An index outside the list is a logged error.</summary>
    public bool Load(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Queue(buildIndex, IndexText(buildIndex), mode, async: false, out _);

    /// <summary>Starts an asynchronous load by name; null (and a logged error) when the name is not in the build list.</summary>
    public AsyncOperation? LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Queue(BuildIndexOf(name), name, mode, async: true, out var op) ? op : null;

    /// <summary>Starts an asynchronous load by build index; null (and a logged error) when the index is outside the list.</summary>
    public AsyncOperation? LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Queue(buildIndex, IndexText(buildIndex), mode, async: true, out var op) ? op : null;

    /// <summary>Unloads a loaded scene at the end of this frame; null (and a logged error) when it is not loaded.</summary>
    public AsyncOperation? UnloadAsync(string name)
    {
        var scene = GetLoaded(name);
        if (scene is null)
        {
            Log.Error($"Scene '{name}' is not loaded and cannot be unloaded.");
            return null;
        }

        return UnloadAsync(scene);
    }

    /// <inheritdoc cref="UnloadAsync(string)"/>
    public AsyncOperation? UnloadAsync(Scene scene)
    {
        if (!_loaded.Contains(scene))
        {
            Log.Error($"Scene '{scene.name}' is not loaded and cannot be unloaded.");
            return null;
        }

        var op = new AsyncOperation();
        _pending.Add(new PendingOperation(-1, LoadSceneMode.Additive, op, _host.time.frameCount, scene));
        return op;
    }

    internal void MarkPersistent(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root != go)
        {
            Log.Warning($"'{go.name}' is not a root object; its root '{root.name}' is kept across loads instead.");
        }

        MoveRoot(root, persistent);
    }

    internal void AddRoot(GameObject go)
    {
        var scene = go.transform.parent?.gameObject.scene ?? sceneForNewObjects;
        SetSceneRecursive(go, scene);
        if (go.transform.parent is null)
        {
            scene.roots.Add(go);
        }
    }

    internal void OnParentChanging(Transform t, Transform? newParent)
    {
        var go = t.gameObject;
        if (t.parent is null)
        {
            go.scene.roots.Remove(go);
        }

        if (newParent is null)
        {
            go.scene.roots.Add(go);
        }
        else if (newParent.gameObject.scene != go.scene)
        {
            SetSceneRecursive(go, newParent.gameObject.scene);
        }
    }

    internal void RemoveRoot(GameObject go)
    {
        if (go.transform.parent is null)
        {
            go.scene.roots.Remove(go);
        }
    }

    /// <summary>Completes the loads and unloads that are due; called by the host at the end of a frame.</summary>
    internal void ProcessPending() => ProcessPending(synchronousOnly: false);

    /// <summary>
    /// Before the first frame: completes the synchronous loads asked for so far (the first scene);
    /// asynchronous loads and unloads keep their course from the first frame's end.
    /// </summary>
    internal void ProcessFirstLoads() => ProcessPending(synchronousOnly: true);

    private void ProcessPending(bool synchronousOnly)
    {
        if (_pending.Count == 0)
        {
            return;
        }

        long frame = _host.time.frameCount;
        // At a low background priority one asynchronous load activates per frame boundary; the rest wait for the next.
        int activations = _host.application.backgroundLoadingPriority <= LoadingPriority.BelowNormal ? 1 : int.MaxValue;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (synchronousOnly && (p.operation is not null || p.unload is not null))
            {
                continue;
            }

            if (p.unload is not null)
            {
                _pending.RemoveAt(i--);
                Unload(p.unload);
                p.operation?.Complete();
                continue;
            }

            if (p.operation is not null)
            {
                // An asynchronous load becomes ready at the first frame boundary, and activates at a later one.
                if (p.operation.progress < AsyncOperation.ReadyProgress || frame == p.requestedFrame)
                {
                    p.operation.progress = AsyncOperation.ReadyProgress;
                    continue;
                }

                if (!p.operation.allowSceneActivation)
                {
                    continue;
                }

                if (activations == 0)
                {
                    break; // this one and everything queued after it wait for the next boundary, in order
                }

                activations--;
            }

            _pending.RemoveAt(i--);
            var scene = Build(p.buildIndex, p.mode);
            p.operation?.Complete();
            if (scene is not null)
            {
                builtCount++;
                Raise(() => sceneLoaded?.Invoke(scene, p.mode));
            }
        }
    }

    private bool Queue(int buildIndex, string requested, LoadSceneMode mode, bool async, out AsyncOperation? operation)
    {
        operation = null;
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            Log.Error($"Scene '{requested}' couldn't be loaded because it has not been added to the build list.");
            return false;
        }

        operation = async ? new AsyncOperation() : null;
        _pending.Add(new PendingOperation(buildIndex, mode, operation, _host.time.frameCount, null));
        return true;
    }

    private static string IndexText(int buildIndex) => buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private Scene? Build(int buildIndex, LoadSceneMode mode)
    {
        var (name, builder) = _buildList[buildIndex];
        var scene = new Scene(name, buildIndex);
        if (mode == LoadSceneMode.Single)
        {
            // The new scene becomes active first, so unloading the old ones never leaves the host without one.
            var old = _active;
            _active = scene;
            for (int i = _loaded.Count - 1; i >= 0; i--)
            {
                Unload(_loaded[i]);
            }

            _loaded.Add(scene);
            _host.time.levelLoadTime = _host.time.timeExact;
            _host.RaiseSingleSceneLoad();
            Raise(() => activeSceneChanged?.Invoke(old, scene));
        }
        else
        {
            _loaded.Add(scene);
        }

        _building = scene;
        try
        {
            using (_host.BeginBuild())
            {
                builder(scene);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e);
            Log.Error($"Scene '{name}' failed to build; what was built stays loaded.");
        }
        finally
        {
            _building = null;
        }

        return scene;
    }

    private void Unload(Scene scene)
    {
        if (!scene.isLoaded)
        {
            return;
        }

        for (int i = scene.roots.Count - 1; i >= 0; i--)
        {
            _host.DestroyNow(scene.roots[i]);
        }

        scene.roots.Clear();
        scene.isLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene)
        {
            var old = _active;
            _active = _loaded.Count > 0 ? _loaded[0] : new Scene("Untitled", -1);
            if (_loaded.Count == 0)
            {
                _loaded.Add(_active);
            }

            Raise(() => activeSceneChanged?.Invoke(old, _active));
        }

        Raise(() => sceneUnloaded?.Invoke(scene));
    }

    private static void MoveRoot(GameObject root, Scene target)
    {
        if (root.scene == target)
        {
            return;
        }

        root.scene.roots.Remove(root);
        SetSceneRecursive(root, target);
        target.roots.Add(root);
    }

    private static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.scene = scene;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            SetSceneRecursive(t.GetChild(i).gameObject, scene);
        }
    }

    private static void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e);
        }
    }

    private readonly record struct PendingOperation(int buildIndex, LoadSceneMode mode, AsyncOperation? operation, long requestedFrame, Scene? unload);
}
