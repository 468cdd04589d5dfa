/*
 * Exercises bodies and colliders together: movement by velocity, force, transform and move calls,
 * attachment of colliders, refusal of bad values, and waking. Each test builds a fresh
 * PhysicsScene, sets up bodies, steps a known number of fixed steps of 0.02 seconds and compares
 * poses. A body's position is the simulated one, while its transform is what the scene shows, and
 * the two differ only when interpolation is on. Changes of attachment are checked at once, but
 * changes to shape or transform are checked after a step, when the world has taken them in.
 */
using System.Numerics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with one another, so this
/// class takes turns with others that carry the same name.
/// </summary>
[Collection(ChainWorlds.Name)]
public class RigidbodyTests
{
    /// <summary>
    /// Makes a kinematic platform 6 wide and 0.5 high, so its top is 0.25 above the given point and
    /// a ball of radius 0.5 rests 0.75 above it.
    /// </summary>
    private static Rigidbody2D Platform(PhysicsScene s, Vector2 at)
    {
        var go = new GameObject("platform");
        go.transform.position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<BoxCollider2D>().size = new Vector2(6, 0.5f);
        return rb;
    }

    /// <summary>
    /// Selects how the platform is driven: by asking the body to move, or by writing its transform
    /// before each step. Both must give the same outcome.
    /// </summary>
    public enum Mover
    {
        MovePosition,
        TransformMove,
    }

    [Theory]
    [InlineData(Mover.MovePosition)]
    [InlineData(Mover.TransformMove)]
    public void Kinematic_platform_carries_a_resting_ball(Mover mover)
    {
        using var s = new PhysicsScene();
        var platform = Platform(s, Vector2.Zero);
        var ball = s.Ball(new Vector2(0, 0.75f), radius: 0.5f);
        ball.GetComponent<CircleCollider2D>()!.sharedMaterial = new PhysicsMaterial2D(1f, 0f);
        platform.GetComponent<BoxCollider2D>()!.sharedMaterial = new PhysicsMaterial2D(1f, 0f);
        // Lets the ball settle first, so that the start position and height are those of a ball at
        // rest.
        s.Step(30);
        float startX = ball.position.X;
        float y = ball.position.Y;
        const float speed = 1.5f;
        for (int i = 1; i <= 50; i++)
        {
            // The target is computed from the step number and not added up, so rounding does not
            // gather. Fifty steps of 0.02 make one second, so the final x equals the speed, 1.5,
            // as asserted below.
            var target = new Vector2(speed * s.dt * i, 0);
            if (mover == Mover.MovePosition)
            {
                platform.MovePosition(target);
            }
            else
            {
                platform.transform.position = new Vector3(target, 0);
            }

            s.Step();
        }

        Assert.Equal(speed, platform.position.X, 3);
        Assert.Equal(speed, platform.transform.position.X, 3);
        Assert.Equal(Vector2.Zero, platform.velocity); // the move lasted its steps only
        // A rolling ball on a platform that starts moving picks up a third of its speed;
        // it rides along and stays on top.
        Assert.InRange(ball.position.X - startX, 0.3f, speed);
        Assert.Equal(y, ball.position.Y, 2);
        Assert.InRange(ball.velocity.X, 0.3f, speed);
    }

    /// <summary>
    /// Contrast to the carried ball above: a jump of 20 units in one step is treated as a change of
    /// place, so the platform gets no velocity and the ball merely starts to fall.
    /// </summary>
    [Fact]
    public void Far_transform_move_teleports_and_carries_nothing()
    {
        using var s = new PhysicsScene();
        var platform = Platform(s, Vector2.Zero);
        var ball = s.Ball(new Vector2(0, 0.75f));
        s.Step(20);
        platform.transform.position = new Vector3(0, -20, 0);
        s.Step();
        Assert.Equal(-20f, platform.position.Y);
        Assert.Equal(Vector2.Zero, platform.velocity);
        Assert.InRange(ball.position.Y, 0.6f, 0.8f);
    }

    [Fact]
    public void Moving_a_static_collider_by_its_transform_moves_the_shape()
    {
        using var s = new PhysicsScene();
        var wall = s.Box(Vector2.Zero, new Vector2(1, 1), "wall");
        s.Step();
        Assert.Same(wall, Physics2D.OverlapPoint(Vector2.Zero));
        var parent = new GameObject("parent");
        // The parent is still at the origin here, so the wall stays where it was and only the
        // later move of the parent shifts it.
        wall.transform.SetParent(parent.transform);
        parent.transform.position = new Vector3(5, 0, 0);
        s.Step();
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(wall, Physics2D.OverlapPoint(new Vector2(5, 0)));
        // The wall is centred on its parent, so scaling by 3 widens it from 4.5–5.5 to 3.5–6.5.
        // The point 6.4 is inside only if the parent's scale reached the shape.
        parent.transform.localScale = new Vector3(3, 1, 1);
        s.Step();
        Assert.Same(wall, Physics2D.OverlapPoint(new Vector2(6.4f, 0)));
    }

    [Fact]
    public void Child_colliders_move_with_their_body_and_share_its_mass()
    {
        using var s = new PhysicsScene();
        var rb = s.Ball(new Vector2(0, 10));
        rb.mass = 3f;
        var arm = new GameObject("arm");
        arm.transform.SetParent(rb.transform);
        arm.transform.localPosition = new Vector3(2, 0, 0);
        arm.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        Assert.Same(rb, arm.GetComponent<BoxCollider2D>()!.attachedRigidbody);
        // The mass was set before the arm was added, so this shows that an extra collider does not
        // change the total.
        Assert.Equal(3f, rb.mass, 4);
        s.Step(10);
        Assert.True(rb.position.Y < 10f);
        var armPos = arm.transform.position;
        // The query uses the arm's own transform, so it passes only if the shape fell along with
        // the object.
        Assert.Same(arm.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(armPos.X, armPos.Y)));
    }

    /// <summary>
    /// An impulse changes velocity by impulse divided by mass, at once and without a step: 2 / 1 =
    /// 2 for the light ball and 2 / 4 = 0.5 for the heavy one. The heavy ball's larger radius shows
    /// that mass comes from the property and not from the size.
    /// </summary>
    [Fact]
    public void Mass_sets_the_response_to_impulses()
    {
        using var s = new PhysicsScene();
        Physics2D.gravity = Vector2.Zero;
        var light = s.Ball(Vector2.Zero, name: "light");
        var heavy = s.Ball(new Vector2(5, 0), radius: 2f, name: "heavy");
        heavy.mass = 4f;
        light.AddForce(new Vector2(2, 0), ForceMode2D.Impulse);
        heavy.AddForce(new Vector2(2, 0), ForceMode2D.Impulse);
        Assert.Equal(2f, light.velocity.X, 4);
        Assert.Equal(0.5f, heavy.velocity.X, 4);
        light.AddTorque(1f, ForceMode2D.Impulse);
        Assert.True(light.angularVelocity > 0f);
    }

    [Theory]
    [InlineData(RigidbodyConstraints2D.FreezePositionX, true, false)]
    [InlineData(RigidbodyConstraints2D.FreezePositionY, false, true)]
    [InlineData(RigidbodyConstraints2D.FreezeAll, true, true)]
    [InlineData(RigidbodyConstraints2D.None, false, false)]
    public void Frozen_axes_hold_still(RigidbodyConstraints2D constraints, bool xHeld, bool yHeld)
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(new Vector2(1, 5));
        ball.constraints = constraints;
        // The sideways speed tries the X axis and gravity tries the Y axis, so each free axis does
        // move and the held one can be told apart.
        ball.velocity = new Vector2(3, 0);
        ball.angularVelocity = 90f;
        s.Step(10);
        // Compared exactly, without tolerance: a frozen axis must not drift at all.
        Assert.Equal(xHeld, ball.position.X == 1f);
        Assert.Equal(yHeld, ball.position.Y == 5f);
        // Of the four rows only FreezeAll includes the rotation flag, so in the others the spin of
        // 90 must have turned the ball.
        Assert.Equal((constraints & RigidbodyConstraints2D.FreezeRotation) != 0, ball.rotation == 0f);
        Assert.Equal(ball.position.X, ball.transform.position.X);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(-1f, -1f)]
    public void Gravity_scale_multiplies_the_fall(float scale, float relative)
    {
        // Runs a whole scene for one gravity scale and returns the height after half a second. The
        // scene is disposed on return, so two runs do not overlap.
        float Fall(float g)
        {
            using var s = new PhysicsScene();
            var ball = s.Ball(Vector2.Zero);
            ball.gravityScale = g;
            s.Step(25);
            return ball.position.Y;
        }

        // The fall is proportional to the scale, so it is compared with a run at scale 1: scale 0
        // stays at 0, and scale -1 rises as far as the other falls.
        Assert.Equal(relative * Fall(1f), Fall(scale), 3);
    }

    [Fact]
    public void Unsimulated_body_neither_moves_nor_touches_until_simulated_again()
    {
        using var s = new PhysicsScene();
        var area = s.Box(new Vector2(0, 0), new Vector2(2, 2), "area", trigger: true);
        var onArea = area.gameObject.AddComponent<CallbackRecorder>();
        var ball = s.Ball(new Vector2(0, 0), name: "ball");
        s.Step(2);
        ball.simulated = false;
        var held = ball.position;
        s.Step(20);
        Assert.Equal(held, ball.position);
        // Switching simulation off while overlapping must end the overlap with an exit, just as
        // leaving the area would.
        Assert.Equal("TriggerEnter:ball TriggerStay:ball TriggerExit:ball", onArea.Folded());
        ball.simulated = true;
        s.Step(3);
        Assert.True(ball.position.Y < held.Y);
        // The ball has hardly moved, so it is still inside the area; being simulated again counts
        // as a new entry and not as a continued stay.
        Assert.EndsWith("TriggerExit:ball TriggerEnter:ball TriggerStay:ball", onArea.Folded());
    }

    [Fact]
    public void Removing_the_body_leaves_its_colliders_static()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(new Vector2(0, 3));
        var circle = ball.GetComponent<CircleCollider2D>()!;
        s.Step(5);
        ball.enabled = false;
        // No step lies between the change and the check, so detaching takes effect immediately.
        Assert.Null(circle.attachedRigidbody);
        var y = ball.transform.position.Y;
        s.Step(10);
        Assert.Equal(y, ball.transform.position.Y);
        // The circle is still in the world at the place where the body left it, now as a fixed
        // shape.
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(0, y)));
        ball.enabled = true;
        // Enabling the body takes its collider back at once, and the steps below show that it
        // falls again.
        Assert.Same(ball, circle.attachedRigidbody);
        s.Step(5);
        Assert.True(ball.transform.position.Y < y);
    }

    [Fact]
    public void Interpolated_pose_lies_between_the_last_two_steps()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(new Vector2(0, 0));
        Physics2D.gravity = Vector2.Zero;
        ball.interpolation = RigidbodyInterpolation2D.Interpolate;
        ball.velocity = new Vector2(10, 0); // 0.2 units a step
        // With gravity off and 0.2 units a step, each difference between the simulated and the
        // shown position can be read as a share of 0.2.
        s.Step(3);
        float atStep = ball.position.X;
        // The picture runs up to one step behind the simulation and blends by the time since the last step.
        Assert.Equal(atStep - 0.2f, ball.transform.position.X, 3);
        s.host.Tick(s.dt * 0.5f); // half a step of time: no new step, the picture moves half way on
        Assert.Equal(atStep, ball.position.X);
        Assert.Equal(atStep - 0.1f, ball.transform.position.X, 3);
        s.host.Tick(s.dt * 0.5f); // a step happens right at the frame: the picture shows the step before
        Assert.Equal(atStep + 0.2f, ball.position.X, 3);
        Assert.Equal(atStep, ball.transform.position.X, 3);
    }

    /// <summary>
    /// Pairs a label with an action that passes one bad value to a ball. A new row must log one
    /// error and leave x at 0, mass at 1 and radius at 0.5, as the test below checks all of them
    /// for each row.
    /// </summary>
    public static TheoryData<string, Action<Rigidbody2D>> BadInputs => new()
    {
        { "velocity", rb => rb.velocity = new Vector2(float.NaN, 0) },
        { "angular velocity", rb => rb.angularVelocity = float.PositiveInfinity },
        { "force", rb => rb.AddForce(new Vector2(0, float.NaN)) },
        { "force position", rb => rb.AddForceAtPosition(Vector2.One, new Vector2(float.NaN, 0)) },
        { "torque", rb => rb.AddTorque(float.NaN) },
        { "position", rb => rb.position = new Vector2(float.NegativeInfinity, 0) },
        { "rotation", rb => rb.rotation = float.NaN },
        { "move", rb => rb.MovePosition(new Vector2(float.NaN, float.NaN)) },
        { "move rotation", rb => rb.MoveRotation(float.NaN) },
        { "mass", rb => rb.mass = -1f },
        { "zero mass", rb => rb.mass = 0f },
        { "drag", rb => rb.drag = -0.5f },
        { "angular drag", rb => rb.angularDrag = float.NaN },
        { "gravity scale", rb => rb.gravityScale = float.NaN },
        { "radius", rb => rb.GetComponent<CircleCollider2D>()!.radius = 0f },
        { "negative radius", rb => rb.GetComponent<CircleCollider2D>()!.radius = -2f },
        { "offset", rb => rb.GetComponent<CircleCollider2D>()!.offset = new Vector2(float.NaN, 1) },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_values_are_refused_with_an_error_and_never_reach_the_world(string what, Action<Rigidbody2D> act)
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(new Vector2(0, 1));
        s.Step(3);
        act(ball);
        Assert.Single(s.Errors);
        // Steps again after the refusal, because a bad value that got through would show up only
        // once the simulation uses it.
        s.Step(3);
        Assert.True(float.IsFinite(ball.position.X) && float.IsFinite(ball.position.Y), what);
        Assert.True(float.IsFinite(ball.velocity.X) && float.IsFinite(ball.velocity.Y), what);
        // The ball moves only up and down, so any x other than 0 would mean that part of a refused
        // vector was applied.
        Assert.Equal(0f, ball.position.X);
        Assert.Equal(1f, ball.mass, 4);
        Assert.Equal(0.5f, ball.GetComponent<CircleCollider2D>()!.radius);
    }

    /// <summary>
    /// Each action adds one collider and gives it an unusable shape. The crossing polygon's first
    /// and third sides meet at (0.5, 0.5), and the flat one has its points on a single line, so it
    /// encloses no area.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> BadShapes => new()
    {
        { "box size", go => go.AddComponent<BoxCollider2D>().size = new Vector2(0, 1) },
        { "negative box", go => go.AddComponent<BoxCollider2D>().size = new Vector2(1, -1) },
        { "two-point polygon", go => go.AddComponent<PolygonCollider2D>().points = new[] { Vector2.Zero, Vector2.One } },
        { "crossing polygon", go => go.AddComponent<PolygonCollider2D>().points = new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1) } },
        { "flat polygon", go => go.AddComponent<PolygonCollider2D>().points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) } },
        { "one-point edge", go => go.AddComponent<EdgeCollider2D>().points = new[] { Vector2.One } },
        { "repeated edge point", go => go.AddComponent<EdgeCollider2D>().points = new[] { Vector2.Zero, Vector2.Zero, Vector2.One } },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void Bad_shapes_are_refused_and_the_collider_keeps_its_default(string what, Action<GameObject> act)
    {
        using var s = new PhysicsScene();
        var go = new GameObject(what);
        act(go);
        Assert.Single(s.Errors);
        s.Step();
        // A point query can miss an edge, which has no inside, so a tiny circle at the origin is
        // the second try. Either hit proves that the collider still has a shape.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0.1f, 0f)) ?? Physics2D.OverlapCircle(Vector2.Zero, 0.01f));
    }

    [Fact]
    public void Zero_scale_takes_the_shape_out_until_it_has_area_again()
    {
        using var s = new PhysicsScene();
        var box = s.Box(Vector2.Zero, Vector2.One);
        // A zero x scale leaves the box without width. It is taken out of the world with one
        // logged error and comes back at the step after the scale is restored.
        box.transform.localScale = new Vector3(0, 1, 1);
        s.Step();
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Single(s.Errors);
        box.transform.localScale = Vector3.One;
        s.Step();
        Assert.Same(box, Physics2D.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void Concave_polygon_is_solid_where_its_outline_is_and_hollow_in_its_notch()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("u");
        var poly = go.AddComponent<PolygonCollider2D>();
        // A U shape: its notch (around (0, 1)) is outside the outline.
        poly.points = new[]
        {
            new Vector2(-2, 0), new Vector2(2, 0), new Vector2(2, 2), new Vector2(1, 2),
            new Vector2(1, 0.5f), new Vector2(-1, 0.5f), new Vector2(-1, 2), new Vector2(-2, 2),
        };
        s.Step();
        Assert.Same(poly, Physics2D.OverlapPoint(new Vector2(-1.5f, 1.5f)));
        Assert.Same(poly, Physics2D.OverlapPoint(new Vector2(1.5f, 1.5f)));
        Assert.Same(poly, Physics2D.OverlapPoint(new Vector2(0, 0.25f)));
        // This point lies inside the convex hull of the U but outside its outline, so it would be
        // hit if the polygon were simply wrapped into one convex shape.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 1.2f)));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Ball_rolls_down_an_edge_chain()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("ramp");
        // The chain has a 45 degree slope down to the origin and then a flat run to x = 5, so the
        // ball crosses the joint between two segments.
        go.AddComponent<EdgeCollider2D>().points = new[] { new Vector2(-5, 5), new Vector2(0, 0), new Vector2(5, 0) };
        var ball = s.Ball(new Vector2(-4, 5.8f), radius: 0.3f);
        ball.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        s.Step(100);
        Assert.True(ball.position.X > 0f);
        // A ball of radius 0.3 rolls on the flat part at y = 0.3. The range also shows that it
        // neither sank through the edge nor ran off its end.
        Assert.InRange(ball.position.Y, 0.25f, 0.4f);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic, true, false)]
    [InlineData(RigidbodyType2D.Kinematic, false, true)]
    [InlineData(RigidbodyType2D.Static, false, false)]
    public void Body_type_decides_what_moves_it(RigidbodyType2D type, bool falls, bool keepsVelocity)
    {
        using var s = new PhysicsScene();
        var body = s.Ball(new Vector2(0, 5), name: "body");
        body.bodyType = type;
        body.velocity = new Vector2(1, 0);
        var hitter = s.Ball(new Vector2(-3, 5), name: "hitter");
        // Without gravity the hitter stays level with the body. The gap between the two is 3 - 2 ×
        // 0.5 = 2, so at speed 8 it arrives within the 25 steps.
        hitter.gravityScale = 0f;
        hitter.velocity = new Vector2(8, 0);
        s.Step(25);
        // Half a second of free fall is about 1.2 units, so a dynamic body ends well below 4.5,
        // while the other two types are not pulled down.
        Assert.Equal(falls, body.position.Y < 4.5f);
        // The kinematic body keeps exactly the velocity it was given, even though the hitter runs
        // into it.
        Assert.Equal(keepsVelocity, body.velocity == new Vector2(1, 0));
        Assert.Equal(type == RigidbodyType2D.Static, body.position == new Vector2(0, 5));
        // Switching back to dynamic at run time hands the body to gravity.
        body.bodyType = RigidbodyType2D.Dynamic;
        float y = body.position.Y;
        s.Step(10);
        Assert.True(body.position.Y < y);
        // Going through another body type must not lose the default mass of 1.
        Assert.Equal(1f, body.mass, 4);
    }

    [Fact]
    public void Body_added_after_its_colliders_takes_them_along()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("late body");
        go.transform.position = new Vector3(0, 5, 0);
        var circle = go.AddComponent<CircleCollider2D>();
        Assert.Null(circle.attachedRigidbody);
        var rb = go.AddComponent<Rigidbody2D>();
        // The circle is picked up as soon as the body is added, before a step runs.
        Assert.Same(rb, circle.attachedRigidbody);
        s.Step(30);
        Assert.True(rb.position.Y < 4f);
        Assert.Same(circle, Physics2D.OverlapPoint(rb.position));
        // After 30 steps the ball has fallen about 1.8 units, more than its radius, so a hit at
        // the start would mean that the earlier fixed shape was left behind.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 5)));
    }

    [Fact]
    public void Copies_of_a_body_join_the_world_on_their_own()
    {
        using var s = new PhysicsScene();
        var template = s.Ball(new Vector2(0, 5));
        template.GetComponent<CircleCollider2D>()!.radius = 0.25f;
        template.mass = 2f;
        var copy = EngineObject.Instantiate(template.gameObject).GetComponent<Rigidbody2D>()!;
        // Moves the copy 4 units aside before the first step, so the two balls do not touch and
        // each falls on its own.
        copy.transform.position = new Vector3(4, 5, 0);
        s.Step(10);
        Assert.NotSame(template, copy);
        Assert.Equal(2f, copy.mass, 4);
        Assert.Equal(0.25f, copy.GetComponent<CircleCollider2D>()!.radius);
        Assert.Equal(4f, copy.position.X, 4);
        Assert.Equal(0f, template.position.X, 4);
        // Both fall from the same height for the same time, so equal heights show that the copy is
        // simulated like its template.
        Assert.Equal(template.position.Y, copy.position.Y, 4);
        Assert.True(copy.position.Y < 5f);
    }

    [Fact]
    public void Resting_ball_falls_when_the_piece_under_it_is_moved_away_or_it_is_moved_into_the_air()
    {
        using var s = new PhysicsScene();
        var shelf = s.Box(new Vector2(0, 0), new Vector2(3, 0.5f), "shelf");
        var ball = s.Ball(new Vector2(0, 0.75f));
        s.Step(60);
        // Both halves of the test need a sleeping ball, since an awake one would fall without
        // having to be told of the change.
        Assert.False(ball.IsAwake());
        shelf.transform.position = new Vector3(0, -10, 0); // a static piece turned or moved by code
        s.Step(10);
        // Ten steps of fall are about 0.2 units, from 0.75 to roughly 0.55, so 0.6 separates
        // falling from resting.
        Assert.True(ball.position.Y < 0.6f);

        // The shelf is 10 lower, a fall of about 1.4 seconds or some 72 steps, which leaves the
        // rest of the 200 for settling and falling asleep.
        s.Step(200); // comes to rest on the shelf again, asleep
        Assert.False(ball.IsAwake());
        // Here the ball itself is moved, far to the side of the shelf, so writing its transform
        // has to wake it.
        ball.transform.position = new Vector3(20, 5, 0);
        s.Step(10);
        Assert.True(ball.position.Y < 5f);
    }
}
