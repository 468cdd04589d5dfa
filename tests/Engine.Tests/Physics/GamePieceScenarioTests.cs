/*
 * Rebuilds small level situations with real components and steps them through a PhysicsScene,
 * which each test creates first and disposes at its end. Magnet builds the effector piece for the
 * two ball tests, and the others assemble a kinematic track, a bouncy pad or an icy ramp in place.
 * A test changes velocity, constraints, force or material between steps, as game code would, and
 * then reads the body back. The expected numbers follow from shape sizes and from a fixed step of
 * 0.02 seconds.
 */
using System.Numerics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

/// <summary>The physics behaviours the level pieces lean on, built the way those pieces use them.</summary>
public class GamePieceScenarioTests
{
    /// <summary>
    /// Puts two circles on one object: a solid core of radius 0.5 that a ball can rest against, and
    /// a trigger of radius 4 that serves as the effector's reach. A negative force pulls towards
    /// the centre and a positive one pushes away.
    /// </summary>
    private static PointEffector2D Magnet(Vector2 at, float force)
    {
        var go = new GameObject("magnet") { layer = 14 };
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<CircleCollider2D>().radius = 0.5f;
        var area = go.AddComponent<CircleCollider2D>();
        area.radius = 4f;
        area.isTrigger = true;
        area.usedByEffector = true;
        var e = go.AddComponent<PointEffector2D>();
        e.forceMode = EffectorForceMode2D.Constant;
        e.forceMagnitude = force;
        // 10240 is 2048 + 8192, bits 11 and 13, so the balls made on layer 11 are within the mask.
        e.colliderMask = 10240;
        return e;
    }

    [Fact]
    public void Clamped_ball_holds_on_to_the_magnet_against_gravity_and_a_flip_throws_it_off()
    {
        using var s = new PhysicsScene();
        var magnet = Magnet(new Vector2(0, 5), -1000f);
        // The ball starts 1.1 below the magnet's centre, and the two radii of 0.5 touch at 1.0, so
        // it has a gap of 0.1 to close upwards before it rests at y = 4.
        var ball = s.Ball(new Vector2(0, 3.9f), radius: 0.5f, layer: 11);
        s.Step(100);
        Assert.Equal(4f, ball.position.Y, 1); // resting under the magnet, touching it
        Assert.InRange(ball.velocity.Length(), 0f, 0.05f);

        magnet.forceMagnitude = 250f; // the tap: the colours now match
        s.Step(15);
        Assert.True(ball.position.Y < 3f);
        Assert.True(ball.velocity.Y < -3f);
    }

    [Fact]
    public void Teleporting_ball_waits_frozen_and_leaves_with_its_exit_velocity()
    {
        using var s = new PhysicsScene();
        Magnet(new Vector2(1, 0), -250f);
        // The trigger spans x from 1 to 5 at y = 10, across the straight line from the ball's
        // start to its exit at (3, 20), so a swept move would be recorded.
        var exitLine = s.Box(new Vector2(3, 10), new Vector2(4, 0.1f), "on the way", trigger: true);
        var passed = exitLine.gameObject.AddComponent<CallbackRecorder>();
        var ball = s.Ball(Vector2.Zero, radius: 0.3f, layer: 11);
        ball.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        s.Step(5);
        // Read before the velocity is zeroed, because the exit velocity is built from it.
        float speed = ball.velocity.Length();

        // Into the entrance: frozen in place at the exit, invisible, waiting.
        ball.velocity = Vector2.Zero;
        ball.constraints = RigidbodyConstraints2D.FreezeAll;
        ball.transform.position = new Vector3(3, 20, 0);
        s.Step(25);
        Assert.Equal(new Vector2(3, 20), ball.position);
        Assert.Empty(passed.log); // the jump did not sweep through what lies between

        ball.constraints = RigidbodyConstraints2D.None;
        ball.transform.position = new Vector3(3, 20, 0);
        // Velocity is set after the constraints are lifted and the position is written, so the
        // next step starts from the exit with this speed.
        ball.velocity = new Vector2(-1, 0) * speed;
        s.Step();
        Assert.True(ball.position.X < 3f);
        Assert.True(speed > 0.1f);
    }

    [Fact]
    public void Track_piece_moved_by_its_transform_and_turned_by_move_rotation_ends_exactly_where_asked()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("track piece");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<BoxCollider2D>().size = new Vector2(3, 0.3f);
        var node = new Vector3(2, 1, 0);
        const float moveSpeed = 3f;
        int steps = 0;
        for (; steps < 100 && go.transform.position != node; steps++)
        {
            var p = go.transform.position;
            // The smaller of a full step and the remaining distance keeps the piece from
            // overshooting the node. The loop condition stops before the distance is zero, where
            // Normalize would give NaN.
            var step = Vector3.Normalize(node - p) * MathF.Min(moveSpeed * s.dt, Vector3.Distance(node, p));
            go.transform.position = p + step;
            rb.MoveRotation(rb.rotation + 1f);
            s.Step();
        }

        Assert.Equal(2f, rb.position.X, 4);
        Assert.Equal(1f, rb.position.Y, 4);
        Assert.Equal(2f, go.transform.position.X, 4);
        Assert.InRange(steps, 37, 39); // √5 units at 0.06 a step
        // One degree is asked for per step, so 38 steps should give 38 degrees, with 0.003 of
        // tolerance for each step.
        Assert.Equal(steps, rb.rotation, 3f * 1e-3f * steps);
        Assert.Equal(0f, rb.angularVelocity);
        Assert.Same(go.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(2, 1)));
    }

    /// <summary>
    /// minPeak is read in two ways: without bounce it is the allowance above the resting height of
    /// 1, so the limit is 1.5; with bounce it is the height the ball must pass.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]   // no bounce: the ball stays down
    [InlineData(0.9f, 2.5f)] // a bouncy pad throws it back up
    public void Bounciness_decides_how_high_the_ball_comes_back(float bounciness, float minPeak)
    {
        using var s = new PhysicsScene();
        var pad = s.Box(Vector2.Zero, new Vector2(6, 1), "pad");
        pad.sharedMaterial = new PhysicsMaterial2D(0.4f, bounciness);
        var ball = s.Ball(new Vector2(0, 4));
        // Starting at MinValue lets the no-bounce case pass when the velocity never turns upward,
        // while the bouncy case then fails.
        float peakAfterHit = float.MinValue;
        bool hit = false;
        for (int i = 0; i < 120; i++)
        {
            s.Step();
            hit |= ball.velocity.Y > 0f;
            if (hit)
            {
                peakAfterHit = MathF.Max(peakAfterHit, ball.position.Y);
            }
        }

        if (bounciness == 0f)
        {
            Assert.InRange(peakAfterHit, float.MinValue, 1f + minPeak);
        }
        else
        {
            Assert.True(peakAfterHit > minPeak, $"peak {peakAfterHit}");
        }
    }

    [Fact]
    public void Material_changes_reach_colliders_already_in_the_world()
    {
        using var s = new PhysicsScene();
        // One material instance is shared by ramp and crate, so a single change to its friction
        // has to reach both colliders.
        var ice = new PhysicsMaterial2D(1f, 0f);
        var ramp = s.Box(Vector2.Zero, new Vector2(20, 1), "ramp");
        ramp.transform.angle = -20f;
        ramp.sharedMaterial = ice;
        var go = new GameObject("crate");
        go.transform.position = new Vector3(0, 1.2f, 0);
        go.transform.angle = -20f;
        var crate = go.AddComponent<Rigidbody2D>();
        var box = go.AddComponent<BoxCollider2D>();
        box.sharedMaterial = ice;
        s.Step(40);
        float gripped = crate.velocity.Length();
        // On a 20 degree slope friction 1 holds, as tan 20° is about 0.36. Without friction the
        // crate gains about 3.36 units/s², or 2.7 in 40 steps, which is above the 2 asked for.
        ice.friction = 0f;
        s.Step(40);
        Assert.True(gripped < 0.2f, $"gripped {gripped}");
        Assert.True(crate.velocity.Length() > 2f);
        ice.friction = -1f;
        Assert.Equal(0f, ice.friction);
        Assert.Single(s.Errors);
    }
}
