using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Resources;
using Quibbet.Story;
using Quibbet.UI.Views;

namespace Quibbet.Flow;

/// <summary>
/// Makes on a worker thread, once the loading screen is first drawn, what the first scenes would otherwise
/// make on the main thread before the menu shows: the menu's pictures (wanted as soon as the
/// loading screen's wait ends), the dialogue bubbles and the sounds and music (synthesized from
/// their text; the core's sound is built last of its pieces, in the wait, and makes any the
/// worker has not reached). All of them go into caches the whole process shares, which take
/// whichever making finishes first, so the main thread never waits for the worker and makes anything the worker has not reached yet. The
/// worker has an engine host of its own, whose log is dropped: a file that fails to load is not
/// kept, and the main thread loads it again and logs it.
/// </summary>
public static class StartupWarmUp
{
    /// <summary>
    /// Starts a worker, before the window opens (while it opens), that makes the pictures the
    /// loading scene's building needs (the loading screen's ball, the trail's crumbs) and reads
    /// and writes a fresh record once, so the record reader and writer are ready when the records
    /// load: the main thread then finds them made. The task ends when that is done.
    /// </summary>
    public static Task BeforeWindow() => Task.Run(static () =>
    {
        using var host = new EngineHost();
        Play.Art.ComicArt.Ball(Play.Player.Red);
        Scenes.GameScenes.CrumbSprites(past: false);
        Scenes.GameScenes.CrumbSprites(past: true);
        _ = Progress.RecordSerializer.DeserializeData(Progress.RecordSerializer.Serialize(new Progress.Data()));
        _ = Progress.RecordSerializer.DeserializeSettings(Progress.RecordSerializer.Serialize(new Progress.SettingsData()));
        using (new HttpClient())
        {
            // The log forwarder makes its client as the loading scene is built: the first one made is the slow one.
        }
    });

    /// <summary>Folder under the system's temporary folder that holds the rehearsals' throw-away data folders.</summary>
    public const string RehearsalFolder = "quibbet-rehearsal";

    /// <summary>Screen size of the rehearsal's game: the menu's design shape (any size lays the same pieces out).</summary>
    public const int RehearsalWidth = 540;

    public const int RehearsalHeight = 960;

    /// <summary>Frames the rehearsal runs of the menu: the first starts its objects, the next ones update and lay them out.</summary>
    public const int RehearsalFrames = 3;

    /// <summary>
    /// Starts a rehearsal of the main menu's first build on a thread of its own: a throw-away game
    /// (its own engine host and run, a data folder of its own under <see cref="RehearsalFolder"/>
    /// that goes when it ends, or at a later game's rehearsal when its game ended first, no services, a log nobody reads) builds the menu scene and runs a
    /// few frames of it. The first time the process builds a scene costs about twice what building
    /// it again costs (code made ready, types loaded, caches filled); the window's game starts the
    /// rehearsal once the loading screen is first drawn, so that cost is paid in the screen's wait
    /// and the menu's build when the wait ends finds the work done. Nothing it makes is kept. The
    /// task answers whether the menu was built and run; a rehearsal that fails only leaves the
    /// main thread to do that first-time work itself.
    /// </summary>
    public static Task<bool> Rehearse()
    {
        string contentRoot = Resources.contentRoot;
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            bool rehearsed = false;
            try
            {
                rehearsed = RehearseMenu(contentRoot);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only the real start's speed depends on the rehearsal: it then does the first-time work itself.
                rehearsed = false;
            }
            finally
            {
                done.SetResult(rehearsed);
            }
        })
        {
            IsBackground = true,
            Name = "Start-up rehearsal",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Builds the menu in a throw-away game on this thread, runs its first frames and ends the game; answers whether the menu was set up.</summary>
    private static bool RehearseMenu(string contentRoot)
    {
        string root = Path.Combine(Path.GetTempPath(), RehearsalFolder);
        RemoveFoldersOfEndedGames(root);
        string folder = Path.Combine(root, RehearsalFolderName(Environment.ProcessId, Guid.NewGuid()));
        try
        {
            GameRun.Reset();
            Resources.contentRoot = contentRoot;
            Platform.GamePlatform.Install(new Platform.TestPlatform(folder) { flushesToDisk = false });
            Services.Logs.LogToServer.UseSettings(null);
            Services.GameCenter.UseServices(null);
            using var host = new EngineHost();
            host.screen.SetResolution(RehearsalWidth, RehearsalHeight, false);
            bool setUp = false;
            if (GameSession.Start(host, DataManager.MenuSceneName))
            {
                host.RunFrames(RehearsalFrames);
                setUp = DataManager.mainMenu is not null;
            }

            GameSession.End(host);
            return setUp;
        }
        finally
        {
            GameRun.Reset();
            Platform.GamePlatform.Uninstall();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>A rehearsal's data folder's name: the game's process id, a dash, a new id.</summary>
    public static string RehearsalFolderName(int processId, Guid id) =>
        processId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + id.ToString("N");

    /// <summary>
    /// Removes the rehearsal folders under <paramref name="root"/> whose game has ended (a game
    /// closed or killed while its rehearsal ran leaves its folder); folders of running games, and
    /// any folder not named as a rehearsal's, stay.
    /// </summary>
    public static void RemoveFoldersOfEndedGames(string root)
    {
        if (!Directory.Exists(root))
        {
            return;
        }

        foreach (string folder in Directory.GetDirectories(root))
        {
            string name = Path.GetFileName(folder);
            int dash = name.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0
                || !int.TryParse(name.AsSpan(0, dash), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int processId)
                || !Guid.TryParseExact(name[(dash + 1)..], "N", out _)
                || ProcessRuns(processId))
            {
                continue;
            }

            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another game's rehearsal removed it first, or it is not ours to remove.
            }
        }
    }

    private static bool ProcessRuns(int processId)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Starts the worker; the task ends when everything is made.</summary>
    public static Task Start()
    {
        string contentRoot = Resources.contentRoot;
        return Task.Run(() =>
        {
            using var host = new EngineHost();
            Resources.contentRoot = contentRoot;
            try
            {
                MenuArt.PaintAhead();
                foreach (var shape in Enum.GetValues<DialogueSystem.BubbleShape>())
                {
                    BubbleArt.Get(shape);
                }

                GameAudio.LoadClips(GameAudio.SfxFolder);
                GameAudio.LoadClips(GameAudio.MusicFolder);
            }
            finally
            {
                Resources.contentRoot = null;
            }
        });
    }
}
