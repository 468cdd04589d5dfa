using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Services;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Attempt;

/// <summary>The start-up loading screen: its picture and status line, and its closing.</summary>
public sealed class LoadingScreenTests : IDisposable
{
    [Fact]
    public void The_loading_screen_shows_its_status_leaves_the_sign_in_to_the_menu_and_closes_before_it_goes()
    {
        var services = new Menu.FakeBoards().SignedOut();
        GameCenter.UseServices(() => services);
        using var fixture = new GameFixture();
        Quibbet.Engine.Resources.Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        fixture.host.screen.SetResolution(540, 960, false);
        Assert.True(GameSession.Start(fixture.host), fixture.Problems());
        Assert.True(fixture.RunUntil(() => EngineObject.FindObjectOfType<LoadingView>() is not null, 10), "no loading picture");
        var view = EngineObject.FindObjectOfType<LoadingView>()!;
        var screen = view.GetComponent<LoadingScreen>()!;
        fixture.host.Tick(1.0 / 60.0);
        Assert.StartsWith("pa:", view.statusText, StringComparison.Ordinal);
        Assert.Contains(":mm0", view.statusText, StringComparison.Ordinal);
        Assert.Equal(1f, view.openness);
        // The settings allow the game service by default, but the sign-in waits for the menu's opening.
        Assert.True(Quibbet.Progress.Storage.GameSettings.UseGPGS);
        Assert.Empty(services.signIns);
        // Background loads run at a low priority while the loading screen is up.
        Assert.Equal(LoadingPriority.Low, Application.backgroundLoadingPriority);

        // The menu comes up while the picture closes: it shrinks and fades, then the scene goes.
        Assert.True(fixture.RunUntil(() => screen.mainMenuLoaded, 600), "the menu never came up\n" + fixture.Problems());
        var seen = new List<float>();
        for (int i = 0; i < 120 && !screen.isDestroyed && SceneManager.GetSceneByName(DataManager.LoadingSceneName) is not null; i++)
        {
            fixture.host.Tick(1.0 / 60.0);
            if (!screen.isDestroyed)
            {
                seen.Add(view.openness);
            }
        }

        Assert.Null(SceneManager.GetSceneByName(DataManager.LoadingSceneName));
        Assert.Contains(seen, o => o is > 0f and < 1f);
        Assert.Equal(seen.OrderByDescending(o => o), seen);
        Assert.True(seen.Count >= (int)(LoadingScreen.ClosingSeconds * 60f) - 2, $"closed in {seen.Count} frames");
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(24)]
    public void The_menu_loads_in_the_frame_the_screens_wait_ends_and_not_before(int frameRate)
    {
        GameCenter.UseServices(() => new Menu.FakeBoards().SignedOut());
        using var fixture = new GameFixture();
        Quibbet.Engine.Resources.Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        fixture.host.screen.SetResolution(540, 960, false);
        Assert.True(GameSession.Start(fixture.host), fixture.Problems());
        double frame = 1.0 / frameRate;

        // The first frame already shows the screen and starts its wait.
        fixture.host.Tick(frame);
        var view = EngineObject.FindObjectOfType<LoadingView>();
        Assert.NotNull(view);
        double started = fixture.host.time.time;
        double? builtAfter = null;
        for (int i = 0; i < 3 * frameRate && builtAfter is null; i++)
        {
            fixture.host.Tick(frame);
            double waited = fixture.host.time.time - started;
            if (SceneManager.GetSceneByName(DataManager.MenuSceneName) is not null)
            {
                builtAfter = waited;
            }
            else
            {
                Assert.Contains(":mm0", view!.statusText, StringComparison.Ordinal);
            }
        }

        Assert.NotNull(builtAfter);
        Assert.InRange(builtAfter!.Value, LoadingScreen.MenuLoadDelay - 1e-4, LoadingScreen.MenuLoadDelay + frame - 1e-4);
        Assert.NotNull(DataManager.mainMenu);
    }

    /// <summary>Later games on this thread get the local profile again.</summary>
    public void Dispose() => GameCenter.UseServices(null);
}
