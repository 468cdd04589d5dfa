using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Flow;

/// <summary>
/// The start-up loading screen, on the "Loading" scene's object tagged "LoadingScreen": it sets
/// background loading to a low priority (so loads beside it leave it its frames), after a moment
/// loads the main menu beside itself (which signs the player in as it opens), and once the game manager has prepared the menu
/// plays its closing animation, whose end unloads its own scene. The menu's load is asked for
/// when the screen starts, held until the moment is over, and then builds the menu at the end of
/// that frame (a load asked for only then would wait a frame to be ready first).
/// </summary>
public class LoadingScreen : Behaviour
{
    /// <summary>Seconds before the menu starts loading.</summary>
    public const float MenuLoadDelay = 0.5f;

    /// <summary>Real seconds of the closing animation, from the menu being ready to the unload.</summary>
    public const float ClosingSeconds = 0.45f;

    /// <summary>Animation flag: the menu is ready and the screen closes.</summary>
    public static readonly int Loaded = Engine.Animation.Animator.StringToHash("loaded");

    private static readonly WaitForSeconds MenuLoadWait = new(MenuLoadDelay);

    private Engine.Animation.Animator? _animator;

    private bool _mainMenuLoaded;

    /// <summary>The menu's load, held until <see cref="MenuLoadDelay"/> has passed.</summary>
    private AsyncOperation? _menuLoad;

    /// <summary>The status line under the loading picture.</summary>
    public LoadingCodes? loadingCodes;

    /// <summary>The menu was prepared.</summary>
    public bool mainMenuLoaded => _mainMenuLoaded;

    /// <summary>Loads "Menu" beside the loading scene after <see cref="MenuLoadDelay"/> seconds.</summary>
    public void LoadMainMenu()
    {
        if (_menuLoad is not null)
        {
            return; // asked for already; it comes when its wait ends
        }

        _menuLoad = SceneManager.LoadSceneAsync(DataManager.MenuSceneName, LoadSceneMode.Additive);
        if (_menuLoad is { } load)
        {
            load.allowSceneActivation = false;
            StartRoutine(LoadMenuAfterDelay(load));
        }
    }

    /// <summary>The menu is ready: the loading scene goes.</summary>
    public void MainMenuLoaded()
    {
        if (_mainMenuLoaded)
        {
            return;
        }

        _mainMenuLoaded = true;
        loadingCodes?.MainMenuLoaded();
        if (_animator is { hasController: true } animator)
        {
            animator.SetBool(Loaded, true);
        }
        else
        {
            UnloadLoadingScreen();
        }
    }

    /// <summary>How far the closing animation has run, 0 (open) to 1 (closed).</summary>
    public float closing =>
        _animator is { hasController: true } a && a.IsInState(ClosingState)
            ? Math.Clamp(a.GetCurrentAnimatorStateInfo().normalizedTime, 0f, 1f)
            : 0f;

    /// <summary>Name of the closing state of the loading screen's animation.</summary>
    public const string ClosingState = "Closing";

    /// <summary>The loading screen's animation: open until "loaded", then the closing clip, whose end unloads the scene.</summary>
    public static Engine.Animation.AnimatorController Controller()
    {
        var close = new Engine.Animation.AnimationClip("LoadingClose") { length = ClosingSeconds };
        close.AddEvent(ClosingSeconds, nameof(UnloadLoadingScreen));
        return new Engine.Animation.AnimatorControllerBuilder("Loading Screen")
            .Bool("loaded")
            .State("Open").DefaultState("Open").State(ClosingState, close)
            .Transition("Open", ClosingState).If("loaded")
            .Build();
    }

    /// <summary>Unloads the "Loading" scene; "Menu" remains and becomes the active scene.</summary>
    public void UnloadLoadingScreen()
    {
        if (SceneManager.GetSceneByName(DataManager.MenuSceneName) is { } menu)
        {
            SceneManager.SetActiveScene(menu);
        }

        SceneManager.UnloadSceneAsync(gameObject.scene);
    }

    protected override void Awake()
    {
        _animator = GetComponent<Engine.Animation.Animator>();
        Application.backgroundLoadingPriority = LoadingPriority.Low; // the menu's load leaves this screen its frames
    }

    protected override void Start() => LoadMainMenu();

    private static IEnumerator LoadMenuAfterDelay(AsyncOperation load)
    {
        yield return MenuLoadWait;
        load.allowSceneActivation = true;
    }
}
