using System.Globalization;
using System.Text.RegularExpressions;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Engine.Rendering;
using Quibbet.Play.Art;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.EndToEnd.Tests.Views;

/// <summary>
/// The real game on a 1920x1080 virtual screen, one process per scene, photographed at each window
/// size in turn (resized in the process): the portrait picture keeps its shape with the game's
/// bars beside it, every element is drawn by state at each size, and a click on a button between
/// two pictures lands on it (the next picture shows what it did).
/// </summary>
public sealed partial class WindowSizeTests : IDisposable
{
    /// <summary>The sizes in turn; the last repeats the first so the click made full screen is seen too.</summary>
    private static readonly string[] Sizes = ["540x960", "360x640", "700x900", "1200x800", "full", "540x960"];

    private const int StepTimeoutMs = 30000;
    private const float Tolerance = 0.12f;

    private readonly VirtualScreen _screen = VirtualScreen.fullHd;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e-sizes-" + Guid.NewGuid().ToString("N"));

    public WindowSizeTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("QUIBBET_E2E_KEEP") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (string png in Directory.GetFiles(_folder, "*.png"))
            {
                File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), true);
            }
        }

        Directory.Delete(_folder, true);
    }

    [Fact]
    public void The_menu_keeps_its_shape_and_elements_at_every_size_and_a_click_lands_at_each()
    {
        // Cover, START; the shelf, BACK; and round again (a player who has read the first issue's
        // introduction, so no dialogue stands over the shelf).
        string[] screens = ["cover", "shelf", "cover", "shelf", "cover", "shelf"];
        Run("Menu", 90, (shot, picture, i) =>
        {
            switch (screens[i])
            {
                case "cover":
                    Expect(picture, $"{shot}: start button", 0.25f, 0.2f, ComicArt.Gold);
                    Expect(picture, $"{shot}: about button", 0.11f, 0.12f, ComicArt.Paper);
                    Expect(picture, $"{shot}: media button", 0.385f, 0.12f, ComicArt.Paper);
                    Inked(picture, $"{shot}: title lettering", 0.2f, 0.79f, 0.8f, 0.88f, ComicArt.Red);
                    return (0.5f, 0.215f); // START
                default:
                    Expect(picture, $"{shot}: back button", 0.1f, 0.065f, ComicArt.Paper);
                    Inked(picture, $"{shot}: the first issue's blue cover", 0.3f, 0.4f, 0.7f, 0.6f, ComicArt.Blue);
                    Inked(picture, $"{shot}: keys held", 0.45f, 0.93f, 0.65f, 0.98f, ViewKit.Ink);
                    return (0.2f, 0.065f); // BACK
            }
        }, Quibbet.Progress.Messages.EpisodeUnlockString(1));
    }

    [Fact]
    public void A_level_in_play_keeps_its_hud_at_every_size_and_a_click_on_pause_or_resume_lands_at_each()
    {
        bool paused = false;
        Run("1_1", 120, (shot, picture, i) =>
        {
            if (paused)
            {
                // The pause panel over the level, its default button with the focus ring; the HUD hides.
                Expect(picture, $"{shot}: panel", 0.12f, 0.5f, ComicArt.Paper);
                Expect(picture, $"{shot}: resume button", HudView.PanelRightArea.xMin + 0.02f, HudView.PanelRightArea.center.Y, ComicArt.Gold);
                Expect(picture, $"{shot}: focus ring round resume", HudView.PanelRightArea.xMin - 0.006f, HudView.PanelRightArea.center.Y, ViewKit.FocusColor);
                Inked(picture, $"{shot}: panel title", 0.1f, 0.62f, 0.9f, 0.7f, ComicArt.Red);
                Inked(picture, $"{shot}: resume label", HudView.PanelRightArea.xMin + 0.02f, HudView.PanelRightArea.yMin + 0.01f,
                    HudView.PanelRightArea.xMax - 0.02f, HudView.PanelRightArea.yMax - 0.01f, ViewKit.Ink);
            }
            else
            {
                Expect(picture, $"{shot}: pause button", HudView.PauseArea.xMin + (HudView.PauseArea.width * 0.12f), HudView.PauseArea.center.Y, ComicArt.Gold);
                Inked(picture, $"{shot}: clock digits", HudView.ClockArea.xMin + 0.02f, HudView.ClockArea.yMin + 0.01f, HudView.ClockArea.xMax - 0.02f, HudView.ClockArea.yMax - 0.01f, ComicArt.Paper);
                Inked(picture, $"{shot}: polarity button", HudView.PolarityArea.xMin, HudView.PolarityArea.yMin + 0.04f, HudView.PolarityArea.xMax, HudView.PolarityArea.yMax, ComicArt.Red);
            }

            // Pause from play, resume from the panel: the next picture shows the other.
            var target = paused ? HudView.PanelRightArea.center : HudView.PauseArea.center;
            paused = !paused;
            return (target.X, target.Y);
        });
    }

    /// <summary>
    /// Runs the game on <paramref name="scene"/> for <paramref name="frames"/> frames, then for each
    /// size checks the picture and clicks where <paramref name="check"/> answers (in fractions of the
    /// game's picture, origin bottom left).
    /// </summary>
    private void Run(string scene, int frames, Func<string, Picture, int, (float x, float y)> check, params string[] sent)
    {
        string shots = Path.Combine(_folder, scene + ".png");

        // A player who has seen the intro cutscene: the menu shows at once.
        string data = Path.Combine(_folder, "data-" + scene);
        Directory.CreateDirectory(data);
        var record = new Quibbet.Progress.Data();
        record.SentMessages.Add(Quibbet.Progress.Messages.IntroCutscene);
        record.SentMessages.AddRange(sent);
        File.WriteAllBytes(Path.Combine(data, "save.dat"), Quibbet.Progress.RecordSerializer.Serialize(record));
        using var game = new GameProcess(_screen,
        [
            "--data-dir", Path.Combine(_folder, "data-" + scene), "--scene", scene, "--screenshot", shots,
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--sizes", string.Join(',', Sizes), "--await-click", "20",
        ]);
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < Sizes.Length; i++)
        {
            string shot = Sizes[i];
            seen[shot] = seen.GetValueOrDefault(shot) + 1;
            var line = WaitForPicture(game, shot, seen[shot]);
            var picture = new Picture(Texture2D.LoadPng(line.path), line.box);
            Assert.Equal(540f / 960f, line.box.width / line.box.height, 2);
            if (shot == "full")
            {
                Assert.Equal((1920, 1080), (picture.image.width, picture.image.height));
            }
            else
            {
                Assert.Equal(shot, string.Create(CultureInfo.InvariantCulture, $"{picture.image.width}x{picture.image.height}"));
            }

            if (line.box.x >= 20f)
            {
                // Bars beside the picture in the game's style, not black: the gutter's blue or its dots.
                var bar = picture.image.GetPixel((int)(line.box.x / 2f), picture.image.height / 2);
                Assert.True(Near(ComicArt.BarBlue, bar) || Near(ComicArt.BarDots, bar), $"{shot}: the bar is {bar}");
                var rim = picture.image.GetPixel((int)line.box.x - 2, picture.image.height / 3);
                Assert.True(Near(Painter.Ink, rim), $"{shot}: no ink frame beside the picture, {rim}");
            }

            var (x, y) = check(shot, picture, i);
            if (i < Sizes.Length - 1)
            {
                Click(line.box, x, y);
            }
        }

        Assert.Equal(0, game.WaitForExit());
        Assert.DoesNotContain("Exception", game.errors, StringComparison.Ordinal);
    }

    private (string path, Letterbox box) WaitForPicture(GameProcess game, string shot, int occurrence)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < StepTimeoutMs)
        {
            var matches = PictureLine().Matches(game.errors).Where(m => m.Groups["shot"].Value == shot).ToList();
            if (matches.Count >= occurrence)
            {
                var m = matches[occurrence - 1];
                float F(string name) => float.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
                var box = new Letterbox(F("x"), F("y"), F("w"), F("h"), 540, 960);
                string path = m.Groups["path"].Value;
                File.Copy(path, path + "." + occurrence.ToString(CultureInfo.InvariantCulture) + ".png", true);
                return (path + "." + occurrence.ToString(CultureInfo.InvariantCulture) + ".png", box);
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"no picture at {shot}\n{game.output}\n{game.errors}");
    }

    /// <summary>A click as a player makes it, at a fraction of the game's picture in the window.</summary>
    private void Click(Letterbox box, float x, float y)
    {
        string window = _screen.XDoTool("search", "--name", "^Quibbet$").Split('\n')[0];
        int wx = (int)(box.x + (x * box.width));
        int wy = (int)(box.y + ((1f - y) * box.height));
        _screen.XDoTool("mousemove", "--window", window, wx.ToString(CultureInfo.InvariantCulture), wy.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(50);
        _screen.XDoTool("mousedown", "1", "sleep", "0.05", "mouseup", "1");
    }

    private static void Expect(Picture picture, string what, float x, float y, Color colour)
    {
        var seen = picture.At(x, y);
        Assert.True(Near(colour, seen), $"{what} at ({x}, {y}): expected {colour}, got {seen}");
    }

    /// <summary>Whether the area (fractions of the picture) holds a fair number of pixels of the colour: text or art drawn there.</summary>
    private static void Inked(Picture picture, string what, float xMin, float yMin, float xMax, float yMax, Color colour)
    {
        int found = 0;
        int total = 0;
        const int steps = 40;
        for (int i = 0; i <= steps; i++)
        {
            for (int j = 0; j <= steps; j++)
            {
                total++;
                if (Near(colour, picture.At(xMin + ((xMax - xMin) * i / steps), yMin + ((yMax - yMin) * j / steps))))
                {
                    found++;
                }
            }
        }

        Assert.True(found >= total / 100, $"{what}: {found} of {total} samples are {colour}");
    }

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < Tolerance && MathF.Abs(a.g - b.g) < Tolerance && MathF.Abs(a.b - b.b) < Tolerance;

    [GeneratedRegex(@"Picture at (?<shot>\S+) saved to (?<path>.+?\.png): window \d+x\d+, game picture at (?<x>[\d.-]+),(?<y>[\d.-]+) size (?<w>[\d.]+)x(?<h>[\d.]+)\.")]
    private static partial Regex PictureLine();

    /// <summary>A window's picture and where the game's picture sits in it.</summary>
    private sealed record Picture(Texture2D image, Letterbox box)
    {
        /// <summary>The window's pixel at a fraction of the game's picture (origin bottom left).</summary>
        public Color At(float x, float y)
        {
            float bottom = image.height - box.y - box.height;
            int px = Math.Clamp((int)(box.x + (x * box.width)), 0, image.width - 1);
            int py = Math.Clamp((int)(bottom + (y * box.height)), 0, image.height - 1);
            return image.GetPixel(px, py);
        }
    }
}
