/*
 * Checks when requested scenes are built, which one becomes active and which objects outlive a
 * load. The constructor registers three scenes whose builders each make one recognisable object,
 * and records each loaded event as "name:mode". Tests request a load, run frames, then look for
 * those objects and compare the events. Timing is the main subject: a synchronous request is built
 * within the next frame, while an asynchronous one first becomes ready and is built in a later
 * frame.
 */
namespace Quibbet.Engine.Tests.Core;

public sealed class SceneTests : HostFixture
{
    private readonly List<string> _loaded = new();

    public SceneTests()
    {
        // The order of registration gives the build index: "Loading" is 0, "Menu" 1 and "1_1" 2.
        // Tests that load or check by number depend on it.
        host.scenes.AddToBuild("Loading", _ => new GameObject("loading-screen"));
        host.scenes.AddToBuild("Menu", _ => new GameObject("menu"));
        host.scenes.AddToBuild("1_1", _ => new GameObject("ball") { tag = "Player" });
        SceneManager.sceneLoaded += (s, mode) => _loaded.Add($"{s.name}:{mode}");
    }

    [Fact]
    public void A_load_completes_at_the_end_of_the_frame_and_raises_the_loaded_event()
    {
        Assert.True(SceneManager.LoadScene("Menu"));
        // The request is accepted, but nothing is built inside the call, so the caller's own scene
        // stays intact until the frame runs.
        Assert.Null(GameObject.Find("menu"));
        Frame();
        Assert.NotNull(GameObject.Find("menu"));
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(new[] { "Menu:Single" }, _loaded);
    }

    /// <summary>
    /// The first scene is there for the first frame: its objects start, update and draw in it
    /// (loaded before its clock, by the driver or by the frame itself); later loads still wait for
    /// the end of the frame, and asynchronous ones keep their course.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scene_asked_for_before_the_first_frame_starts_in_it(bool loadedByTheDriver)
    {
        CallRecorder? recorder = null;
        host.scenes.AddToBuild("First", _ => recorder = new GameObject("first").AddComponent<CallRecorder>());
        SceneManager.LoadScene("First");
        // Queued behind the first scene to show that an asynchronous load isn't pulled forward
        // with it.
        var menu = SceneManager.LoadSceneAsync("Menu", LoadSceneMode.Additive)!;
        if (loadedByTheDriver)
        {
            // Builds the scene outside a frame: its component wakes and is enabled, but Start has
            // to wait for the frame.
            host.LoadFirstScenes();
            Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, recorder!.journal);
        }

        Frame();
        // The same list is expected on both paths. If the frame built the scene again after the
        // driver had, the recorder would be a new one and the loaded event would appear twice.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, recorder!.journal);
        Assert.Equal(new[] { "First:Single" }, _loaded);
        Assert.False(menu.isDone); // ready at the first frame's end, built at the next
        Frame();
        Assert.True(menu.isDone);

        SceneManager.LoadScene("1_1");
        host.LoadFirstScenes(); // past the first frame: nothing
        Assert.Null(GameObject.FindWithTag("Player"));
        Frame();
        Assert.NotNull(GameObject.FindWithTag("Player"));
    }

    /// <summary>Objects made before the first frame start in it before a scene asked for after them is built.</summary>
    [Fact]
    public void Objects_made_before_the_first_frame_start_before_the_first_scene_loads()
    {
        var order = new List<string>();
        var manager = new GameObject("manager").AddComponent<CallRecorder>();
        // The builder makes no object; it notes what the manager had been through at the moment
        // the scene was built.
        host.scenes.AddToBuild("First", _ => order.Add("built after " + string.Join(",", manager.journal)));
        SceneManager.LoadScene("First");
        host.LoadFirstScenes();
        // The manager has not started yet, so the early load holds back and leaves the scene to
        // the frame.
        Assert.Empty(order);
        Frame();
        // The comma after "r.Start" matters: at least one more call must have reached the manager
        // before the build. Assert.Single also proves that the builder ran once.
        Assert.StartsWith("built after r.Awake,r.OnEnable,r.Start,", Assert.Single(order), StringComparison.Ordinal);
    }

    [Fact]
    public void A_single_load_replaces_the_scenes_but_keeps_persistent_objects()
    {
        SceneManager.LoadScene(0);
        Frame();
        var manager = new GameObject("manager");
        // Must happen before the next single load, which destroys what belongs to the scene being
        // replaced. The object moves to the persistent scene, as the scene name checked below
        // shows.
        EngineObject.DontDestroyOnLoad(manager);
        var recorder = manager.AddComponent<CallRecorder>();
        SceneManager.LoadScene("1_1");
        Frame();
        Assert.Null(GameObject.Find("loading-screen"));
        // A destroyed object can still be held by a variable, so the manager's own flag is checked
        // rather than its reference.
        Assert.True(GameObject.Find("loading-screen") is null && !manager.isDestroyed);
        Assert.Equal(SceneSet.PersistentSceneName, manager.scene.name);
        Assert.NotNull(GameObject.FindWithTag("Player"));
        Assert.DoesNotContain("r.OnDestroy", recorder.journal);
    }

    [Fact]
    public void Additive_load_and_unload()
    {
        SceneManager.LoadScene("Loading");
        Frame();
        SceneManager.LoadScene("Menu", LoadSceneMode.Additive);
        Frame();
        Assert.Equal(2, SceneManager.sceneCount);
        // An additive load leaves the active scene as it was, although the newer scene is now
        // loaded too.
        Assert.Equal("Loading", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("loading-screen"));
        Assert.NotNull(GameObject.Find("menu"));

        var unload = SceneManager.UnloadSceneAsync("Loading");
        Assert.NotNull(unload);
        Frame();
        Assert.True(unload!.isDone);
        Assert.Null(GameObject.Find("loading-screen"));
        // Unloading the active scene passes that role to the one that remains.
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Async_load_waits_for_activation()
    {
        var op = SceneManager.LoadSceneAsync("Menu");
        Assert.NotNull(op);
        // Set before any frame runs, as the load could otherwise go on to activate by itself.
        op!.allowSceneActivation = false;
        int built = host.scenes.builtCount;
        Frame(5);
        // While activation is held back, progress stops at the ready mark and reaches 1 only once
        // the scene is built, so code waiting for 1 here would wait forever.
        Assert.Equal(AsyncOperation.ReadyProgress, op.progress);
        Assert.False(op.isDone);
        Assert.Null(GameObject.Find("menu"));
        Assert.Equal(built, host.scenes.builtCount); // the window's driver waits out these frames
        op.allowSceneActivation = true;
        Frame();
        Assert.True(op.isDone);
        Assert.Equal(built + 1, host.scenes.builtCount); // and draws the next one at once
        Assert.Equal(1f, op.progress);
        Assert.NotNull(GameObject.Find("menu"));
    }

    /// <summary>At a low background priority queued asynchronous loads activate one a frame, in order; otherwise together.</summary>
    [Theory]
    [InlineData(LoadingPriority.Low, 1)]
    [InlineData(LoadingPriority.BelowNormal, 1)]
    [InlineData(LoadingPriority.Normal, 2)]
    [InlineData(LoadingPriority.High, 2)]
    public void Background_loads_activate_as_their_priority_allows(LoadingPriority priority, int firstFrame)
    {
        Application.backgroundLoadingPriority = priority;
        var menu = SceneManager.LoadSceneAsync("Menu", LoadSceneMode.Additive)!;
        var level = SceneManager.LoadSceneAsync("1_1", LoadSceneMode.Additive)!;
        Frame(); // both become ready
        // The first activating frame. "Menu" was queued first, so it is built at every priority;
        // "1_1" joins it only at Normal or High.
        Frame();
        Assert.True(menu.isDone);
        Assert.Equal(firstFrame == 2, level.isDone);
        Assert.Equal(firstFrame == 2 ? new[] { "Menu:Additive", "1_1:Additive" } : new[] { "Menu:Additive" }, _loaded);
        Frame();
        Assert.True(level.isDone);
        Assert.Equal(new[] { "Menu:Additive", "1_1:Additive" }, _loaded);
    }

    /// <summary>A low priority never holds back a synchronous load.</summary>
    [Fact]
    public void A_low_background_priority_leaves_synchronous_loads_alone()
    {
        Application.backgroundLoadingPriority = LoadingPriority.Low;
        SceneManager.LoadScene("Menu");
        // One frame is enough, where a queued asynchronous load needs two.
        Frame();
        Assert.NotNull(GameObject.Find("menu"));
    }

    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    public void A_missing_scene_is_a_logged_error_and_nothing_changes(string? name, int index)
    {
        SceneManager.LoadScene("Menu");
        Frame();
        // A null name selects the overloads that take an index; 7 is past the last registered
        // scene, which is 2. In the other row the name is used and -1 is ignored.
        bool queued = name is null ? SceneManager.LoadScene(index) : SceneManager.LoadScene(name);
        var op = name is null ? SceneManager.LoadSceneAsync(index) : SceneManager.LoadSceneAsync(name);
        // Runs several frames so that a request wrongly left in the queue would have time to take
        // effect and replace "Menu".
        Frame(3);
        Assert.False(queued);
        Assert.Null(op);
        Assert.True(host.log.Contains(LogKind.Error, "has not been added to the build list"));
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("menu"));
    }

    [Fact]
    public void Objects_built_into_an_additive_scene_belong_to_it()
    {
        SceneManager.LoadScene("Menu");
        Frame();
        SceneManager.LoadScene("1_1", LoadSceneMode.Additive);
        Frame();
        // The builder doesn't say which scene it is filling. New objects must go to the scene
        // being built, even while "Menu" stays active.
        Assert.Equal("1_1", GameObject.Find("ball")!.scene.name);
        Assert.Equal("Menu", GameObject.Find("menu")!.scene.name);
    }
}
