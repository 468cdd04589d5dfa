using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Platform;

namespace Quibbet.Tests.Flow;

/// <summary>
/// The start-up rehearsal builds the main menu's scene in a throw-away game on its own
/// thread; the game that started it, on its own thread, sees nothing of it.
/// </summary>
public sealed class StartupRehearsalTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private static string RehearsalRoot => Path.Combine(Path.GetTempPath(), StartupWarmUp.RehearsalFolder);

    /// <summary>This process's rehearsal folders (games started beside the tests make their own).</summary>
    private static HashSet<string> RehearsalFolders() =>
        Directory.Exists(RehearsalRoot)
            ? [.. Directory.GetDirectories(RehearsalRoot, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-*")]
            : [];

    [Fact]
    public Task Rehearsal_builds_the_menu_and_leaves_the_callers_game_and_no_data_behind() =>
        // A game lives on one thread (its host, run and platform are the thread's): all of this runs on one.
        Task.Factory.StartNew(RehearseBesideAGame, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static void RehearseBesideAGame()
    {
        using var game = new GameFixture();
        var before = RehearsalFolders();

        // Waited for on this thread: its game (host, run, platform) is this thread's.
        var rehearsal = StartupWarmUp.Rehearse();
        Assert.True(rehearsal.Wait(Timeout));
        Assert.True(rehearsal.Result);

        // This thread's game is the one it had: same host and platform, nothing logged into it,
        // no scene loaded into it, nothing written into its data folder.
        Assert.Same(game.host, EngineHost.Current);
        Assert.Same(game.platform, GamePlatform.storage);
        Assert.Empty(game.host.log.entries);
        Assert.Null(DataManager.script);
        Assert.Null(DataManager.mainMenu);
        Assert.False(Directory.Exists(game.folder) && Directory.EnumerateFileSystemEntries(game.folder).Any());

        // The rehearsal's own data folders are gone.
        Assert.Empty(RehearsalFolders().Except(before));
    }

    [Fact]
    public async Task Rehearsals_side_by_side_each_build_the_menu()
    {
        // The window's start runs one; a second game in the process (a tool) may run another.
        var rehearsals = await Task.WhenAll(StartupWarmUp.Rehearse(), StartupWarmUp.Rehearse()).WaitAsync(Timeout);

        Assert.All(rehearsals, Assert.True);
    }

    [Fact]
    public void Folders_of_ended_games_go_and_those_of_running_games_or_of_others_stay()
    {
        string root = Directory.CreateTempSubdirectory("quibbet-rehearsal-sweep-").FullName;
        try
        {
            // No process has this id (above the largest Linux allows); this test's process runs.
            string ended = Path.Combine(root, StartupWarmUp.RehearsalFolderName(0x7FFFFFF0, Guid.NewGuid()));
            string running = Path.Combine(root, StartupWarmUp.RehearsalFolderName(Environment.ProcessId, Guid.NewGuid()));
            string other = Path.Combine(root, "notes-of-someone");
            foreach (string folder in new[] { ended, running, other })
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "save.dat"), "x");
            }

            StartupWarmUp.RemoveFoldersOfEndedGames(root);

            Assert.False(Directory.Exists(ended));
            Assert.True(Directory.Exists(running));
            Assert.True(Directory.Exists(other));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
