using Quibbet.Desktop;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.EndToEnd.Tests.Views;

/// <summary>
/// The real game on the virtual screen with a new profile, photographed on the level chooser once
/// the iris has opened: the title, the chosen episode's tab, the open first level and the locked
/// second one are drawn where the chooser takes their presses.
/// </summary>
public sealed class ChooserScreenshotTests
{
    private const float Tolerance = 0.1f;

    [Fact]
    public void The_chooser_is_drawn_with_its_tabs_and_level_buttons_in_place()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string picture = Path.Combine(folder, "menu.png");
            using (var screen = VirtualScreen.Own())
            {
                // From the start-up loading screen, as every start: it leads to the chooser.
                var run = PictureRun.Run(screen, folder, [new PictureShot(DataManager.MenuSceneName, picture)]);
                Assert.True(run.exitCode == 0, run.output);
                Assert.True(File.Exists(picture), run.output);
            }

            var image = Texture2D.LoadPng(picture);

            // Fractions of the screen, origin bottom left, each inside one drawn part.
            float rowHeight = (MainMenu.GridTop - MainMenu.GridBottom) / 2f; // the shipped episode 1 fills two rows
            float tabMiddle = (MainMenu.TabBandBottom + ChooserView.TitleBottom) / 2f;
            var places = new (string what, float x, float y, Color colour)[]
            {
                ("backdrop", 0.02f, (MainMenu.GridTop + MainMenu.TabBandBottom) / 2f, ViewKit.Backdrop),
                ("chosen episode tab", 0.03f, tabMiddle, ChooserView.SelectedFace),
                ("locked second episode tab (it costs keys)", 0.37f, tabMiddle, ChooserView.LockedFace),
                ("selected first level", 0.03f, MainMenu.GridTop - (rowHeight * 0.05f), ChooserView.SelectedFace),
                ("locked second level", 0.23f, MainMenu.GridTop - (rowHeight * 0.05f), ChooserView.LockedFace),
                ("ink rim between tab and grid", 0.5f, MainMenu.TabBandBottom + 0.006f, ViewKit.Ink),
            };
            foreach (var (what, x, y, colour) in places)
            {
                var seen = image.GetPixel((int)(x * image.width), (int)(y * image.height));
                Assert.True(Near(colour, seen), $"{what} at ({x}, {y}): expected {colour}, got {seen}");
            }

            // Nothing darkens the picture: the iris has opened.
            var middle = image.GetPixel(image.width / 2, image.height / 2);
            Assert.False(Near(Color.black, middle), "the iris still covers the chooser");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < Tolerance && MathF.Abs(a.g - b.g) < Tolerance && MathF.Abs(a.b - b.b) < Tolerance;
}
