using Quibbet.Engine;
using Quibbet.Platform;
using Quibbet.Progress;
using Quibbet.Scenes;

namespace Quibbet.Flow;

/// <summary>
/// Starts and ends one run of the game on an engine host: hands the platform's facts to the
/// engine, dresses the window's bars in the game's style, registers the scenes and opens the first one; at the end, quits as a player closing
/// the game would (focus lost, then quit, which saves).
/// </summary>
public static class GameSession
{
    /// <summary>Length of one headless frame in seconds.</summary>
    public const double HeadlessFrameSeconds = 1.0 / 60.0;

    /// <summary>
    /// Prepares <paramref name="host"/> (the current host of this thread) and opens "Loading", or
    /// the named scene after building the core objects. The platform must be installed. Answers
    /// false (logged) when the named scene is not in the scene list.
    /// </summary>
    public static bool Start(EngineHost host, string? firstScene = null)
    {
        var storage = GamePlatform.storage;
        host.application.persistentDataPath = storage.persistentDataPath;
        host.application.deviceUniqueIdentifier = GamePlatform.device.deviceUniqueIdentifier;
        host.application.deviceModel = GamePlatform.device.deviceModel;
        host.GetOrAddSystem(static h => new Engine.Rendering.RenderSystem(h)).letterbox = Play.Art.ComicArt.Letterbox();
        GameScenes.Register();

        string scene = string.IsNullOrEmpty(firstScene) ? DataManager.LoadingSceneName : firstScene;
        if (SceneManager.GetBuildIndex(scene) < 0)
        {
            Log.Error($"There is no scene named {scene}.");
            return false;
        }

        if (scene != DataManager.LoadingSceneName)
        {
            using (host.BeginBuild())
            {
                GameScenes.BuildCore();
            }
        }

        return SceneManager.LoadScene(scene);
    }

    /// <summary>
    /// Runs <paramref name="seconds"/> of game time in 1/60 s frames at full speed, stopping early
    /// when the game asks to quit, then ends the run. Answers the number of frames run.
    /// </summary>
    public static long RunHeadless(EngineHost host, double seconds)
    {
        long frames = (long)Math.Round(seconds / HeadlessFrameSeconds);
        long run = 0;
        while (run < frames && !host.application.quitRequested)
        {
            host.Tick(HeadlessFrameSeconds);
            run++;
        }

        End(host);
        return run;
    }

    /// <summary>
    /// Opens <paramref name="scene"/> in a running game the way a player arrives at it: a level as
    /// from the chooser (its iris opens, then its countdown runs), the menu as on leaving a level,
    /// any other scene directly; a level shown before ends its attempt first, as a restart does.
    /// Answers false (logged) for a scene not in the scene list.
    /// </summary>
    public static bool OpenScene(string scene)
    {
        if (SceneManager.GetBuildIndex(scene) < 0)
        {
            Log.Error($"There is no scene named {scene}.");
            return false;
        }

        var manager = DataManager.script;
        if (manager is null)
        {
            return SceneManager.LoadScene(scene);
        }

        if (DataManager.InLevel)
        {
            manager.RestartCore(); // the level left behind ends its attempt and its countdown
        }

        if (scene == DataManager.MenuSceneName)
        {
            manager.LoadMainMenu();
            return true;
        }

        if (IsLevel(scene))
        {
            manager.ChooseNextAttempt(replay: false);
            manager.LoadLevelBySceneName(scene);
            return true;
        }

        return SceneManager.LoadScene(scene);
    }

    /// <summary>Whether the scene is one of the catalogue's levels.</summary>
    public static bool IsLevel(string scene)
    {
        foreach (var level in LevelInfo.AllLevels)
        {
            if (DataManager.LevelSceneName(level.Episode, level.LevelNumber) == scene)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ends the run as a player closing the game: focus lost, then quit.</summary>
    public static void End(EngineHost host)
    {
        if (host.application.isQuitting)
        {
            return;
        }

        host.RaiseFocus(false);
        host.Quit();
    }

    /// <summary>Every scene name of the current host's scene list, in order.</summary>
    public static List<string> SceneNames()
    {
        var names = new List<string>(SceneManager.sceneCountInBuildSettings);
        for (int i = 0; i < SceneManager.sceneCountInBuildSettings; i++)
        {
            names.Add(SceneManager.GetBuildName(i)!);
        }

        return names;
    }
}
