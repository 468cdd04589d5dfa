using System.Diagnostics;
using Quibbet.Progress;

namespace Quibbet.EndToEnd.Tests;

/// <summary>
/// The real executable, told to stop by the system, saves what it owes before it goes. Its window
/// opens on a virtual screen of its own, out of the way of the tests that click and type.
/// </summary>
public sealed class QuitSignalTests : IDisposable
{
    private const int StartTimeoutMs = 30000;
    private const string PlayBegins = "Play begins in 1_1";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e", Guid.NewGuid().ToString("N"));
    private readonly VirtualScreen _screen = VirtualScreen.Own();

    public void Dispose()
    {
        _screen.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    [InlineData("HUP", "SIGHUP")]
    public void A_quit_signal_saves_the_records_in_memory_then_quits(string signal, string name)
    {
        // A level is opened straight away: nothing is written until the game quits.
        using var game = new GameProcess(_screen, ["--data-dir", _folder, "--headless", "86400", "--scene", "1_1"]);
        Assert.True(game.WaitForErrors(PlayBegins, StartTimeoutMs), game.errors);
        Thread.Sleep(500);
        Assert.False(File.Exists(Path.Combine(_folder, "save.dat")), "the level saved before quitting");

        Send(signal, game.id);
        int code = game.WaitForExit();

        Assert.True(code == 0, game.errors);
        Assert.Contains($"{name} received: saving, then quitting.", game.errors);
        var data = RecordSerializer.DeserializeData(File.ReadAllBytes(Path.Combine(_folder, "save.dat")));
        Assert.Equal(1, data.LevelByEpisodeAndLevel(1, 1)!.timesLoaded);
        Assert.True(data.timestamp > 0);
        RecordSerializer.DeserializeSettings(File.ReadAllBytes(Path.Combine(_folder, "settings.dat")));
    }

    [Fact]
    public void A_quit_signal_ends_a_windowed_game_through_the_same_saving_quit()
    {
        using var game = new GameProcess(_screen, ["--data-dir", _folder, "--window", "270x480", "--scene", "1_1"]);
        Assert.True(game.WaitForErrors(PlayBegins, StartTimeoutMs), game.errors);

        Send("TERM", game.id);
        int code = game.WaitForExit();

        Assert.True(code == 0, game.errors);
        var data = RecordSerializer.DeserializeData(File.ReadAllBytes(Path.Combine(_folder, "save.dat")));
        Assert.Equal(1, data.LevelByEpisodeAndLevel(1, 1)!.timesLoaded);
    }

    private static void Send(string signal, int pid)
    {
        using var kill = Process.Start("kill", ["-s", signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }
}
