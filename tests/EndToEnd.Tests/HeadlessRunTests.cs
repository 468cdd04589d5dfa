/*
 * Starts the built game as a child process and judges it from outside, by its exit code, its
 * standard error and the files it leaves in the data folder. Each test calls RunGame, which blocks
 * until the process has ended, and only then reads the records back through RecordSerializer.
 * xUnit creates a new instance for each test, so runs within one test share a folder while the
 * tests stay apart. Dispose deletes that folder afterwards.
 */
using System.Diagnostics;
using Quibbet.Progress;

namespace Quibbet.EndToEnd.Tests;

/// <summary>Runs the real executable without a window, as the tools and tests do.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a missing folder would throw, and a run that is refused early may not have
        // created one.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_headless_run_starts_through_the_menu_and_quits_saving_both_records()
    {
        var (code, errors) = RunGame("--data-dir", _folder, "--headless", "2");

        Assert.True(code == 0, errors);
        var data = RecordSerializer.DeserializeData(File.ReadAllBytes(Path.Combine(_folder, "save.dat")));
        // The result is dropped on purpose: a missing settings.dat throws here and fails the test.
        RecordSerializer.DeserializeSettings(File.ReadAllBytes(Path.Combine(_folder, "settings.dat")));
        // The run was asked for 2, so the saved total may overshoot by at most 1; both ends count
        // as in range.
        Assert.InRange(data.totalTime, 2, 3);
        Assert.True(data.levels.Count >= 1);
        Assert.True(data.levels[0].unlocked);
        Assert.Contains("No data file exists - setting up new data.", errors);
        Assert.DoesNotContain("Error", errors);

        // A second run continues the same record.
        (code, errors) = RunGame("--headless", "1", "--scene", "1_1");
        Assert.True(code == 0, errors);
        var again = RecordSerializer.DeserializeData(File.ReadAllBytes(Path.Combine(_folder, "save.dat")));
        Assert.True(again.totalTime > data.totalTime);
        // The count spans both runs, so a load recorded during the first would make it 2.
        Assert.Equal(1, again.levels[0].timesLoaded);

        // Closing saved twice, on focus loss and on quit: the backup holds the first of the two.
        var backup = RecordSerializer.DeserializeData(File.ReadAllBytes(Path.Combine(_folder, "save_backup.dat")));
        // The first run's save has a smaller total, so equal totals show that the backup comes
        // from this second run.
        Assert.Equal(again.totalTime, backup.totalTime);
        Assert.True(backup.timestamp < again.timestamp);
    }

    [Fact]
    public void An_unknown_scene_ends_with_an_error_that_lists_the_scenes()
    {
        var (code, errors) = RunGame("--data-dir", _folder, "--headless", "1", "--scene", "Nowhere");

        Assert.Equal(2, code);
        Assert.Contains("There is no scene named Nowhere.", errors);
        Assert.Contains("Loading, Menu, VideoTutorial, 1_1", errors);
    }

    [Fact]
    public void A_shot_of_an_unknown_scene_ends_with_an_error_before_any_window_opens()
    {
        var (code, errors) = RunGame("--data-dir", _folder, "--shot", "1_2=" + Path.Combine(_folder, "a.png"), "--shot", "Nowhere=" + Path.Combine(_folder, "b.png"));

        Assert.Equal(2, code);
        Assert.Contains("There is no scene named Nowhere.", errors);
        Assert.DoesNotContain("needs a display", errors); // refused before the window
        // The 1_2 shot is listed first, so its missing picture shows that one unknown name stops
        // the whole list.
        Assert.False(File.Exists(Path.Combine(_folder, "a.png")));
    }

    /// <summary>Runs the executable built beside the tests; the data folder also comes from QUIBBET_DATA.</summary>
    private (int code, string errors) RunGame(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Quibbet.Desktop.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The dll must come first: dotnet takes it as the program to run and passes the rest on to
        // the game.
        start.ArgumentList.Add(dll);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The second run of the first test passes no --data-dir and finds its records through this
        // variable.
        start.Environment["QUIBBET_DATA"] = _folder;
        start.Environment.Remove("DISPLAY"); // no window: these runs never need one
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end;
        // reading them in turn could hang once the unread pipe filled up.
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not quit");
        }

        return (process.ExitCode, stderr.Result);
    }
}
