using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Flow;

/// <summary>
/// The start-up loading screen, on the "Loading" scene's object tagged "LoadingScreen": after a
/// moment it loads the main menu beside itself, and once the game manager has prepared the
/// menu it unloads its own scene.
/// </summary>
public class LoadingScreen : Behaviour
{
    /// <summary>Seconds before the menu starts loading.</summary>
    public const float MenuLoadDelay = 0.5f;

    private static readonly WaitForSeconds MenuLoadWait = new(MenuLoadDelay);

    private bool _mainMenuLoaded;

    /// <summary>The status line under the loading picture.</summary>
    public LoadingCodes? loadingCodes;

    /// <summary>The menu was prepared.</summary>
    public bool mainMenuLoaded => _mainMenuLoaded;

    /// <summary>Loads "Menu" beside the loading scene after <see cref="MenuLoadDelay"/> seconds.</summary>
    public void LoadMainMenu() => StartRoutine(LoadMenuAfterDelay());

    /// <summary>The menu is ready: the loading scene goes.</summary>
    public void MainMenuLoaded()
    {
        if (_mainMenuLoaded)
        {
            return;
        }

        _mainMenuLoaded = true;
        loadingCodes?.MainMenuLoaded();
        UnloadLoadingScreen();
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

    protected override void Start() => LoadMainMenu();

    private static IEnumerator LoadMenuAfterDelay()
    {
        yield return MenuLoadWait;
        SceneManager.LoadSceneAsync(DataManager.MenuSceneName, LoadSceneMode.Additive);
    }
}
