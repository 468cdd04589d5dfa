using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.UI;

namespace Quibbet.Tests.Attempt;

/// <summary>The shipped levels taller than the screen: their camera opens at the top, scrolls to the ball and follows it.</summary>
public sealed class TallLevelTests
{
    /// <summary>How close a view edge may come to a limit and still count as on it.</summary>
    private const float Slack = 0.001f;

    /// <summary>The frame of play at which 1_2's stored run taps (its step 8 of 0.02 s).</summary>
    private const int TapFrame = 9;

    /// <summary>
    /// 1_2's ball starts high on the table and teleports to the bottom: the view opens at the top
    /// (the HUD band over the top box's edge), comes down to the ball before the countdown, and after the teleport scrolls down to the
    /// ball again; it never shows past the level's limits.
    /// </summary>
    [Fact]
    public void A_tall_level_scrolls_to_the_ball_before_the_countdown_and_after_a_teleport()
    {
        using var game = new RealGame();
        game.Open(2);
        Assert.True(DataManager.mainMenu!.PlayLevel(1, 2, false));
        Assert.True(game.fixture.RunUntil(() => DataManager.InLevel && DataManager.levelCameraScript is not null, 600), game.fixture.Problems());
        var camera = DataManager.levelCameraScript!;
        Assert.True(camera.canScroll);
        Assert.True(camera.NeedsScrollButton);
        float top = camera.bounds.X;
        float bottom = camera.bounds.Y;
        Assert.True(top - bottom > 2f * camera.halfHeight, "the level is not taller than the view");

        float opening = camera.transform.position.Y;
        Assert.Equal(top + camera.uiHeight - camera.halfHeight, opening, 3);
        bool countdownSeenBeforeArrival = false;
        var hud = LevelUI.Script!;
        for (int frame = 0; frame < 600 && !camera.scrolledToPlayer; frame++)
        {
            countdownSeenBeforeArrival |= hud.countdownAnim!.IsInState("Count");
            AssertInside(camera, top + camera.uiHeight, bottom);
            game.host.Tick(RealGame.Frame);
        }

        Assert.True(camera.scrolledToPlayer, "the opening scroll never arrived\n" + game.fixture.Problems());
        Assert.False(countdownSeenBeforeArrival, "the countdown ran before the view reached the ball");
        float atBall = camera.transform.position.Y;
        Assert.True(opening > atBall, $"the view opened at {opening}, not above the ball's view at {atBall}");
        Assert.Equal(camera.TargetPosition().Y, atBall, 3);

        // Play: the ball falls into the teleportal and comes out at the bottom; the view follows it down.
        Assert.True(game.fixture.RunUntil(() => !game.manager.scrolling, 600), "play did not begin");
        float lowest = float.MaxValue;
        for (int frame = 0; frame < 300 && !game.manager.levelCompleted; frame++)
        {
            // The stored run's tap, eight physics steps into play.
            var key = frame == TapFrame ? InputEvent.KeyDown(game.host.time.realtimeSinceStartup, KeyCode.Space) : InputEvent.KeyUp(game.host.time.realtimeSinceStartup, KeyCode.Space);
            game.host.input.Enqueue(key);
            game.host.Tick(RealGame.Frame);
            AssertInside(camera, top, bottom);
            lowest = MathF.Min(lowest, camera.transform.position.Y);
        }

        Assert.True(game.manager.levelCompleted, "the ball did not finish\n" + game.fixture.Problems());
        Assert.Equal(bottom + camera.halfHeight, lowest, 3);
    }

    /// <summary>A tall level's view opens at its start and the level-scroll button is offered once play begins.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_tall_level_opens_at_its_start_inside_its_limits_and_offers_the_scroll_button(int level)
    {
        using var game = new RealGame();
        game.Open(level);
        Assert.True(DataManager.mainMenu!.PlayLevel(1, level, false));
        Assert.True(game.fixture.RunUntil(() => DataManager.InLevel && DataManager.levelCameraScript is not null, 600), game.fixture.Problems());
        var camera = DataManager.levelCameraScript!;
        // The view opens against the top limit; the HUD band covers the top box's edge.
        AssertInside(camera, camera.bounds.X + camera.uiHeight, camera.bounds.Y);
        Assert.Equal(camera.bounds.X + camera.uiHeight - camera.halfHeight, camera.transform.position.Y, 3);
        camera.UpdatePositions();
        Assert.True(camera.transform.position.Y > camera.TargetPosition().Y, "the view does not open above its place at the ball");
        Assert.True(game.fixture.RunUntil(() => !game.manager.scrolling, 900), "play did not begin");
        Assert.True(camera.NeedsScrollButton);
        Assert.Equal(camera.TargetPosition(), camera.transform.position);
    }

    private static void AssertInside(CameraScript camera, float top, float bottom)
    {
        float y = camera.transform.position.Y;
        Assert.True(y + camera.halfHeight <= top + Slack, $"the view's top {y + camera.halfHeight} is above the limit {top}");
        Assert.True(y - camera.halfHeight >= bottom - Slack, $"the view's bottom {y - camera.halfHeight} is below the limit {bottom}");
    }
}
