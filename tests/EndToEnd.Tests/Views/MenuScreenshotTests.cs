using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Play.Art;
using Quibbet.UI.Views;

namespace Quibbet.EndToEnd.Tests.Views;

/// <summary>
/// The real game on the virtual screen with a new profile, photographed on the menu's cover once
/// the iris has opened: the title book, the start button and the paper buttons beneath are drawn
/// where the menu takes their presses.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class MenuScreenshotTests
{
    /// <summary>Frames until the picture: the menu is ready and its iris open.</summary>
    private const int Frames = 420;

    private const int DisplayAttempts = 3;
    private const float Tolerance = 0.12f;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_cover_is_drawn_with_the_title_book_and_its_buttons_in_place()
    {
        Assert.True(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }, "these tests need a display: run them under xvfb-run");
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string picture = Path.Combine(folder, "menu.png");
            string output = "";
            for (int attempt = 0; attempt < DisplayAttempts; attempt++)
            {
                output = PictureRun.Run(folder, picture, Frames, Timeout, out int exitCode);
                if (exitCode == 0 || !output.Contains("Failed to open display", StringComparison.Ordinal))
                {
                    Assert.True(exitCode == 0, output);
                    break;
                }
            }

            Assert.True(File.Exists(picture), output);
            var image = Texture2D.LoadPng(picture);

            // Fractions of the screen, origin bottom left, each inside one drawn part.
            var places = new (string what, float x, float y, Color colour)[]
            {
                ("start button", 0.25f, 0.2f, ComicArt.Gold),
                ("about button", 0.15f, 0.07f, ComicArt.Paper),
                ("sound button", 0.85f, 0.07f, ComicArt.Paper),
                ("title book's issue box", 0.2f, 0.75f, ComicArt.Paper),
            };
            foreach (var (what, x, y, colour) in places)
            {
                var seen = image.GetPixel((int)(x * image.width), (int)(y * image.height));
                Assert.True(Near(colour, seen), $"{what} at ({x}, {y}): expected {colour}, got {seen}");
            }

            // Nothing darkens the picture: the iris has opened.
            var middle = image.GetPixel(image.width / 2, image.height / 2);
            Assert.False(Near(Color.black, middle), "the iris still covers the menu");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < Tolerance && MathF.Abs(a.g - b.g) < Tolerance && MathF.Abs(a.b - b.b) < Tolerance;
}
