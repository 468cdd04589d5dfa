/*
 * Checks the player's ball: what a tap changes and when it is ignored, the breadcrumbs it leaves,
 * its speed flag, its two ways of dying, its choice of the nearest magnet and its trail. The tests
 * work through a LevelRun, where Tap flips the ball, Place sets its position and velocity, and Run
 * steps the physics; host.Tick is used instead where the length of a frame matters. A restart puts
 * a new ball into DataManager.player, so a test that spans one has to hold on to the first ball
 * itself.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;
using Quibbet.Play;

namespace Quibbet.Tests.LevelPlay;

public sealed class PlayerTests
{
    [Fact]
    public void A_ball_that_waits_for_the_first_tap_stays_still_until_it_and_then_flips()
    {
        using var run = new LevelRun("1_2");
        var start = run.position;
        run.Run(30);
        // The body is left out of the simulation, so gravity cannot move it and the position can
        // be compared exactly after 30 steps.
        Assert.False(run.body.simulated);
        Assert.Equal(start, run.position);
        Assert.Equal("red", run.ball.p);

        run.Tap();
        Assert.True(run.body.simulated);
        Assert.Equal("blue", run.ball.p);
        run.Run(10);
        Assert.True(run.position.Y < start.Y, "the ball falls once simulated");
        // The enum reads red where the string above reads blue, so the two are not
        // interchangeable.
        Assert.Equal(Player.poles.red, run.ball.polarity);
    }

    [Theory]
    [InlineData("countdown")]
    [InlineData("completed")]
    public void A_tap_without_control_or_after_the_finish_changes_nothing(string when)
    {
        using var run = new LevelRun("1_1");
        var magnet = run.Piece<MagnetProperties>("Magnet magnet");
        if (when == "countdown")
        {
            run.ball.controlDisabled = true;
        }
        else
        {
            run.manager.ReachFinish();
            Assert.True(run.manager.levelCompleted);
        }

        // Read after the setup, because finishing the level may itself change the force; the tap
        // has to leave whatever value is there.
        float force = magnet.effector!.forceMagnitude;
        run.Tap();
        Assert.Equal("red", run.ball.p);
        Assert.Equal(force, magnet.effector.forceMagnitude);
    }

    [Fact]
    public void Two_taps_return_the_polarity_and_leave_a_blue_then_a_red_crumb_at_the_switch_points()
    {
        using var run = new LevelRun("1_1");
        var first = run.ball.transform.position;
        run.Tap();
        run.Place(new Vector2(-2f, 0f));
        // A frame of zero length lets the transform take up the placed position without moving the
        // ball on, so the point read next is where the second tap happens.
        run.host.Tick(0f);
        var second = run.ball.transform.position;
        run.Tap();
        Assert.Equal("red", run.ball.p);
        // A crumb takes the colour switched to: the red ball's first tap leaves a blue one.
        Assert.Equal([first], run.Crumbs(breadcrumbManager.BreadcrumbTypes.blue));
        Assert.Equal([second], run.Crumbs(breadcrumbManager.BreadcrumbTypes.red));
        Assert.Equal(second, run.ball.lastCrumbLocation);
    }

    [Theory]
    [InlineData(10f, 1f)] // up to the scalar speed: full spacing
    [InlineData(20f, 1f)]
    [InlineData(40f, 0.5f)] // twice the scalar: half
    public void Breadcrumb_dots_come_closer_above_the_scalar_speed(float speed, float spacingShare)
    {
        using var run = new LevelRun("1_1");
        Physics2D.gravity = Vector2.Zero;
        run.Place(new Vector2(-5f, 5f), new Vector2(speed, 0f));
        run.Run(1);
        // Clears the crumbs left up to now, including those from the jump to the starting point,
        // so that only dots from steady flight are measured.
        breadcrumbManager.DestroyAll();
        run.Run(8);
        var dots = run.Crumbs(breadcrumbManager.BreadcrumbTypes.dot);
        dots.Sort((a, b) => a.X.CompareTo(b.X));
        Assert.True(dots.Count >= 2, $"dots: {dots.Count}");
        float expected = run.ball._actualBreadcrumbSpacing * spacingShare;
        float gap = Vector3.Distance(dots[0], dots[1]);
        // Dots are dropped only as the ball moves from step to step, so a gap may exceed the
        // spacing by up to one step's travel: at speed 40 that is 40 * 0.02 = 0.8 units.
        Assert.InRange(gap, expected, expected + (speed * LevelRun.Step) + 1e-3f);
    }

    [Fact]
    public void The_fast_flag_follows_the_speed_and_a_speed_of_exactly_the_threshold_is_not_fast()
    {
        using var run = new LevelRun("1_1");
        Physics2D.gravity = Vector2.Zero;
        var animator = run.ball.animator!;
        float threshold = run.ball.playerFastThreshold;
        run.Place(new Vector2(-5f, 5f), new Vector2(threshold + 2f, 0f));
        run.Run(2);
        Assert.True(run.ball.playerFast);
        Assert.True(animator.GetBool(Player.PlayerFast));
        // Exactly the threshold, with no gravity to alter it: the comparison has to be strictly
        // greater.
        run.body.velocity = new Vector2(threshold, 0f);
        run.Run(2);
        Assert.False(run.ball.playerFast);
        Assert.False(animator.GetBool(Player.PlayerFast));
    }

    [Fact]
    public void Falling_off_the_table_loses_the_attempt_once_and_restarts_the_level()
    {
        using var run = new LevelRun("1_4");
        // Kept because the restart replaces the ball, and the end of the test waits for that
        // change.
        var first = run.ball;
        var entry = run.manager.currentLevel!;
        var drop = run.Piece("Table Bounds drop");
        run.Place(new Vector2(0.5f, -10f), new Vector2(0f, -8f));
        Assert.True(run.RunUntil(() => first.Dying, 100) >= 0, "the ball reached the drop");
        Assert.True(first.controlDisabled);
        Assert.True(first.GetComponent<CircleCollider2D>()!.isTrigger);
        Assert.Equal(1, entry.totalTimesFallen);
        Assert.True(run.manager._playerDying);
        // With the drop switched off, the same fall cannot be reported a second time.
        Assert.False(drop.activeSelf);
        Assert.All(DataManager.magnets!, m => Assert.Equal(0f, m.effector!.forceMagnitude));

        // The ball in this level starts blue, and a dying ball must ignore the switch.
        first.SwitchPolarity();
        Assert.Equal("blue", first.p);

        // The fall animation ends by restarting the level: a new ball in a fresh scene.
        Assert.True(run.RunUntil(() => DataManager.player is { } p && p != first, 200) >= 0, "the level restarted");
        Assert.Equal(1, entry.totalTimesFallen);
    }

    [Theory]
    [InlineData(1.0 / 30.0)]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 144.0)]
    public void A_falling_ball_slows_down_the_same_at_any_frame_rate(double frame)
    {
        // The reference uses one frame per physics step; the other frame lengths must match it
        // exactly, not just closely.
        var reference = FallSpeedAfterHalfASecond(0.02);
        Assert.Equal(reference, FallSpeedAfterHalfASecond(frame));

        // As fast as the divisor per frame at the game's 60 frames a second (1.2 per frame is 1.2^1.2
        // per 0.02 s step), once at the fall itself and after each of the 25 steps.
        Assert.Equal(8f / MathF.Pow(1.2f, 1.2f * 26f), reference.Length(), 4);
    }

    /// <summary>The falling ball's velocity after 25 physics steps of its slow-down, at frames of <paramref name="frame"/> s.</summary>
    private static Vector2 FallSpeedAfterHalfASecond(double frame)
    {
        using var run = LevelRun.Fixture("", ball: "[0, 0]");
        Physics2D.gravity = Vector2.Zero;
        run.Place(Vector2.Zero, new Vector2(8f, 0f));
        run.ball.PlayerFalling();
        // Read after PlayerFalling, which has already slowed the ball once; the 25 steps counted
        // from here bring the total to 26.
        long start = Time.fixedStepCount;
        var velocity = run.body.velocity;
        while (Time.fixedStepCount - start < 25)
        {
            // With frames of 1/30 s and one step left, the frame is cut to 0.02 s.
            run.host.Tick(Math.Min(frame, (25 - (Time.fixedStepCount - start)) * 0.02)); // never past the 25th step
            velocity = run.body.velocity;
        }

        return velocity;
    }

    [Fact]
    public void Electrocution_freezes_the_ball_and_shocks_it()
    {
        using var run = new LevelRun("1_1");
        run.ball.PlayerElectrocuted();
        Assert.True(run.ball.Dying);
        Assert.False(run.body.simulated);
        Assert.True(run.ball.animator!.GetBool(Player.PlayerShock));
        Assert.False(run.ball.playerRot!.allowStretch);
        Assert.Equal(1, run.manager.currentLevel!.totalTimesElectrocuted);
    }

    [Fact]
    public void The_nearest_magnet_is_the_first_of_equals_and_the_ball_itself_without_magnets()
    {
        using var run = new LevelRun("1_6");
        var magnets = DataManager.magnets!;
        var a = magnets[0];
        var b = magnets[1];
        var mid = (a.transform.position + b.transform.position) * 0.5f;
        // The midpoint is equally far from both magnets, so the search must replace its best find
        // only for a strictly smaller distance.
        run.ball.transform.position = mid;
        Assert.Equal(a.gameObject, run.ball.GetNearestMagnet());
        // Empties the shared list; the search then returns the ball's own object and not null.
        magnets.Clear();
        Assert.Equal(run.ball.gameObject, run.ball.GetNearestMagnet());
    }

    [Theory]
    [InlineData(false, false, true)] // in play: the trail shows
    [InlineData(true, false, false)] // no control in an unfinished level (teleport, fall, scrolling): hidden
    [InlineData(true, true, true)] // the finished level keeps its trail
    public void The_trail_shows_while_the_ball_is_in_play_or_the_level_is_done(bool controlDisabled, bool completed, bool shown)
    {
        using var run = new LevelRun("1_1");
        Physics2D.gravity = Vector2.Zero;
        run.Place(new Vector2(-4f, 6f), new Vector2(10f, 0f));
        run.ball.controlDisabled = controlDisabled;
        if (completed)
        {
            run.manager.ReachFinish();
            Assert.True(run.manager.levelCompleted);
        }

        run.Run(1);
        float width = run.ball.playerRot!.playerTrailRenderer!.widthMultiplier;
        // The stretch grows with speed, here 10. A value of 0.1 would scale the sprite to 0.9
        // across and 1.1 along, and narrow a visible trail to 0.9 of its factor. The sprite is
        // stretched even when the trail is hidden.
        float mag = 10f * run.ball.playerRot.stretchMultiplier;
        Assert.Equal(shown ? PlayerRotation.TrailWidthFactor * (1f - mag) : 0f, width, 3);
        Assert.Equal(new Vector3(1f - mag, 1f + mag, 1f), run.ball.playerRot.playerBallSprite!.transform.localScale);
    }
}
