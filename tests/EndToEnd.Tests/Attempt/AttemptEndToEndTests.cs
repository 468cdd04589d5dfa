using System.Globalization;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Play.Art;
using Quibbet.Progress;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.EndToEnd.Tests;

/// <summary>
/// The real executable on the virtual screen, driven by keys as a player without a mouse would:
/// from a new profile the cover, the shelf with the first issue's announcement, book 1 and its
/// first level's modal and play, one Space tap that wins it, the completion panel's menu button, and Escape back
/// out of the menu to quit. The saved record and the last picture are checked. Another run starts
/// on a record that has just earned the second issue and sees its announcement once.
/// </summary>
public abstract class AttemptEndToEndTests : IDisposable
{
    /// <summary>Into play of the first level, the tap that throws the ball over the key through the gate.</summary>
    protected const int TapAfterPlayBeginsMs = 3000;

    protected const int StepTimeoutMs = 60000;

    protected readonly VirtualScreen _screen;
    protected readonly string _folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e-attempt-" + Guid.NewGuid().ToString("N"));

    protected AttemptEndToEndTests()
    {
        _screen = VirtualScreen.Own(); // its keys and clicks reach only this game while other tests run
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        _screen.Dispose();
        Directory.Delete(_folder, true);
    }

    protected static readonly string Message1 = Messages.EpisodeUnlockString(1);

    /// <summary>Real time between menu steps: a book's turn or the shelf's glide, with room for slow frames.</summary>
    protected const int StepMs = 1200;

    /// <summary>A record that has not seen the intro cutscene plays it over the first menu: Escape skips it, as a player may.</summary>
    protected void SkipIntro(GameProcess game)
    {
        Assert.True(WaitFor(game, Quibbet.Story.StoryMenu.IntroLine, 1), "no intro cutscene\n" + game.errors);
        Key("Escape");
        Thread.Sleep(StepMs);
    }

    protected void Key(string key) => _screen.XDoTool("keydown", key, "sleep", "0.05", "keyup", key);

    /// <summary>The shipped catalogue's levels, from the content's file names.</summary>
    protected static IEnumerable<(int episode, int level)> LevelInfoFromContent() =>
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "catalogue"), "*_*.yaml")
            .Select(f => Path.GetFileNameWithoutExtension(f).Split('_'))
            .Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)));

    /// <summary>The colour at a fraction of the picture (origin bottom left).</summary>
    protected static Color Pixel(byte[] rgba, int width, int height, float x, float y)
    {
        int px = (int)(x * width);
        int py = (int)((1f - y) * height);
        int i = ((py * width) + px) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    protected static void AssertNear(Color expected, Color actual, string what) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < 0.1f && MathF.Abs(expected.g - actual.g) < 0.1f && MathF.Abs(expected.b - actual.b) < 0.1f,
            $"{what}: expected {expected}, got {actual}");

    /// <summary>Waits until the game's log (its error stream) holds <paramref name="line"/> <paramref name="times"/> times.</summary>
    protected static bool WaitFor(GameProcess game, string line, int times, int timeoutMs = StepTimeoutMs)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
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
    protected void Click(float x, float y)
    {
        string window = _screen.XDoTool("search", "--name", "^Quibbet$").Split('\n')[0];
        string geometry = _screen.XDoTool("getwindowgeometry", "--shell", window);
        var box = Letterbox.Fit(ShellValue(geometry, "WIDTH"), ShellValue(geometry, "HEIGHT"), 540, 960);
        var target = new Vector2(box.x + (x * 540 * box.scale), box.y + ((1f - y) * 960 * box.scale));
        _screen.XDoTool("mousemove", "--window", window, ((int)target.X).ToString(CultureInfo.InvariantCulture), ((int)target.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(50);
        _screen.XDoTool("mousedown", "1", "sleep", "0.05", "mouseup", "1");
    }

    protected static int ShellValue(string shell, string name)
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
