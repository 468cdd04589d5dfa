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
    /// low-storage panel) and the game manager, in that order. Later calls find the game manager and add nothing.
    /// </summary>
    public static void BuildCore()
    {
        if (DataManager.script is not null)
        {
            return;
        }

        new GameObject(InputObjectName).AddComponent<InputSingleton>();
        var core = new GameObject(CoreObjectName);
        core.AddComponent<LevelInfo>();
        var storage = core.AddComponent<Storage>();
        storage.panel = LowStoragePanel.Create(core.transform);
        core.AddComponent<Services.GameCenter>();
        core.AddComponent<Services.Logs.LogToServer>();
        var crumbs = core.AddComponent<Play.breadcrumbManager>();
        crumbs.crumbTemplate = CrumbTemplate(core);
        core.AddComponent<DataManager>();
        core.AddComponent<CoreSystems>();
        Audio.GameAudio.Build(core.transform);
        HudBuilder.Build();
        DialogueBuilder.Build();
    }

    private static void BuildLoading(Scene scene)
    {
        BuildCore();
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
        var camera = AddMainCamera();
        MenuBuilder.Build(camera);
        StoryBuilder.BuildMenu(camera);
        ShareCardBuilder.Build(camera);
    }

    private static void BuildVideoTutorial(Scene scene) => StoryBuilder.BuildVideoTutorial(AddMainCamera());

    private static void BuildLevel(Scene scene) => LevelScenes.Build(scene);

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
            camera.AddComponent<MenuDataGetter>();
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

    /// <summary>The inactive crumb the trail's pools copy.</summary>
    private static GameObject CrumbTemplate(GameObject core)
    {
        var crumb = new GameObject("Crumb Template");
        crumb.transform.SetParent(core.transform, false);
        crumb.AddComponent<Engine.Rendering.SpriteRenderer>();
        var look = crumb.AddComponent<Play.breadcrumb>();
        // By type: dot, switch to red, switch to blue; the current set ends with the death mark.
        look.sprites = [ComicArt.CrumbDot(false), ComicArt.CrumbSwitch(true, false), ComicArt.CrumbSwitch(false, false), ComicArt.DeathMark()];
        look.pastStateSprites = [ComicArt.CrumbDot(true), ComicArt.CrumbSwitch(true, true), ComicArt.CrumbSwitch(false, true)];
        crumb.SetActive(false);
        return crumb;
    }

    /// <summary>A scene's main camera object: tagged "MainCamera", with its camera.</summary>
    private static GameObject AddMainCamera()
    {
        var camera = new GameObject(MainCameraName) { tag = DataManager.MainCameraTag };
        camera.AddComponent<Camera>();
        return camera;
    }
}
