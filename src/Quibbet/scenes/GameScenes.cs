using Quibbet.Engine;
using Quibbet.Flow;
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
    /// object with the level catalogue, the storage (which loads the records) and the game
    /// manager, in that order. Later calls find the game manager and add nothing.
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
        core.AddComponent<Storage>();
        core.AddComponent<Services.GameCenter>();
        var crumbs = core.AddComponent<Play.breadcrumbManager>();
        crumbs.crumbTemplate = CrumbTemplate(core);
        core.AddComponent<DataManager>();
        core.AddComponent<CoreSystems>();
        HudBuilder.Build();
    }

    private static void BuildLoading(Scene scene)
    {
        BuildCore();
        var screen = new GameObject("Loading Screen") { tag = DataManager.LoadingScreenTag };
        screen.AddComponent<LoadingScreen>();
        AddMainCamera();
    }

    private static void BuildMenu(Scene scene) => AddMainCamera().AddComponent<MainMenu>();

    private static void BuildVideoTutorial(Scene scene) => AddMainCamera();

    /// <summary>
    /// Builds a level from its file, then gives its main camera the in-level panels' state
    /// machine and the statistics filler that the HUD expects on it.
    /// </summary>
    private static void BuildLevel(Scene scene)
    {
        LevelScenes.Build(scene);
        var roots = new List<GameObject>();
        scene.GetRootGameObjects(roots);
        foreach (var camera in roots)
        {
            if (camera.CompareTag(DataManager.MainCameraTag) && camera.GetComponent<MenuDataGetter>() is null)
            {
                camera.AddComponent<Engine.Animation.Animator>().controller = HudBuilder.PanelsController();
                camera.AddComponent<MenuDataGetter>();
            }
        }
    }

    /// <summary>
    /// A level's main camera: the camera, the in-level panels' state machine, the level camera
    /// and the statistics filler. The level's pieces are added by the level's own builder.
    /// </summary>
    public static GameObject AddLevelCamera()
    {
        var camera = AddMainCamera();
        camera.AddComponent<Engine.Rendering.Camera>();
        camera.AddComponent<Engine.Animation.Animator>().controller = HudBuilder.PanelsController();
        camera.AddComponent<Play.CameraScript>();
        camera.AddComponent<MenuDataGetter>();
        return camera;
    }

    /// <summary>The inactive crumb the trail's pools copy.</summary>
    private static GameObject CrumbTemplate(GameObject core)
    {
        var crumb = new GameObject("Crumb Template");
        crumb.transform.SetParent(core.transform, false);
        crumb.AddComponent<Engine.Rendering.SpriteRenderer>();
        crumb.AddComponent<Play.breadcrumb>();
        crumb.SetActive(false);
        return crumb;
    }

    private static GameObject AddMainCamera() => new(MainCameraName) { tag = DataManager.MainCameraTag };
}
