/*
 * Writes a newer main save and an older backup into a temporary folder of its own, takes every
 * permission off the main file and plays the game twice on that folder. The first run must report
 * the problem, go on from the backup and leave the main file's bytes alone; the second, with
 * permission restored, must go on from the main file. Both runs share the folder through
 * `--data-dir`, so their order matters.
 */
using System.Diagnostics;
using System.Globalization;
using Quibbet.Progress;

namespace Quibbet.EndToEnd.Tests;

/// <summary>
/// A player's save file without read permission, met as the player meets it: the game runs as a
/// normal user (root ignores permissions, so a root test run starts it as "nobody").
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UnreadableSaveFileTests : IDisposable
{
    private const string NormalUser = "nobody";
    /// <summary>
    /// The two play times lie far apart so that a saved total shows which file a run went on from:
    /// just above 100 means the backup, just above 5000 the main save.
    /// </summary>
    private const int NewestPlayTime = 5000;
    private const int OlderPlayTime = 100;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e", Guid.NewGuid().ToString("N"));

    public UnreadableSaveFileTests() => Directory.CreateDirectory(_folder);

    private string SavePath => Path.Combine(_folder, "save.dat");

    private string BackupPath => Path.Combine(_folder, "save_backup.dat");

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_save_file_the_player_cannot_read_keeps_the_newest_progress_for_when_it_can_be_read_again()
    {
        byte[] newest = RecordSerializer.Serialize(new Data { totalTime = NewestPlayTime });
        File.WriteAllBytes(SavePath, newest);
        File.WriteAllBytes(BackupPath, RecordSerializer.Serialize(new Data { totalTime = OlderPlayTime }));
        string? user = IsRoot() ? NormalUser : null;
        if (user is not null)
        {
            // Runs after both files exist, since `-R` changes only what is already there; the
            // game's user must own the folder to save into it.
            Run("chown", "-R", user, _folder);
        }

        // chmod 000 save.dat, then play.
        File.SetUnixFileMode(SavePath, UnixFileMode.None);
        string errors = RunGame(user);

        Assert.Contains($"The game data file {SavePath} cannot be read", errors);
        Assert.Contains("Loaded game data from its backup.", errors);
        // A test run that is not root is bound by the mode too, so permission returns before the
        // bytes are read here.
        File.SetUnixFileMode(SavePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(newest, File.ReadAllBytes(SavePath));

        // The run went on from the backup and saved there.
        int played = RecordSerializer.DeserializeData(File.ReadAllBytes(BackupPath)).totalTime;
        // At least 101 proves that the run saved, as the backup started at 100.
        Assert.InRange(played, OlderPlayTime + 1, OlderPlayTime + 3);

        // With the permission back, the next start has the newest progress.
        RunGame(user);
        Assert.InRange(RecordSerializer.DeserializeData(File.ReadAllBytes(SavePath)).totalTime, NewestPlayTime + 1, NewestPlayTime + 3);
    }

    private string RunGame(string? user)
    {
        using var game = new GameProcess(VirtualScreen.shared, ["--data-dir", _folder, "--headless", "1"], runAs: user);
        int code = game.WaitForExit();
        Assert.True(code == 0, game.errors);
        return game.errors;
    }

    private static bool IsRoot() => Run("id", "-u").Trim() == "0";

    private static string Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Reading to the end before waiting keeps a child with much output from blocking on a full
        // pipe.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, string.Create(CultureInfo.InvariantCulture, $"{file} failed with {process.ExitCode}"));
        return output;
    }
}
