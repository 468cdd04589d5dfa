using System.Numerics;
using Quibbet.Engine.Raylib;

namespace Quibbet.EndToEnd.Tests;

public sealed class LetterboxTests
{
    /// <summary>Window size, and where the 540x960 game picture must sit in it.</summary>
    [Theory]
    [InlineData(540, 960, 0f, 0f, 540f, 960f)]
    [InlineData(1080, 1920, 0f, 0f, 1080f, 1920f)]
    [InlineData(1920, 1080, 656.25f, 0f, 607.5f, 1080f)] // landscape: bars left and right
    [InlineData(540, 1200, 0f, 120f, 540f, 960f)] // taller: bars above and below
    [InlineData(270, 960, 0f, 240f, 270f, 480f)]
    public void The_picture_is_as_large_as_fits_and_centred(int windowWidth, int windowHeight, float x, float y, float width, float height)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight, 540, 960);

        Assert.Equal(x, box.x, 2);
        Assert.Equal(y, box.y, 2);
        Assert.Equal(width, box.width, 2);
        Assert.Equal(height, box.height, 2);
    }

    /// <summary>Monitor size, and the game's render size on it: the portrait picture's shape whatever the monitor's.</summary>
    [Theory]
    [InlineData(1920, 1080, 607, 1080)] // the landscape monitor most desktop players have
    [InlineData(1280, 1024, 576, 1024)]
    [InlineData(1080, 1920, 1080, 1920)] // a portrait monitor: the picture fills it
    [InlineData(3840, 2160, 1215, 2160)]
    [InlineData(500, 2000, 500, 888)] // narrower than the shape: the width limits
    public void The_picture_keeps_the_game_s_portrait_shape_on_any_monitor(int monitorWidth, int monitorHeight, int width, int height)
    {
        var fit = DesktopRunner.FitShape(540, 960, monitorWidth, monitorHeight);
        Assert.Equal((width, height), fit);
    }

    /// <summary>A window's size at start, and the shape of the game's picture in it: the design's, or a thin window's own down to 9:21.</summary>
    [Theory]
    [InlineData(540, 960, false, 540, 960)]
    [InlineData(1920, 1080, false, 540, 960)] // wider: the design shape, with bars at the sides
    [InlineData(450, 960, false, 450, 960)] // thinner: the window's own shape
    [InlineData(432, 1008, false, 411, 960)] // 9:21 exactly, the thinnest
    [InlineData(270, 960, false, 411, 960)] // thinner still: 9:21, with bars above and below
    [InlineData(450, 960, true, 540, 960)] // full screen keeps the design shape on the monitor
    [InlineData(0, 0, false, 540, 960)]
    public void A_thin_window_gets_a_thin_picture_down_to_a_tall_phone_s_shape(int windowWidth, int windowHeight, bool fullScreen, int width, int height)
    {
        Assert.Equal((width, height), DesktopRunner.PictureShape(540, 960, windowWidth, windowHeight, fullScreen));
    }

    [Fact]
    public void Window_points_become_game_points_with_y_up()
    {
        var box = Letterbox.Fit(1920, 1080, 540, 960);

        Assert.Equal(new Vector2(0f, 960f), box.WindowToGame(new Vector2(656.25f, 0f)));
        Assert.Equal(new Vector2(540f, 0f), box.WindowToGame(new Vector2(656.25f + 607.5f, 1080f)));
        var centre = box.WindowToGame(new Vector2(960f, 540f));
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.True(box.WindowToGame(new Vector2(10f, 540f)).X < 0f, "a point on the bar lies outside the picture");
        Assert.Equal(Vector2.Zero, Letterbox.Fit(0, 0, 540, 960).WindowToGame(new Vector2(5f, 5f)));
    }

    [Theory]
    [InlineData("Comic Neue", "Comic Neue\n/usr/share/fonts/x.otf", true)]
    [InlineData("Comic Neue", "DejaVu Sans\n/usr/share/fonts/y.ttf", false)] // fontconfig fell back to another family
    [InlineData("DejaVu Sans", "DejaVu Sans,DejaVu Sans Condensed\n/usr/share/fonts/y.ttf", true)]
    [InlineData("Comic Neue", "Comic Neue\n", false)]
    [InlineData("Comic Neue", "", false)]
    public void Fontconfig_answers_count_only_for_the_family_asked_for(string family, string answer, bool found)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Point the answer at real files, as fontconfig's would be.
            answer = answer.Replace("/usr/share/fonts/", folder + "/", StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(folder, "x.otf"), "font");
            File.WriteAllText(Path.Combine(folder, "y.ttf"), "font");

            string? path = FontLocator.ParseMatch(family, answer);

            Assert.Equal(found, path is not null);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
