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
    /// 1_2's ball starts high on the table and teleports to the bottom: the view opens at the top,
    /// settles on the ball before the countdown, and after the teleport scrolls down to the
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
        Assert.Equal(top - camera.halfHeight, opening, 3);
        bool countdownSeenBeforeArrival = false;
        var hud = LevelUI.Script!;
        for (int frame = 0; frame < 600 && !camera.scrolledToPlayer; frame++)
        {
            countdownSeenBeforeArrival |= hud.countdownAnim!.IsInState("Count");
            AssertInside(camera, top, bottom);
            game.host.Tick(RealGame.Frame);
        }

        Assert.True(camera.scrolledToPlayer, "the opening scroll never arrived\n" + game.fixture.Problems());
        Assert.False(countdownSeenBeforeArrival, "the countdown ran before the view reached the ball");
        float atBall = camera.transform.position.Y;
        Assert.True(opening >= atBall, $"the view opened at {opening}, below the ball's view at {atBall}");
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
        // The view opens against the top limit (the HUD band over the top box's edge), at or above its place at the ball.
        AssertInside(camera, camera.bounds.X, camera.bounds.Y);
        Assert.Equal(camera.bounds.X - camera.halfHeight, camera.transform.position.Y, 3);
        camera.UpdatePositions();
        Assert.True(camera.transform.position.Y >= camera.TargetPosition().Y, "the view opens below its place at the ball");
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

    /// <summary>
    /// The level-scroll button is up in play on a tall level; it stops the game and shows the
    /// scroll mode's frame and the arrows towards which the view can go; the arrow keys and the
    /// wheel move the view within the limits; Escape leaves and puts the view back.
    /// </summary>
    [Fact]
    public void The_scroll_button_lets_the_player_look_round_a_tall_level_by_keys_and_wheel()
    {
        using var game = new RealGame();
        game.Open(5);
        var view = EngineObject.FindObjectOfType<Quibbet.UI.Views.HudView>()!;
        Assert.True(DataManager.mainMenu!.PlayLevel(1, 5, false));
        Assert.True(game.fixture.RunUntil(() => DataManager.InLevel && game.manager.countdownRunning && LevelUI.Script!.countdownAnim!.IsInState("Count"), 900), "no countdown");
        game.host.Tick(RealGame.Frame);
        Assert.False(view.scrollButtonShown, "the scroll button is up during the countdown");
        DataManager.scrollMode!.ToggleScrollMode();
        Assert.False(DataManager.scrollMode.inScrollMode, "the scroll mode began during the countdown");

        Assert.True(game.fixture.RunUntil(() => !game.manager.scrolling, 900), "play did not begin");
        game.host.Tick(RealGame.Frame);
        Assert.True(view.scrollButtonShown, "no scroll button in play");
        var camera = DataManager.levelCameraScript!;
        var before = camera.transform.position;

        view.scrollButton!.onClick.Invoke();
        game.host.Tick(RealGame.Frame);
        var scroll = DataManager.scrollMode;
        Assert.True(scroll.inScrollMode);
        Assert.True(view.scrollModeShown);
        Assert.True(game.fixture.RunUntil(() => Time.timeScale < 0.9f, 120), $"the game is not slowing to a stop: {Time.timeScale}");
        Assert.True(game.manager.slowdownRunning);
        Assert.True(game.ball.controlDisabled);
        // The view is on the ball, between the limits: both arrows of the vertical level show.
        Assert.Equal((true, true, false, false), view.arrowsShown);

        Press(game, KeyCode.Up);
        Assert.Equal(before.Y + UserScrollMode.KeyStep, camera.transform.position.Y, 3);
        game.host.input.Enqueue(new InputEvent(InputEventKind.Scroll, game.host.time.realtimeSinceStartup, 0, new System.Numerics.Vector2(270f, 480f), scroll: new System.Numerics.Vector2(0f, 2f)));
        game.host.Tick(RealGame.Frame);
        Assert.Equal(before.Y + UserScrollMode.KeyStep + (2f * UserScrollMode.WheelStep), camera.transform.position.Y, 3);

        for (int i = 0; i < 40; i++)
        {
            Press(game, KeyCode.Up);
        }

        // Stopped at the top limit (the HUD band may cover the top box's edge).
        Assert.Equal(camera.bounds.X - camera.halfHeight, camera.transform.position.Y, 3);
        Assert.Equal((false, true, false, false), view.arrowsShown);
        for (int i = 0; i < 40; i++)
        {
            Press(game, KeyCode.Down);
        }

        Assert.Equal(camera.bounds.Y + camera.halfHeight, camera.transform.position.Y, 3);
        Assert.Equal((true, false, false, false), view.arrowsShown);

        // Leaving puts the view back where the mode began ...
        scroll.ToggleScrollMode();
        Assert.Equal(before, camera.transform.position);
        scroll.ToggleScrollMode();
        Assert.True(scroll.inScrollMode);
        Press(game, KeyCode.Up);
        Assert.NotEqual(before, camera.transform.position);

        // ... and so does Escape, after which the view follows the ball again.
        Press(game, KeyCode.Escape);
        Assert.False(scroll.inScrollMode);
        Assert.False(view.scrollModeShown);
        camera.UpdatePositions();
        Assert.Equal(camera.TargetPosition(), camera.transform.position);
        Assert.False(game.ball.controlDisabled);
        Assert.True(game.fixture.RunUntil(() => Time.timeScale == 1f, 120), "time did not come back");
    }

    /// <summary>
    /// Entering the look-around slows the game to a full stop along the same curve at any frame
    /// rate: halfway down at a quarter of a second, stopped at half a second, and the level's
    /// time stops with it.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(240)]
    public void The_look_around_stops_time_on_the_same_curve_at_any_frame_rate(int framesPerSecond)
    {
        using var game = new RealGame();
        game.Open(5);
        Assert.True(DataManager.mainMenu!.PlayLevel(1, 5, false));
        Assert.True(game.fixture.RunUntil(() => DataManager.InLevel && !game.manager.scrolling && game.manager.levelTime > 0f, 1200), "play did not begin");
        float frame = 1f / framesPerSecond;
        game.host.Tick(frame); // the ramp's first step measures the frame before it
        DataManager.scrollMode!.ToggleScrollMode();
        Assert.True(DataManager.scrollMode.inScrollMode);
        float quarter = float.NaN;
        float real = 0f;
        while (real < 0.6f)
        {
            game.host.Tick(frame);
            real += frame;
            if (float.IsNaN(quarter) && real >= 0.25f - (frame / 2f))
            {
                quarter = Time.timeScale;
            }
        }

        // A smooth step over half a second: half speed at its middle, give or take one frame's share.
        float oneFrame = 1.5f * frame * game.manager.slowdownSpeed;
        Assert.InRange(quarter, 0.5f - oneFrame, 0.5f + oneFrame);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(game.manager.slowdownRunning);
        float stopped = game.manager.levelTime;
        for (int i = 0; i < framesPerSecond; i++)
        {
            game.host.Tick(frame);
        }

        Assert.Equal(stopped, game.manager.levelTime);
    }

    private static void Press(RealGame game, KeyCode key)
    {
        game.host.input.Enqueue(InputEvent.KeyDown(game.host.time.realtimeSinceStartup, key));
        game.host.Tick(RealGame.Frame);
        game.host.input.Enqueue(InputEvent.KeyUp(game.host.time.realtimeSinceStartup, key));
        game.host.Tick(RealGame.Frame);
    }
}
