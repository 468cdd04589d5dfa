/*
 * Checks how magnets act on the player's ball: the sign and size of their force, the clamp that
 * holds an attracted ball, the shutdown on a fall, the turning and the fading wave. Each test
 * loads a level into its own LevelRun, finds a magnet by its scene name, then places the ball and
 * steps the physics. Where motion is read, gravity is set to zero once the level is built, so that
 * only the fields move the ball. DataManager.magnets, Physics2D.gravity and Time are static, so a
 * run has to exist before a test reads or changes them.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;
using Quibbet.Play;

namespace Quibbet.Tests.LevelPlay;

public sealed class MagnetTests
{
    /// <summary>
    /// Both magnet colours (1_1 has a blue magnet, 1_4 a red one) against both ball polarities
    /// (0 or 1 taps from the level's start): the force's sign and the ball's actual motion.
    /// </summary>
    [Theory]
    [InlineData("1_1", "Magnet magnet", 0, -1)] // red ball, blue magnet: pull
    [InlineData("1_1", "Magnet magnet", 1, 1)] // blue ball, blue magnet: push
    [InlineData("1_4", "Magnet magnet", 0, -1)] // blue ball, red magnet: pull
    [InlineData("1_4", "Magnet magnet", 1, 1)] // red ball, red magnet: push
    public void Unlike_colours_attract_and_like_colours_repel(string scene, string magnetName, int taps, int sign)
    {
        using var run = new LevelRun(scene);
        var magnet = run.Piece<MagnetProperties>(magnetName);
        for (int i = 0; i < taps; i++)
        {
            run.Tap();
        }

        Assert.Equal(sign, magnet.GetPolarityMultiplier());
        Assert.Contains(magnet, DataManager.magnets!);
        // The multiplier is -1 or 1 and the magnet's strength scales a base of 250, so a pulling
        // magnet of strength 1 has a force of -250.
        Assert.Equal(sign * 250f * magnet.strength, magnet.effector!.forceMagnitude, 3);

        // Beside the magnet, level with it: the sideways motion shows the sign.
        Physics2D.gravity = Vector2.Zero;
        var m = new Vector2(magnet.transform.position.X, magnet.transform.position.Y);
        // Three units to the right of the centre, so a push shows as positive X speed and a pull
        // as negative.
        run.Place(m + new Vector2(3f, 0f));
        run.Run(10);
        float outward = run.body.velocity.X;
        Assert.True(sign > 0 ? outward > 0.5f : outward < -0.5f, $"sideways speed {outward}");
    }

    [Fact]
    public void An_attracted_ball_is_clamped_once_per_visit_and_a_tap_releases_it()
    {
        using var run = new LevelRun("1_1");
        var magnet = run.Piece<MagnetProperties>("Magnet magnet");
        var clamp = magnet.GetComponentInChildren<magnetStayCollider>()!;
        Physics2D.gravity = Vector2.Zero;
        run.Place(new Vector2(magnet.transform.position.X + 2.5f, magnet.transform.position.Y));

        Assert.True(run.RunUntil(() => run.ball.isOnMagnet, 200) >= 0, "the pulled ball reached the clamp");
        // The clamp replaces the normal pull of -250 with one four times as strong.
        Assert.Equal(-1000f, magnet.effector!.forceMagnitude);
        Assert.True(clamp._triggered);

        run.Tap(); // alike now: the clamp gives way to the normal push
        Assert.Equal(250f, magnet.effector.forceMagnitude);
        Assert.False(run.ball.isOnMagnet);

        run.Tap(); // unlike again, still inside: only the normal pull, no second clamp in this visit
        // The extra steps give the clamp the chance to catch the ball again; without them the
        // check below could pass too early.
        run.Run(3);
        Assert.Equal(-250f, magnet.effector.forceMagnitude);
        Assert.False(run.ball.isOnMagnet);
    }

    [Fact]
    public void The_clamp_ignores_a_ball_without_control_and_a_magnet_of_its_own_colour()
    {
        using var run = new LevelRun("1_1");
        var magnet = run.Piece<MagnetProperties>("Magnet magnet");
        Physics2D.gravity = Vector2.Zero;
        // Both halves use this same spot, so only the missing control, and then the matching
        // colour, can keep the clamp from acting.
        var at = new Vector2(magnet.transform.position.X + 1.05f, magnet.transform.position.Y);

        run.ball.controlDisabled = true;
        run.Place(at);
        run.Run(5);
        Assert.False(run.ball.isOnMagnet);
        Assert.Equal(-250f, magnet.effector!.forceMagnitude);

        run.ball.controlDisabled = false;
        // Control has to be back before this tap, because a tap without control does not flip the
        // ball.
        run.Tap(); // blue ball, blue magnet
        run.Place(at);
        run.Run(5);
        Assert.False(run.ball.isOnMagnet);
        Assert.Equal(250f, magnet.effector.forceMagnitude);
    }

    [Fact]
    public void A_teleport_and_a_fall_switch_every_magnet_off()
    {
        using var run = new LevelRun("1_6");
        // The forces must be non-zero first, or finding zero after the fall would prove nothing.
        Assert.All(DataManager.magnets!, m => Assert.NotEqual(0f, m.effector!.forceMagnitude));
        run.ball.PlayerFalling();
        run.Run(1);
        Assert.All(DataManager.magnets!, m => Assert.Equal(0f, m.effector!.forceMagnitude));
    }

    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(0.5f, 0.75f)]
    public void A_turning_magnet_turns_its_speed_per_step_scaled_by_time(float timeScale, float degreesPerStep)
    {
        using var run = new LevelRun("1_6");
        var spinner = run.Piece<MagnetProperties_canRotate>("Turning Magnet spinner");
        float before = spinner.transform.angle;
        Time.timeScale = timeScale;
        long start = Time.fixedStepCount;
        run.Run(40);
        // The steps are counted, not taken as 40, since the time scale affects how many physics
        // steps run. At half speed, 20 steps would turn the magnet 20 * 0.75 = 15 degrees.
        long steps = Time.fixedStepCount - start;
        Assert.True(steps > 0);
        Assert.Equal(before + (degreesPerStep * steps), spinner.transform.angle, 2);
    }

    [Fact]
    public void The_wave_fades_from_the_magnets_edge_to_its_reach()
    {
        using var run = new LevelRun("1_1");
        var magnet = run.Piece<MagnetProperties>("Magnet magnet");
        var emitter = magnet.emitter!;
        var m = magnet.transform.position;
        // The positions are written straight into the emitter and no step runs before Opacity
        // reads them, so the distances are exact: half the magnet's width is its edge, and
        // maxTetherDistance beyond that is the reach.
        emitter._magnetPosition = m;
        emitter._playerPosition = m + new Vector3(emitter._magnetHalfWidth, 0f, 0f);
        Assert.Equal(emitter.opacityMultiplier, emitter.Opacity(), 4);
        emitter._playerPosition = m + new Vector3(emitter._magnetHalfWidth + emitter.maxTetherDistance, 0f, 0f);
        Assert.Equal(0f, emitter.Opacity(), 4);
        Assert.True(emitter.PushActive == (magnet.GetPolarityMultiplier() > 0));
    }
}
