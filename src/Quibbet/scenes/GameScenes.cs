using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Play.Art;
using Quibbet.Progress;
using Quibbet.UI;

namespace Quibbet.Scenes;

/// <summary>
/// The game's scene list: "Loading", "Menu" and "VideoTutorial" first, then one level scene
/// "{episode}_{level}" per catalogue entry, in catalogue order. The first scene builds the
/// run's core objects (storage, catalogue, game manager); the others are simple for now: a
/// main camera object, with the main menu on it in "Menu".
/// </summary>
public static class GameScenes
{
    /// <summary>Name of the object that carries the game manager and its companions.</summary>
    public const string CoreObjectName = "Game";

    /// <summary>Name of the object that carries the input singleton.</summary>
    public const string InputObjectName = "Input";

    /// <summary>Name of each scene's main camera object.</summary>
    public const string MainCameraName = "Main Camera";

    /// <summary>
    /// Adds every scene to the current host's build list. Loads the level catalogue first when it
    /// is empty, since the level scenes follow it.
    /// </summary>
    public static void Register()
    {
        if (LevelInfo.LevelCount == 0)
        {
            LevelInfo.LoadCatalogue();
        }

        SceneManager.AddToBuild(DataManager.LoadingSceneName, BuildLoading);
        SceneManager.AddToBuild(DataManager.MenuSceneName, BuildMenu);
        SceneManager.AddToBuild(DataManager.VideoTutorialSceneName, BuildVideoTutorial);
        foreach (var level in LevelInfo.AllLevels)
        {
            SceneManager.AddToBuild(DataManager.LevelSceneName(level.Episode, level.LevelNumber), BuildLevel);
        }
    }

    /// <summary>
    /// Creates the run's core objects in the scene being built: the input object, then the game
    /// object with the level catalogue, the storage (which loads the records, with its
    /// low-storage panel) and the game manager, in that order, then the sound and music, the HUD
    /// and the dialogue. Later calls find the game manager and add only what is still missing.
    /// </summary>
    public static void BuildCore()
    {
        BuildCoreObjects();
        FinishCore();
    }

    /// <summary>
    /// Builds what the core still lacks of the pieces the loading screen leaves until after its
    /// first frame (sound and music, HUD, dialogue), in the scene being built.
    /// </summary>
    public static void FinishCore()
    {
        while (BuildNextLatePiece())
        {
        }
    }

    /// <summary>
    /// Builds the next of the pieces the loading screen leaves until after its first frame, in the
    /// build batch that is open; answers false when there is none left (or no core yet).
    /// </summary>
    public static bool BuildNextLatePiece()
    {
        var run = GameRun.current;
        if (run.coreObject is not { isDestroyed: false } core || run.latePiecesBuilt >= LatePieces.Length)
        {
            return false;
        }

        LatePieces[run.latePiecesBuilt++](core.transform);
        return true;
    }

    /// <summary>The core's pieces that no loading-screen frame needs, in the order they are built.</summary>
    private static readonly Action<Transform>[] LatePieces =
    [
        static _ => HudBuilder.Build(),
        static _ => DialogueBuilder.Build(),
        static core => Audio.GameAudio.Build(core),
    ];

    /// <summary>The input object and the game object with the catalogue, storage, services and game manager.</summary>
    private static void BuildCoreObjects()
    {
        if (DataManager.script is not null)
        {
            return;
        }

        new GameObject(InputObjectName).AddComponent<InputSingleton>();
        var core = new GameObject(CoreObjectName);
        GameRun.current.coreObject = core;
        core.AddComponent<LevelInfo>();
        var storage = core.AddComponent<Storage>();
        storage.panel = LowStoragePanel.Create(core.transform);
        core.AddComponent<Services.GameCenter>();
        core.AddComponent<Services.Logs.LogToServer>();
        var crumbs = core.AddComponent<Play.breadcrumbManager>();
        crumbs.crumbTemplate = CrumbTemplate(core);
        core.AddComponent<DataManager>();
        core.AddComponent<CoreSystems>();
    }

    /// <summary>
    /// The loading screen: the core objects it needs for its first frame, itself, and the late
    /// builder that adds the rest of the core in the frames after (while the screen waits).
    /// </summary>
    private static void BuildLoading(Scene scene)
    {
        BuildCoreObjects();
        new GameObject(LateCoreBuilder.ObjectName).AddComponent<LateCoreBuilder>();
        var screen = new GameObject("Loading Screen") { tag = DataManager.LoadingScreenTag };
        var animator = screen.AddComponent<Engine.Animation.Animator>();
        animator.controller = LoadingScreen.Controller();
        animator.updateMode = Engine.Animation.AnimatorUpdateMode.UnscaledTime;
        var loading = screen.AddComponent<LoadingScreen>();
        var status = new GameObject("Loading Status");
        status.transform.SetParent(screen.transform, false);
        loading.loadingCodes = status.AddComponent<LoadingCodes>();
        screen.AddComponent<UI.Views.LoadingView>();
        AddMainCamera();
    }

    private static void BuildMenu(Scene scene)
    {
        FinishCore();
        var camera = AddMainCamera();
        MenuBuilder.Build(camera);
        StoryBuilder.BuildMenu(camera);
        ShareCardBuilder.Build(camera);
    }

    private static void BuildVideoTutorial(Scene scene)
    {
        FinishCore();
        StoryBuilder.BuildVideoTutorial(AddMainCamera());
    }

    private static void BuildLevel(Scene scene)
    {
        FinishCore();
        LevelScenes.Build(scene);
    }

    /// <summary>
    /// A level's main camera: the camera, the in-level panels' state machine, the level camera
    /// and the statistics filler. The level's pieces are added by the level's own builder.
    /// </summary>
    public static GameObject AddLevelCamera()
    {
        var camera = AddMainCamera();
        camera.AddComponent<Play.CameraScript>();
        EquipLevelCamera(camera);
        return camera;
    }

    /// <summary>Gives a level's main camera what the in-level panels need: their state machine and the statistics filler.</summary>
    public static void EquipLevelCamera(GameObject camera)
    {
        if (camera.GetComponent<Engine.Animation.Animator>() is null)
        {
            camera.AddComponent<Engine.Animation.Animator>().controller = HudBuilder.PanelsController();
        }

        if (camera.GetComponent<MenuDataGetter>() is null)
        {
            var getter = camera.AddComponent<MenuDataGetter>();
            AddComicFrame(camera, getter);
        }

        if (camera.GetComponent<Play.CameraScript>() is null)
        {
            camera.AddComponent<Play.CameraScript>();
        }

        if (camera.GetComponent<ShareCamera>() is null)
        {
            ShareCardBuilder.Build(camera);
        }
    }

    /// <summary>Width of the comic frame against the regular view's: wide enough that its ends never show, whatever the screen.</summary>
    public const float ComicFrameWidthShare = 3f;

    /// <summary>The picture's design shape, width over height (9:16 portrait).</summary>
    public const float DesignAspect = 9f / 16f;

    /// <summary>How far in front of the camera the comic frame lies: on the level's plane (the camera stands 10 units before it).</summary>
    public const float ComicFrameDepth = 10f;

    /// <summary>Sorting order of the comic frame: over every piece of the level and the ball (the HUD's canvas draws over it).</summary>
    public const int ComicFrameOrder = 50;

    /// <summary>
    /// The level's comic frame on its main camera: an ink rule with a halftone shade along the top
    /// and bottom of the regular view, moving with the camera. On a thin screen the level camera
    /// scales its two pictures up (the game manager's thin-screen frame scale), so the frame keeps
    /// near the edges of the taller view.
    /// </summary>
    private static void AddComicFrame(GameObject camera, MenuDataGetter getter)
    {
        var frame = new GameObject("Comic Frame");
        frame.transform.SetParent(camera.transform, false);
        frame.transform.localPosition = new System.Numerics.Vector3(0f, 0f, ComicFrameDepth);
        float height = 2f * DataManager.RegularOrthographicSize;
        float width = height * DesignAspect * ComicFrameWidthShare;
        var tint = FramePicture(frame, "Comic Frame Tint", ComicArt.ComicFrameTint(), ComicFrameOrder);
        var rule = FramePicture(frame, "Comic Frame Rule", ComicArt.ComicFrameRule(), ComicFrameOrder + 1);
        var size = rule.sprite!.size;
        frame.transform.localScale = new System.Numerics.Vector3(width / size.X, height / size.Y, 1f);
        getter.comicFrame = frame;
        getter.comicFrameBlackTintSprite = tint;
        getter.comicFrameSprite = rule;
    }

    private static SpriteRenderer FramePicture(GameObject frame, string name, Sprite sprite, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(frame.transform, false);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.sortingOrder = order;
        return renderer;
    }

    /// <summary>The inactive crumb the trail's pools copy.</summary>
    private static GameObject CrumbTemplate(GameObject core)
    {
        var crumb = new GameObject("Crumb Template");
        crumb.transform.SetParent(core.transform, false);
        crumb.AddComponent<Engine.Rendering.SpriteRenderer>();
        var look = crumb.AddComponent<Play.breadcrumb>();
        look.sprites = CrumbSprites(past: false);
        look.pastStateSprites = CrumbSprites(past: true);
        crumb.SetActive(false);
        return crumb;
    }

    /// <summary>
    /// The trail's pictures by crumb type: dot, switch to red, switch to blue; the current set ends
    /// with the death mark, the past attempt's set has none.
    /// </summary>
    public static Sprite[] CrumbSprites(bool past) => past
        ? [ComicArt.CrumbDot(true), ComicArt.CrumbSwitch(true, true), ComicArt.CrumbSwitch(false, true)]
        : [ComicArt.CrumbDot(false), ComicArt.CrumbSwitch(true, false), ComicArt.CrumbSwitch(false, false), ComicArt.DeathMark()];

    /// <summary>A scene's main camera object: tagged "MainCamera", with its camera.</summary>
    private static GameObject AddMainCamera()
    {
        var camera = new GameObject(MainCameraName) { tag = DataManager.MainCameraTag };
        camera.AddComponent<Camera>();
        return camera;
    }
}
