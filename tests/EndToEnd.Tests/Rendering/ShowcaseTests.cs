using System.Globalization;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Engine.Rendering;

namespace Quibbet.EndToEnd.Tests;

/// <summary>
/// The real executable on a virtual screen: the showcase's picture, and clicks on its button. One class,
/// so the tests share the screen and its mouse one at a time.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class ShowcaseTests : IDisposable
{
    private const float Tolerance = 0.12f;
    private const int ReadyTimeoutMs = 30000;

    private readonly VirtualScreen _screen;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e-" + Guid.NewGuid().ToString("N"));

    public ShowcaseTests()
    {
        _screen = VirtualScreen.shared;
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void The_showcase_screenshot_shows_its_pieces_where_they_belong()
    {
        string path = Path.Combine(_folder, "showcase.png");
        using var game = new GameProcess(_screen, ["--scene", "showcase", "--screenshot", path, "--frames", "30"]);

        int exit = game.WaitForExit();
        Assert.True(exit == 0, $"exit code {exit}\n{game.output}\n{game.errors}");

        var png = PngDecoder.Decode(File.ReadAllBytes(path), out int width, out int height);
        Assert.Equal((540, 960), (width, height));
        AssertColour(ShowcaseScene.Background, Pixel(png, width, 8, 300), "background");
        AssertColour(ShowcaseScene.Background, Pixel(png, width, 530, 40), "background, top-right");
        var strip = Pixel(png, width, 4, 4); // the UI overlay, translucent ink over the background
        Assert.True(strip.r < 0.35f && strip.a == 1f, $"overlay strip: {strip}");
        var red = Pixel(png, width, 130, 280);
        Assert.True(red.r > 0.5f && red.g < 0.25f && red.b < 0.3f, $"red ball: {red}");
        var blue = Pixel(png, width, 410, 291);
        Assert.True(blue.b > 0.7f && blue.r < 0.4f, $"blue ball: {blue}");
        var button = Pixel(png, width, 160, 880);
        Assert.True(button.r > 0.9f && button.g > 0.45f && button.b < 0.3f, $"button: {button}");
        var bubble = Pixel(png, width, 330, 440);
        Assert.True(bubble.r > 0.9f && bubble.g > 0.9f && bubble.b > 0.8f, $"bubble: {bubble}");
        var picture = Pixel(png, width, 52, 560); // a corner of the render texture, green under the dots
        Assert.True(picture.g > picture.r && picture.g > picture.b, $"render texture: {picture}");
        Assert.Contains("Font \"Comic\"", game.output);
        Assert.DoesNotContain("failed to compile", game.output);
        Assert.DoesNotContain("has no uniform", game.output); // every effect parameter reaches its shader
    }

    [Fact]
    public void A_held_click_on_the_button_changes_the_screen()
    {
        string path = Path.Combine(_folder, "tapped.png");
        using var game = StartAndWaitUntilReady(path);

        ClickButton(game, holdSeconds: 0.1);
        Assert.True(game.WaitForOutput("Showcase tap 1", 5000), game.output);
        _screen.XDoTool("key", "Escape");

        Assert.True(game.WaitForExit() == 0, game.errors);
        var png = PngDecoder.Decode(File.ReadAllBytes(path), out int width, out _);
        AssertColour(ShowcaseScene.TappedBackground, Pixel(png, width, 8, 300), "background after a tap");
    }

    /// <summary>Clicks tried on the resized window before the test gives up.</summary>
    private const int ResizedClickAttempts = 4;

    [Fact]
    public void Clicks_find_the_button_through_the_letterbox_of_a_resized_window()
    {
        using var game = StartAndWaitUntilReady(Path.Combine(_folder, "resized.png"));
        string window = Window(game);

        // Wider than the game's shape: bars left and right, the picture scaled to the height.
        _screen.XDoTool("windowsize", "--sync", window, "1000", "700");
        Assert.True(WaitFor(() => Size(window) == "1000x700"), $"window {Size(window)}");
        Thread.Sleep(200);
        // A busy machine may hand the game the new size only after a click, which then lands by
        // the old layout (or the game rightly lets go a press held across the resize): the click
        // through the letterbox is tried again, a few times, until the game has the new size.
        bool tapped = false;
        for (int attempt = 0; attempt < ResizedClickAttempts && !tapped; attempt++)
        {
            ClickButton(game, holdSeconds: 0.05);
            tapped = game.WaitForOutput("Showcase tap 1", 3000);
        }

        Assert.True(tapped, game.output);
        _screen.XDoTool("key", "Escape");
        Assert.Equal(0, game.WaitForExit());
    }

    [Fact]
    public void F11_and_alt_enter_toggle_full_screen()
    {
        using var game = StartAndWaitUntilReady(Path.Combine(_folder, "full.png"));
        string window = Window(game);
        string screen = _screen.XDoTool("getdisplaygeometry");

        _screen.XDoTool("windowactivate", "--sync", window);
        HoldKeys("F11");
        bool filled = WaitFor(() => Size(window) == screen.Replace(' ', 'x'));
        string sizeInFullScreen = Size(window);
        HoldKeys("F11");
        bool restored = WaitFor(() => Size(window) == "540x960");
        HoldKeys("alt+Return");
        bool filledAgain = WaitFor(() => Size(window) == screen.Replace(' ', 'x'));
        HoldKeys("alt+Return");
        bool restoredAgain = WaitFor(() => Size(window) == "540x960");

        _screen.XDoTool("key", "Escape");
        Assert.Equal(0, game.WaitForExit());
        Assert.True(filled, $"full screen: window {sizeInFullScreen}, screen {screen}");
        Assert.True(restored, $"back: window {Size(window)}");
        Assert.True(filledAgain && restoredAgain, "Alt+Enter toggles as F11 does");
    }

    [Fact]
    public void A_click_held_only_5_ms_is_seen_every_time()
    {
        const int clicks = 10;
        using var game = StartAndWaitUntilReady(Path.Combine(_folder, "quick.png"));

        for (int i = 0; i < clicks; i++)
        {
            ClickButton(game, holdSeconds: 0.005);
            Thread.Sleep(120);
        }

        Assert.True(game.WaitForOutput($"Showcase tap {clicks}", 5000), game.output);
        _screen.XDoTool("key", "Escape");
        Assert.Equal(0, game.WaitForExit());
        Assert.DoesNotContain($"Showcase tap {clicks + 1}", game.output);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":4242")]
    public void Without_a_display_the_game_says_so_and_exits_with_code_2(string display)
    {
        using var game = new GameProcess(_screen, ["--scene", "showcase"], display);

        Assert.Equal(DisplayCheck.NoDisplayExitCode, game.WaitForExit());
        Assert.Contains("needs a display", game.errors);
    }

    private GameProcess StartAndWaitUntilReady(string screenshot)
    {
        var game = new GameProcess(_screen, ["--scene", "showcase", "--screenshot", screenshot]);
        if (!game.WaitForOutput(ShowcaseButton.ReadyLine, ReadyTimeoutMs))
        {
            game.Dispose();
            throw new TimeoutException($"The showcase did not start.\n{game.output}\n{game.errors}");
        }

        return game;
    }

    /// <summary>Presses the mouse on the showcase button, through the window's letterbox.</summary>
    private void ClickButton(GameProcess game, double holdSeconds)
    {
        string window = Window(game);
        _screen.XDoTool("windowraise", window);
        string geometry = _screen.XDoTool("getwindowgeometry", "--shell", window);
        int w = ShellValue(geometry, "WIDTH");
        int h = ShellValue(geometry, "HEIGHT");
        var box = Letterbox.Fit(w, h, 540, 960);
        // The button's centre: world (0, -3.8) is game pixel (270, 860) from the top.
        var target = new Vector2(box.x + (270 * box.scale), box.y + (860 * box.scale));
        _screen.XDoTool("mousemove", "--window", window, ((int)target.X).ToString(CultureInfo.InvariantCulture), ((int)target.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(50);
        // One xdotool run, so the hold is the given time and not that plus a process start.
        _screen.XDoTool("mousedown", "1", "sleep", holdSeconds.ToString(CultureInfo.InvariantCulture), "mouseup", "1");
    }

    /// <summary>The game's own window (other tests may have windows of the same title open).</summary>
    private string Window(GameProcess game) =>
        _screen.XDoTool("search", "--pid", game.id.ToString(CultureInfo.InvariantCulture), "--name", "^Quibbet$").Split('\n')[0];

    private string Size(string window)
    {
        try
        {
            string geometry = _screen.XDoTool("getwindowgeometry", "--shell", window);
            return $"{ShellValue(geometry, "WIDTH")}x{ShellValue(geometry, "HEIGHT")}";
        }
        catch (FormatException)
        {
            return "gone";
        }
    }

    /// <summary>
    /// Presses and holds keys for a few frames, as a player does: a press and release within one
    /// frame of a busy machine would leave the held modifier unseen by the window's poll.
    /// </summary>
    private void HoldKeys(string keys)
    {
        _screen.XDoTool("keydown", keys);
        Thread.Sleep(KeyHoldMs);
        _screen.XDoTool("keyup", keys);
    }

    /// <summary>How long <see cref="HoldKeys"/> holds its keys, in milliseconds.</summary>
    private const int KeyHoldMs = 120;

    private static bool WaitFor(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 5000)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return false;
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

    private static Color Pixel(byte[] rgba, int width, int x, int y)
    {
        int i = ((y * width) + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static void AssertColour(Color expected, Color actual, string what)
    {
        bool near = MathF.Abs(expected.r - actual.r) < Tolerance && MathF.Abs(expected.g - actual.g) < Tolerance && MathF.Abs(expected.b - actual.b) < Tolerance;
        Assert.True(near, $"{what}: expected {expected}, got {actual}");
    }
}
