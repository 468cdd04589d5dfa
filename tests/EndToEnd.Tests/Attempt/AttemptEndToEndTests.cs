using System.Globalization;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.EndToEnd.Tests;

/// <summary>
/// The real executable on the virtual screen: from the loading screen to the level chooser, a
/// click on the first level, one Space tap three seconds into play that wins it, the completion
/// panel's menu button, and Escape in the menu to quit. The saved record and the last picture are checked.
/// </summary>
public sealed class AttemptEndToEndTests : IDisposable
{
    /// <summary>Into play of the first level, the tap that throws the ball over the key through the gate.</summary>
    private const int TapAfterPlayBeginsMs = 3000;

    private const int StepTimeoutMs = 60000;

    private readonly VirtualScreen _screen;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e-attempt-" + Guid.NewGuid().ToString("N"));

    public AttemptEndToEndTests()
    {
        _screen = VirtualScreen.shared;
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void The_chooser_opens_the_first_level_a_tap_wins_it_and_the_record_is_saved()
    {
        string picture = Path.Combine(_folder, "end.png");
        string data = Path.Combine(_folder, "data");
        using var game = new GameProcess(_screen, ["--data-dir", data, "--screenshot", picture]);
        Assert.True(WaitFor(game, MainMenu.ReadyLine, 1), "no chooser\n" + game.output + "\n" + game.errors);

        // The first level button: the top left cell of the chooser's grid.
        Click(0.1f, MainMenu.GridTop - 0.04f);
        Assert.True(WaitFor(game, DataManager.PlayBeginsLine + "1_1", 1), "the level did not start\n" + game.errors);

        Thread.Sleep(TapAfterPlayBeginsMs);
        _screen.XDoTool("keydown", "space", "sleep", "0.05", "keyup", "space");
        Assert.True(WaitFor(game, DataManager.FinishedLine + "1_1", 1), "the level was not finished\n" + game.errors);

        // The completion panel's middle button leads back to the menu; Escape there quits.
        Thread.Sleep(500);
        Click(HudView.PanelMiddleArea.center.X, HudView.PanelMiddleArea.center.Y);
        Assert.True(WaitFor(game, MainMenu.ReadyLine, 2), "the menu did not come back\n" + game.errors);
        Thread.Sleep(IrisOpenMilliseconds); // the iris opens over the menu before the picture shows it
        _screen.XDoTool("keydown", "Escape", "sleep", "0.05", "keyup", "Escape");
        Assert.Equal(0, game.WaitForExit());

        var record = RecordSerializer.DeserializeData(File.ReadAllBytes(Path.Combine(data, "save.dat")));
        var first = record.LevelByEpisodeAndLevel(1, 1)!;
        Assert.True(first.completed);
        Assert.Equal(1, first.maxKeysCollected);
        Assert.True(first.bestScore > 0);
        Assert.Single(first.bestScoreTapTimes);
        Assert.Equal(1, first.totalTaps);
        Assert.True(record.LevelByEpisodeAndLevel(1, 2)!.unlocked);

        var png = PngDecoder.Decode(File.ReadAllBytes(picture), out int width, out int height);
        Assert.Equal(540f / 960f, (float)width / height, 2); // the render resolution follows the display; the shape is the game's
        if (Environment.GetEnvironmentVariable("QUIBBET_E2E_KEEP") is { Length: > 0 } keep)
        {
            File.Copy(picture, keep, true);
        }

        // The chooser again: the backdrop under the hint, and the second level's button open (paper, no longer grey).
        AssertNear(Quibbet.UI.Views.ViewKit.Backdrop, Pixel(png, width, height, 0.02f, (MainMenu.GridTop + MainMenu.TabBandBottom) / 2f), "backdrop");
        int levels = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "catalogue"), "1_*.yaml").Length;
        int rows = (levels + MainMenu.Columns - 1) / MainMenu.Columns; // the shipped episode 1's rows of buttons
        float rowHeight = (MainMenu.GridTop - MainMenu.GridBottom) / rows;
        AssertNear(Quibbet.UI.Views.ChooserView.OpenFace, Pixel(png, width, height, 0.3f, MainMenu.GridTop - (rowHeight * 0.1f)), "second level's button");
    }

    /// <summary>Real time for the iris to open over the menu (its wipe, with room for slow frames).</summary>
    private const int IrisOpenMilliseconds = 6500;

    /// <summary>The colour at a fraction of the picture (origin bottom left).</summary>
    private static Color Pixel(byte[] rgba, int width, int height, float x, float y)
    {
        int px = (int)(x * width);
        int py = (int)((1f - y) * height);
        int i = ((py * width) + px) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static void AssertNear(Color expected, Color actual, string what) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < 0.1f && MathF.Abs(expected.g - actual.g) < 0.1f && MathF.Abs(expected.b - actual.b) < 0.1f,
            $"{what}: expected {expected}, got {actual}");

    /// <summary>Waits until the game's log (its error stream) holds <paramref name="line"/> <paramref name="times"/> times.</summary>
    private static bool WaitFor(GameProcess game, string line, int times)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < StepTimeoutMs)
        {
            string log = game.errors;
            int found = 0;
            for (int at = log.IndexOf(line, StringComparison.Ordinal); at >= 0; at = log.IndexOf(line, at + line.Length, StringComparison.Ordinal))
            {
                found++;
            }

            if (found >= times)
            {
                return true;
            }

            Thread.Sleep(20);
        }

        return false;
    }

    /// <summary>A held click at a fraction of the game's picture (origin bottom left), through the window's letterbox.</summary>
    private void Click(float x, float y)
    {
        string window = _screen.XDoTool("search", "--name", "^Quibbet$").Split('\n')[0];
        string geometry = _screen.XDoTool("getwindowgeometry", "--shell", window);
        var box = Letterbox.Fit(ShellValue(geometry, "WIDTH"), ShellValue(geometry, "HEIGHT"), 540, 960);
        var target = new Vector2(box.x + (x * 540 * box.scale), box.y + ((1f - y) * 960 * box.scale));
        _screen.XDoTool("mousemove", "--window", window, ((int)target.X).ToString(CultureInfo.InvariantCulture), ((int)target.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(50);
        _screen.XDoTool("mousedown", "1", "sleep", "0.05", "mouseup", "1");
    }

    private static int ShellValue(string shell, string name)
    {
        foreach (string line in shell.Split('\n'))
        {
            if (line.StartsWith(name + "=", StringComparison.Ordinal))
            {
                return int.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture);
            }
        }

        throw new FormatException($"No {name} in \"{shell}\".");
    }
}
