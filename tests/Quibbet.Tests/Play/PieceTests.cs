/*
 * Exercises the pieces a ball meets in a level by placing it on or near them and stepping the
 * physics until they react. Some tests load a real level for its keys, gate, teleportals or
 * holograms; others build a small level from text that holds only the pieces under test. Gravity
 * is often set to zero after the level is built, so the ball stays where it is put or keeps the
 * speed it is given. The finish gate, the magnets and the sound hook are reached through static
 * members, so each test creates its own LevelRun before using them.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Play;

namespace Quibbet.Tests.LevelPlay;

public sealed class PieceTests
{
    [Fact]
    public void A_key_is_collected_once_counted_and_its_ferry_flies_to_the_slot()
    {
        using var run = new LevelRun("1_4"); // two keys, a gate that needs both
        var key = run.Piece<KeyPickup>("Key key2");
        var gate = DataManager.finishGate!;
        Physics2D.gravity = Vector2.Zero;
        run.Place(new Vector2(key.transform.position.X, key.transform.position.Y));
        run.Run(10); // the ball sits in the key's area for many steps
        Assert.True(key.collected);
        Assert.Equal(1, run.manager.levelKeys);
        Assert.Equal(1, run.manager.currentLevel!.totalKeysCollected);
        Assert.Equal("keyCollected1", key.lastSound);
        // One key of two leaves the gate locked, yet the lock's animator must already show the new
        // count.
        Assert.False(gate.unlocked);
        Assert.Equal(1, gate.lockAnim!.GetInteger(FinishGateScript.Unlocked));
        var ferry = EngineObject.FindObjectOfType<KeyFairyFerry>();
        Assert.NotNull(ferry);
        // Slots count from zero: the first key flies to slot 0 although levelKeys already stands
        // at 1.
        Assert.Equal(0, ferry.key);

        Assert.True(run.RunUntil(() => !key.gameObject.activeSelf, 100) >= 0, "the key goes once its twinkle is over");
        Assert.True(run.RunUntil(() => EngineObject.FindObjectOfType<KeyFairyFerry>() is null, 100) >= 0, "the ferry reached its slot");
        // Read again after the key and its ferry have gone, to show that neither the long contact
        // nor the landing counted the key twice.
        Assert.Equal(1, run.manager.levelKeys);
    }

    [Fact]
    public void The_key_sound_follows_the_count_and_every_count_past_two_plays_the_third()
    {
        using var run = LevelRun.Fixture(
            "  - { template: Key, id: a, position: [-3, 0] }\n  - { template: Key, id: b, position: [-1, 0] }\n" +
            "  - { template: Key, id: c, position: [1, 0] }\n  - { template: Key, id: d, position: [3, 0] }",
            ball: "[-5, -10]");
        Physics2D.gravity = Vector2.Zero;
        var sounds = new List<string>();
        // The hook sees the requests by name. It collects whatever is asked for, so the check
        // below keeps only the names that start with "key".
        Quibbet.Audio.SoundManager.requested = r => sounds.Add(r.name);
        foreach (string id in new[] { "a", "b", "c", "d" })
        {
            var key = run.Piece<KeyPickup>("Key " + id);
            run.Place(new Vector2(key.transform.position.X, key.transform.position.Y));
            // Each key is taken before the ball is moved to the next, which fixes the order of the
            // counts 1, 2, 3, 4 that the sounds are matched against.
            run.Run(2);
        }

        Assert.Equal(["keyCollected1", "keyCollected2", "keyCollected3", "keyCollected3"], sounds.FindAll(n => n.StartsWith("key", StringComparison.Ordinal)));
        Assert.Equal(4, run.manager.levelKeys);
    }

    [Fact]
    public void A_key_touched_without_control_is_taken_when_control_returns()
    {
        using var run = new LevelRun("1_4");
        var key = run.Piece<KeyPickup>("Key key1");
        Physics2D.gravity = Vector2.Zero;
        run.ball.controlDisabled = true;
        run.Place(new Vector2(key.transform.position.X, key.transform.position.Y));
        run.Run(5);
        Assert.False(key.collected);
        run.ball.controlDisabled = false;
        // The ball has not moved since control was taken away, so the key has to keep checking
        // while the ball is inside it; a check made only on entry would miss this pickup.
        run.Run(2);
        Assert.True(key.collected);
    }

    [Fact]
    public void The_gate_opens_at_its_requirement_and_later_keys_only_show_the_count()
    {
        using var run = new LevelRun("1_4");
        var gate = DataManager.finishGate!;
        // The requirement is set here, so the test does not depend on what the level asks for.
        gate.Set(2);
        Assert.Equal(2, gate.lockAnim!.GetInteger(FinishGateScript.Requirement));
        // The key is counted before the gate looks at the count. With two needed, the second round
        // opens the gate and the third only raises the number shown to 3.
        for (int i = 0; i < 3; i++)
        {
            run.manager.UpdateKeys();
            gate.CheckLock();
        }

        Assert.True(gate.unlocked);
        Assert.Equal(3, gate.lockAnim.GetInteger(FinishGateScript.Unlocked));
        Assert.True(gate.lockAnim.GetBool(FinishGateScript.Disable));
        Assert.All(gate.postAnims, p => Assert.True(p.GetBool(FinishGateScript.Disable)));
        Assert.All(gate.teslaAnims, t => Assert.True(t.GetBool(FinishGateScript.Disable)));
    }

    [Fact]
    public void The_locked_gate_electrocutes_and_the_line_then_stays_off()
    {
        using var run = new LevelRun("1_4");
        var line = run.Piece<FinishLine>("Finish Line");
        Physics2D.gravity = Vector2.Zero;
        run.Place(new Vector2(line.transform.position.X, line.transform.position.Y));
        // No key has been collected, so the ball meets the line while the gate is still locked.
        run.Run(3);
        Assert.True(run.ball.Dying);
        Assert.True(run.ball.animator!.GetBool(Player.PlayerShock));
        Assert.False(run.manager.levelCompleted);
        // With its collider off, the line cannot finish the level for a ball that is already
        // dying.
        Assert.False(line.finishCollider!.enabled);
    }

    [Fact]
    public void With_no_keys_needed_the_gate_stands_open_and_the_line_finishes_the_level()
    {
        using var run = new LevelRun("1_4");
        var gate = DataManager.finishGate!;
        // A requirement of zero opens the gate at once, without a call to CheckLock. The lock and
        // the tesla objects are then switched off altogether, whereas opening by keys sets their
        // Disable flag.
        gate.Set(0);
        Assert.True(gate.unlocked);
        Assert.False(gate.lockAnim!.gameObject.activeSelf);
        Assert.All(gate.teslaAnims, t => Assert.False(t.gameObject.activeSelf));
        var line = run.Piece<FinishLine>("Finish Line");
        Physics2D.gravity = Vector2.Zero;
        run.Place(new Vector2(line.transform.position.X, line.transform.position.Y));
        run.Run(3);
        Assert.True(run.manager.levelCompleted);
        Assert.False(run.ball.Dying);
        Assert.True(run.ball.controlDisabled);
        // Finishing turns the magnets off just as a fall does, so they no longer pull at the
        // finished ball.
        Assert.All(DataManager.magnets!, m => Assert.Equal(0f, m.effector!.forceMagnitude));
    }

    [Fact]
    public void A_teleport_hides_and_holds_the_ball_then_throws_it_out_of_the_exit_at_its_entry_speed()
    {
        using var run = new LevelRun("1_2");
        run.Tap(); // the ball waits for a first tap in this level
        var entrance = run.Piece<Teleportal>("Teleportal entrance");
        var exit = run.Piece<Teleportal>("Teleportal Exit exit");
        Assert.True(exit.isExitTeleportal);
        Assert.Equal(new Vector2(1f, 0f), exit.exitDirectionVector);
        // A quarter turn clockwise takes up to right, which agrees with the exit vector (1, 0)
        // above.
        Assert.Equal(-90f, exit.transform.Find("Arrow")!.angle, 3);
        Physics2D.gravity = Vector2.Zero;
        // The ball starts 1.5 units above the centre and moves down at 6 units a second, so it
        // needs at most 0.25 s, or about 13 steps, to get there; the limit of 30 leaves room.
        run.Place(new Vector2(entrance.transform.position.X, entrance.transform.position.Y + 1.5f), new Vector2(0f, -6f));
        Assert.True(run.RunUntil(() => run.ball._teleporting, 30) >= 0, "the ball went in");
        Assert.True(run.ball.controlDisabled);
        Assert.All(run.ball.renderers, r => Assert.Equal(0f, r.color.a));
        // The level's first tap made the ball blue. This one comes while the ball is held without
        // control, so it must still be blue afterwards.
        run.Tap();
        Assert.Equal("blue", run.ball.p);

        int steps = run.RunUntil(() => !run.ball._teleporting, 60);
        Assert.Equal(Player.TeleportSteps(exit.teleportTime, LevelRun.Step), steps); // counted from the step it went in
        Assert.False(run.ball.controlDisabled);
        Assert.Equal(new Vector2(exit.transform.position.X, exit.transform.position.Y), run.position);
        // The downward 6 comes out as 6 to the right: the exit keeps the speed and replaces the
        // direction.
        Assert.Equal(6f, run.body.velocity.X, 1);
        Assert.Equal(0f, run.body.velocity.Y, 3);
        Assert.All(run.ball.renderers, r => Assert.Equal(1f, r.color.a));
    }

    /// <summary>Sees, from inside the physics steps, the steps in which the ball was first held and first free again.</summary>
    private sealed class HoldProbe : Behaviour
    {
        public Player? ball;
        /// <summary>
        /// The value -1 means not seen yet; step counts are not negative, so it cannot be mistaken
        /// for one.
        /// </summary>
        public long heldFrom = -1;
        public long freeFrom = -1;

        /// <summary>
        /// Looking once per physics step, and not once per frame, keeps the result exact when one
        /// frame holds several steps or none. Each field is written a single time, and a free ball
        /// counts only after a hold has been seen, so the time before the teleport is left out.
        /// </summary>
        protected override void FixedUpdate()
        {
            if (ball!._teleporting && heldFrom < 0)
            {
                heldFrom = Time.fixedStepCount;
            }
            else if (!ball._teleporting && heldFrom >= 0 && freeFrom < 0)
            {
                freeFrom = Time.fixedStepCount;
            }
        }
    }

    /// <summary>
    /// The physics step is 0.02 s, so these frames cover one step per frame, one or two steps
    /// (1/30), frames without a step (1/60 and 1/144) and a length that does not divide evenly
    /// (0.027).
    /// </summary>
    [Theory]
    [InlineData(0.02)]
    [InlineData(1.0 / 30.0)]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 144.0)]
    [InlineData(0.027)]
    public void A_teleport_holds_the_ball_the_same_physics_steps_at_any_frame_rate(double frame)
    {
        using var run = new LevelRun("1_2");
        run.Tap();
        var entrance = run.Piece<Teleportal>("Teleportal entrance");
        var exit = run.Piece<Teleportal>("Teleportal Exit exit");
        var probe = run.ball.gameObject.AddComponent<HoldProbe>();
        // Must be set before the next physics step, because the probe reads the ball without a
        // null check.
        probe.ball = run.ball;
        Physics2D.gravity = Vector2.Zero;
        run.Place(new Vector2(entrance.transform.position.X, entrance.transform.position.Y + 1.5f), new Vector2(0f, -6f));
        // The frame limit ends the loop if the ball never comes out; the check after it then
        // reports the failure.
        for (int i = 0; i < 2000 && probe.freeFrom < 0; i++)
        {
            run.host.Tick(frame);
        }

        Assert.True(probe.freeFrom > 0, "the ball came out");
        // The free step is the first one after the hold, so the difference is the length of the
        // hold: held from step 100 and free at step 115 makes 15 steps.
        Assert.Equal(Player.TeleportSteps(exit.teleportTime, LevelRun.Step), probe.freeFrom - probe.heldFrom);
    }

    /// <summary>
    /// The time is divided by the 0.02 s step and rounded: 0.29 s is 14.5 steps and goes to the
    /// even 14, while 0.005 s is a quarter of a step, rounds to 0 and is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 15)]
    [InlineData(0.31f, 16)] // 15.5 steps: to the nearer whole step, halves up to the even one
    [InlineData(0.29f, 14)]
    [InlineData(0.005f, 1)] // at least one step
    [InlineData(0f, 1)]
    public void A_teleport_time_is_held_in_whole_physics_steps(float seconds, int steps) =>
        Assert.Equal(steps, Player.TeleportSteps(seconds, LevelRun.Step));

    [Fact]
    public void A_boost_follows_the_balls_control_from_the_same_physics_step()
    {
        // The boost is three units wide and high with the ball at its centre, so the ball is
        // inside it from the start and only control decides whether it is pushed.
        using var run = LevelRun.Fixture(
            "  - { template: SpeedBoost, id: boost, position: [0, 0], scale: [3, 3], fields: { direction: Up, speedMultiplier: 1 } }",
            ball: "[0, 0]");
        var boost = run.Piece<SpeedBoost>("Speed Boost boost");
        Physics2D.gravity = Vector2.Zero;
        run.Place(Vector2.Zero);
        run.ball.controlDisabled = true;
        run.Run(3);
        Assert.Equal(0f, boost.effector!.forceMagnitude);
        Assert.Equal(Vector2.Zero, run.body.velocity);

        run.ball.controlDisabled = false; // as the countdown's end does, between frames
        // A single step has to both switch the force on and move the ball, so the boost must read
        // the ball's control before that step's forces are applied. One step later would fail the
        // speed check.
        run.Run(1);
        Assert.Equal(SpeedBoost.boostSpeed, boost.effector.forceMagnitude);
        Assert.True(run.body.velocity.Y > 0f, "pushed in the first step under control");
    }

    [Theory]
    [InlineData("Up", 90f, 0f, 1f)]
    [InlineData("Left", 180f, -1f, 0f)]
    [InlineData("Down", 270f, 0f, -1f)]
    [InlineData("Right", 360f, 1f, 0f)]
    public void A_boost_pushes_the_ball_along_its_direction(string direction, float angle, float x, float y)
    {
        using var run = LevelRun.Fixture(
            $"  - {{ template: SpeedBoost, id: boost, position: [0, 0], scale: [3, 3], fields: {{ direction: {direction}, speedMultiplier: 1 }} }}",
            ball: "[0, 0]");
        var boost = run.Piece<SpeedBoost>("Speed Boost boost");
        // The angle is compared as a plain number, so Right has to be 360; an equivalent 0 would
        // fail.
        Assert.Equal(angle, boost.effector!.forceAngle);
        Physics2D.gravity = Vector2.Zero;
        run.Place(Vector2.Zero);
        run.Run(5);
        Assert.Equal(SpeedBoost.boostSpeed, boost.effector.forceMagnitude);
        // Only the direction matters here, so the speed is divided out before comparing.
        var v = Vector2.Normalize(run.body.velocity);
        Assert.Equal(x, v.X, 2);
        Assert.Equal(y, v.Y, 2);
        Assert.True(run.ball.animator!.GetBool(SpeedBoost.PlayerSpeedBoost));

        run.ball.controlDisabled = true;
        run.Run(1);
        Assert.Equal(0f, boost.effector.forceMagnitude);
        Assert.True(run.ball.animator.GetBool(SpeedBoost.PlayerSpeedBoost), "the flag stays until the ball leaves");
    }

    [Fact]
    public void A_bumper_bounces_every_hit_but_plays_one_sound_per_gap()
    {
        using var run = LevelRun.Fixture("  - { template: Bumper, id: b, position: [0, 0], fields: { sfxOverlapThreshold: 0.5 } }", ball: "[0, 3]");
        var bumper = run.Piece<bounce>("Bumper b");
        int bounces = 0;
        var asked = default(Quibbet.Audio.SoundRequest);
        // Counts only the bumper's own sound and keeps the last request, so that its volume and
        // pitch can be compared with those the bumper recorded.
        Quibbet.Audio.SoundManager.requested = r =>
        {
            if (r.name == "bounce")
            {
                bounces++;
                asked = r;
            }
        };
        Assert.True(run.RunUntil(() => bumper.soundsPlayed == 1, 100) >= 0, "the falling ball hit the bumper");
        Assert.True(bumper.lastVolume > 0f);
        Assert.Equal((bumper.lastVolume, bumper.lastPitch), (asked.volume, asked.pitch));
        Physics2D.gravity = Vector2.Zero;
        // The second approach starts right after the first hit, and its 10 steps last 0.2 s,
        // within the gap of 0.5, so the sound count must stay at 1.
        run.Place(new Vector2(0f, 1.2f), new Vector2(0f, -5f));
        run.Run(10);
        Assert.Equal(1, bumper.soundsPlayed);
        Assert.Equal(1, bounces);
    }

    [Fact]
    public void A_rotater_turns_clockwise_unless_it_turns_left()
    {
        using var run = new LevelRun("1_6");
        var bar = run.Piece<Rotater>("Rotating Wall bar");
        float before = bar.transform.angle;
        long start = Time.fixedStepCount;
        run.Run(10);
        // Clockwise lowers the angle, and rotationSpeed is in degrees per physics step, not per
        // second.
        Assert.Equal(before - (bar.rotationSpeed * (Time.fixedStepCount - start)), bar.transform.angle, 2);
        // This state does not stop the bar: it must go on turning clockwise.
        bar.state = DataManager.Rotation.stationary;
        before = bar.transform.angle;
        run.Run(5);
        Assert.True(bar.transform.angle < before);
    }

    [Fact]
    public void A_hologram_glitches_while_the_ball_is_inside_and_starts_out_of_step()
    {
        using var run = new LevelRun("1_6");
        var a = run.Piece<Holigram>("Hologram holo1");
        var b = run.Piece<Holigram>("Hologram holo2");
        // Different offsets keep two holograms from playing their animation in unison.
        Assert.NotEqual(a.StartOffset(), b.StartOffset());
        Assert.InRange(a.StartOffset(), 0f, Holigram.MaxStartOffset);
        Physics2D.gravity = Vector2.Zero;
        run.Place(new Vector2(a.transform.position.X, a.transform.position.Y));
        run.Run(2);
        Assert.True(a.animator!.GetBool(Holigram.Collision));
        // Moves the ball out of the hologram, which must clear the flag again.
        run.Place(new Vector2(-2.5f, 5f));
        run.Run(2);
        Assert.False(a.animator.GetBool(Holigram.Collision));
    }
}
