using System.ComponentModel;
using System.Diagnostics;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;

namespace Quibbet.EndToEnd.Tests;

/// <summary>The desktop's screen saver held off while a video keeps the screen awake, and let back on every way out.</summary>
public sealed class ScreenSaverInhibitorTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly List<string> _ran = [];

    private bool Record(ProcessStartInfo start)
    {
        Assert.False(start.UseShellExecute); // never through a shell
        _ran.Add(start.FileName + " " + string.Join(' ', start.ArgumentList));
        return true;
    }

    [Theory]
    [InlineData("suspend", 0x400007UL, "suspend 0x400007")]
    [InlineData("resume", 0x1e00003UL, "resume 0x1e00003")]
    public void The_command_is_the_tool_with_its_verb_and_the_window_as_separate_arguments(string verb, ulong window, string arguments)
    {
        var start = ScreenSaverInhibitor.Command(verb, window);
        Assert.Equal(ScreenSaverInhibitor.Tool, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(arguments.Split(' '), start.ArgumentList);
    }

    [Theory]
    // the sleep wishes seen frame by frame, whether the window closes at the end → the commands run
    [InlineData("awake awake system", false, "suspend resume")]
    [InlineData("awake", true, "suspend resume")] // the window closes mid-video: resumed on the way out
    [InlineData("system system", true, "")] // nothing held off, nothing to let back
    [InlineData("awake system awake system", false, "suspend resume suspend resume")]
    [InlineData("awake 30 system", true, "suspend resume")] // a timeout in seconds lets the system decide too
    public void The_saver_is_suspended_while_the_game_keeps_awake_and_resumed_on_every_way_out(string wishes, bool close, string commands)
    {
        var inhibitor = new ScreenSaverInhibitor(0x400007, Record);
        foreach (string wish in wishes.Split(' '))
        {
            inhibitor.Follow(wish switch
            {
                "awake" => ScreenState.NeverSleep,
                "system" => ScreenState.SystemSetting,
                _ => int.Parse(wish, System.Globalization.CultureInfo.InvariantCulture),
            });
        }

        if (close)
        {
            inhibitor.Dispose();
        }

        Assert.Equal(commands, string.Join(' ', _ran.Select(c => c.Split(' ')[1])));
        Assert.All(_ran, c => Assert.EndsWith(" 0x400007", c, StringComparison.Ordinal));
        Assert.False(close && inhibitor.suspended);
    }

    [Fact]
    public void A_missing_tool_is_logged_once_and_the_game_goes_on()
    {
        int tries = 0;
        var inhibitor = new ScreenSaverInhibitor(0x400007, _ =>
        {
            tries++;
            throw new Win32Exception(2, "No such file or directory");
        });
        for (int i = 0; i < 3; i++)
        {
            inhibitor.Follow(ScreenState.NeverSleep);
            inhibitor.Follow(ScreenState.SystemSetting);
        }

        inhibitor.Dispose();
        Assert.Equal(1, tries);
        Assert.False(inhibitor.suspended);
        Assert.Single(_host.log.entries, e => e.kind == LogKind.Warning && e.text.StartsWith(ScreenSaverInhibitor.MissingToolLine, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_window_id_nothing_is_run()
    {
        var inhibitor = new ScreenSaverInhibitor(0, Record);
        inhibitor.Follow(ScreenState.NeverSleep);
        inhibitor.Dispose();
        Assert.Empty(_ran);
    }

    public void Dispose() => _host.Dispose();
}
