/*
 * Checks both halves of remembering the window, each with a game of its own: quitting must write
 * the placement to storage, and RestoreWindow must ask the screen for it. The second half sets the
 * placement itself and does not rely on what the first half saved.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Settings;

public sealed class WindowMemoryTests
{
    [Fact]
    public void Quitting_keeps_the_windows_place_size_and_full_screen_and_the_next_run_asks_for_them()
    {
        using (var game = new AttemptGame())
        {
            var screen = game.host.screen;
            (screen.windowX, screen.windowY, screen.windowWidth, screen.windowHeight) = (120, 80, 600, 1000);
            game.host.Quit();
            // Loaded afresh from the platform, so the values must have been stored by the quit
            // itself.
            var saved = new AccessData(game.fixture.platform).LoadSettings();
            Assert.Equal((120, 80, 600, 1000), (saved.WindowX, saved.WindowY, saved.WindowWidth, saved.WindowHeight));
            Assert.False(saved.FullScreen);
        }

        using (var game = new AttemptGame())
        {
            Storage.GameSettings.KeepWindowPlacement(120, 80, 600, 1000);
            DataManager.RestoreWindow();
            Assert.Equal((120, 80, 600, 1000), game.host.screen.requestedWindow);
            Assert.False(game.host.screen.fullScreen);

            Storage.GameSettings.FullScreen = true;
            // Clears the request left by the first restore; otherwise the null check below could
            // not tell whether the second one asked again.
            game.host.screen.requestedWindow = null;
            DataManager.RestoreWindow();
            Assert.True(game.host.screen.fullScreen);
            Assert.Null(game.host.screen.requestedWindow); // full screen first; the kept size waits for windowed play
        }
    }
}
