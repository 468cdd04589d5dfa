/*
 * Checks which collision and trigger callbacks reach behaviours on both objects of a touching
 * pair, in what order and with what data. The tests build a PhysicsScene, attach CallbackRecorder
 * components, step the simulation and mostly compare a recorder's folded log with an expected
 * string. Folding shows a run of equal entries once, so a Stay repeated over dozens of steps
 * appears a single time and the strings don't hang on step counts. Some tests act from inside a
 * callback by disabling, destroying or throwing, and check that the remaining events still arrive.
 * A step lasts 0.02 s.
 */
using System.Numerics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

public class ContactCallbackTests
{
    [Fact]
    public void Ball_landing_and_leaving_reports_enter_stay_exit_to_both_sides()
    {
        using var s = new PhysicsScene();
        var floor = s.Box(new Vector2(0, 0), new Vector2(10, 1), "floor");
        var ball = s.Ball(new Vector2(0, 2), name: "ball");
        var onBall = ball.gameObject.AddComponent<CallbackRecorder>();
        var onFloor = floor.gameObject.AddComponent<CallbackRecorder>();
        s.Step(60);
        Assert.Equal("CollisionEnter:floor CollisionStay:floor", onBall.Folded());
        Assert.Equal("CollisionEnter:ball CollisionStay:ball", onFloor.Folded());

        // Throws the resting ball upwards: 8 units/s over 5 steps of 0.02 s lifts it by somewhat
        // less than 0.8 units, enough to part the pair and too short for it to land and enter
        // again.
        ball.velocity = new Vector2(0, 8);
        s.Step(5);
        Assert.Equal("CollisionEnter:floor CollisionStay:floor CollisionExit:floor", onBall.Folded());
        Assert.Equal("CollisionEnter:ball CollisionStay:ball CollisionExit:ball", onFloor.Folded());
        // The last collision recorded is the Exit, and by then nothing touches, so it carries no
        // contact points.
        Assert.Equal(0, onBall.lastContactCount);
        // Exceptions thrown in a callback are logged instead of reaching the test, so a failure
        // there would go unseen without this check.
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Collision_reports_the_approach_velocity_contacts_and_normal_towards_the_receiver()
    {
        using var s = new PhysicsScene();
        var floor = s.Box(new Vector2(0, 0), new Vector2(10, 1), "floor");
        var ball = s.Ball(new Vector2(0, 1.5f), name: "ball");
        ball.velocity = new Vector2(0, -6);
        var onBall = ball.gameObject.AddComponent<CallbackRecorder>();
        var onFloor = floor.gameObject.AddComponent<CallbackRecorder>();
        Vector2 ballView = default, floorView = default;
        // Velocities are captured inside Enter, as later Stay events would describe a ball that
        // the floor has already stopped.
        onBall.onCollisionEnter = c => ballView = c.relativeVelocity;
        onFloor.onCollisionEnter = c => floorView = c.relativeVelocity;
        s.Step(10);

        // Seen from the ball the floor comes up at it at about the ball's falling speed, taken
        // before the solver stopped the ball; the floor sees the ball coming down.
        Assert.InRange(ballView.Y, 5.5f, 7f);
        Assert.Equal(0f, ballView.X, 3);
        // Each side gets the other's velocity minus its own. With the ball falling at 6, the ball
        // reads 0 - (-6) = +6 and the floor reads -6, so the two must be exact opposites; gravity
        // adds a little on the way down, hence the range above rather than a fixed value.
        Assert.Equal(-ballView, floorView);
        Assert.True(onBall.lastContactCount >= 1);
        Assert.Equal(0f, onBall.lastNormal.X, 3);
        Assert.Equal(1f, onBall.lastNormal.Y, 3);   // from the floor up to the ball
        Assert.Equal(-1f, onFloor.lastNormal.Y, 3); // from the ball down to the floor
    }

    [Fact]
    public void Trigger_reports_enter_stay_exit_on_both_sides_and_lets_the_ball_through()
    {
        using var s = new PhysicsScene();
        var area = s.Box(new Vector2(0, 0), new Vector2(4, 1), "area", trigger: true);
        var ball = s.Ball(new Vector2(0, 3), radius: 0.25f, name: "ball");
        var onBall = ball.gameObject.AddComponent<CallbackRecorder>();
        var onArea = area.gameObject.AddComponent<CallbackRecorder>();
        // 80 steps are 1.6 s, long enough to fall from y = 3 right through an area spanning -0.5
        // to 0.5, so the Exit is in the log as well.
        s.Step(80);
        Assert.Equal("TriggerEnter:area TriggerStay:area TriggerExit:area", onBall.Folded());
        Assert.Equal("TriggerEnter:ball TriggerStay:ball TriggerExit:ball", onArea.Folded());
        // A solid box would have held the ball above y = 0.5; being below -1 proves that the
        // trigger gave no push.
        Assert.True(ball.position.Y < -1f);
        Assert.Contains(onArea.log, e => e == "TriggerStay:ball");
    }

    [Theory]
    [InlineData(CollisionDetectionMode2D.Continuous, "TriggerEnter:ball TriggerExit:ball")]
    [InlineData(CollisionDetectionMode2D.Discrete, "")]
    public void Fast_ball_passing_a_thin_trigger_between_steps_is_reported_only_when_continuous(CollisionDetectionMode2D mode, string expected)
    {
        using var s = new PhysicsScene();
        // Without gravity the ball flies along y = 0 at constant speed, which makes its position
        // after each step predictable.
        Physics2D.gravity = Vector2.Zero;
        var line = s.Box(new Vector2(0.9f, 0), new Vector2(0.1f, 4), "line", trigger: true);
        var ball = s.Ball(new Vector2(-2, 0), radius: 0.2f);
        ball.collisionDetectionMode = mode;
        // From x = -2 the ball stops at -0.2 and then at 1.6. With radius 0.2 it reaches to 0 and
        // from 1.4, while the line covers only 0.85 to 0.95, so no step ends in an overlap and
        // only a swept test can find the crossing.
        ball.velocity = new Vector2(90, 0); // 1.8 units a step: one step before the line, the next past it
        var onLine = line.gameObject.AddComponent<CallbackRecorder>();
        s.Step(6);
        Assert.True(ball.position.X > 4f);
        // The continuous case has no Stay, because the ball is never inside the trigger at the end
        // of a step.
        Assert.Equal(expected, onLine.Folded());
    }

    [Fact]
    public void Destroying_and_disabling_inside_callbacks_is_safe_and_ends_the_pairs()
    {
        using var s = new PhysicsScene();
        var floor = s.Box(new Vector2(0, 0), new Vector2(10, 1), "floor");
        var key = s.Box(new Vector2(0, 2), new Vector2(1, 1), "key", trigger: true);
        var ball = s.Ball(new Vector2(0, 4), radius: 0.25f, name: "ball");
        var onKey = key.gameObject.AddComponent<CallbackRecorder>();
        var onFloor = floor.gameObject.AddComponent<CallbackRecorder>();
        // Disabling the collider from its own Enter changes the world while events are being
        // handed out.
        onKey.onTriggerEnter = other => key.enabled = false; // a key acts once
        // Here the other party of the pair is destroyed from within the callback, after it has
        // already passed through the key above.
        onFloor.onCollisionEnter = c => EngineObject.Destroy(c.gameObject);
        s.Step(80);
        // Both pairs end straight after they began: an Exit is still owed to the surviving side,
        // but no Stay may come between.
        Assert.Equal("TriggerEnter:ball TriggerExit:ball", onKey.Folded());
        Assert.Equal("CollisionEnter:ball CollisionExit:ball", onFloor.Folded());
        Assert.True(ball.isDestroyed);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Exception_in_one_callback_is_logged_and_the_others_still_run()
    {
        using var s = new PhysicsScene();
        var area = s.Box(Vector2.Zero, new Vector2(2, 2), "area", trigger: true);
        var ball = s.Ball(new Vector2(0, 0.2f), name: "ball");
        // The thrower is added before the second recorder on the same object, so a dispatch that
        // went through them in that order and stopped at the exception would leave the second
        // one's log empty.
        var thrower = area.gameObject.AddComponent<CallbackRecorder>();
        thrower.onTriggerEnter = _ => throw new InvalidOperationException("boom");
        var second = area.gameObject.AddComponent<CallbackRecorder>();
        var onBall = ball.gameObject.AddComponent<CallbackRecorder>();
        s.Step(2);
        Assert.Contains("TriggerEnter:ball", second.log);
        Assert.Contains("TriggerEnter:area", onBall.log);
        // Exactly one error is expected although two steps ran: Enter fires once for the pair, and
        // the steps after it don't repeat it.
        Assert.Single(s.Errors, e => e.kind == LogKind.Exception && e.text.Contains("boom"));
    }

    [Fact]
    public void Turning_the_floor_into_a_trigger_ends_the_contact_and_starts_an_overlap()
    {
        using var s = new PhysicsScene();
        var floor = s.Box(new Vector2(0, 0), new Vector2(10, 1), "floor");
        var ball = s.Ball(new Vector2(0, 1), name: "ball");
        var onBall = ball.gameObject.AddComponent<CallbackRecorder>();
        s.Step(30);
        // Switching the flag under a resting ball changes the kind of the pair. The old contact
        // has to close with CollisionExit before TriggerEnter opens the new one, and with nothing
        // solid below, the ball then falls out and gives TriggerExit.
        floor.isTrigger = true;
        s.Step(60);
        Assert.Equal("CollisionEnter:floor CollisionStay:floor CollisionExit:floor TriggerEnter:floor TriggerStay:floor TriggerExit:floor", onBall.Folded());
        Assert.True(ball.position.Y < -1f);
    }

    [Fact]
    public void Disabled_behaviours_hear_nothing_and_deactivated_objects_leave_the_world()
    {
        using var s = new PhysicsScene();
        var area = s.Box(Vector2.Zero, new Vector2(2, 2), "area", trigger: true);
        var ball = s.Ball(Vector2.Zero, name: "ball");
        Physics2D.gravity = Vector2.Zero;
        var off = area.gameObject.AddComponent<CallbackRecorder>();
        // Both recorders sit on the same object and differ in this flag alone, so an empty log can
        // only come from the component being disabled.
        off.enabled = false;
        var on = area.gameObject.AddComponent<CallbackRecorder>();
        s.Step(3);
        // Deactivating the whole object takes the ball out of the world, which the area hears as
        // an Exit even though nothing moved.
        ball.gameObject.SetActive(false);
        s.Step(2);
        Assert.Empty(off.log);
        Assert.Equal("TriggerEnter:ball TriggerStay:ball TriggerExit:ball", on.Folded());
    }

    [Fact]
    public void Trigger_switched_on_around_a_resting_ball_reports_it()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector2(0, 0), new Vector2(10, 1), "floor");
        var ball = s.Ball(new Vector2(0, 1), name: "ball");
        s.Step(60);
        // This is the precondition of the test: the ball must be asleep, since the point is that a
        // new trigger finds a body that doesn't move or wake by itself.
        Assert.False(ball.IsAwake());
        var key = s.Box(new Vector2(0, 1), new Vector2(1, 1), "key", trigger: true);
        var onKey = key.gameObject.AddComponent<CallbackRecorder>();
        s.Step(2);
        Assert.Equal("TriggerEnter:ball TriggerStay:ball", onKey.Folded());
        // Disabling the key ends the overlap with an Exit. The 60 steps that follow are as many as
        // sent the ball to sleep before, so enabling it again repeats the situation and must give
        // a second Enter.
        key.enabled = false;
        s.Step(60);
        key.enabled = true;
        s.Step(2);
        Assert.Equal("TriggerEnter:ball TriggerStay:ball TriggerExit:ball TriggerEnter:ball TriggerStay:ball", onKey.Folded());
    }

    [Fact]
    public void Shape_moved_on_its_body_keeps_its_contacts_without_new_enters()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("carrier");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        var deck = new GameObject("deck");
        // The collider sits on a child without a Rigidbody2D of its own, so it belongs to the
        // carrier's body and moving the child shifts the shape on that body.
        deck.transform.SetParent(go.transform);
        deck.AddComponent<BoxCollider2D>().size = new Vector2(8, 0.5f);
        var ball = s.Ball(new Vector2(0, 0.75f), name: "ball");
        var onBall = ball.gameObject.AddComponent<CallbackRecorder>();
        s.Step(20);
        for (int i = 0; i < 20; i++)
        {
            // i runs from 0 to 19, so the deck ends at 0.01 × 19 = 0.19, the value checked below.
            // An implementation that rebuilt the shape on each move without carrying over its
            // contacts would log further Exit and Enter pairs.
            deck.transform.localPosition = new Vector3(0.01f * i, 0, 0); // slides on its carrier
            s.Step();
        }

        Assert.Equal("CollisionEnter:deck CollisionStay:deck", onBall.Folded());
        Assert.Equal(0.19f, deck.GetComponent<BoxCollider2D>()!.worldCenter.X, 3);
    }

    [Theory]
    [InlineData("box", 45f)]
    [InlineData("box", -30f)]
    [InlineData("circle", 0f)]
    [InlineData("edge", 60f)]
    public void Fast_continuous_ball_is_reported_by_thin_triggers_of_any_shape_and_angle(string shape, float angle)
    {
        using var s = new PhysicsScene();
        Physics2D.gravity = Vector2.Zero;
        var go = new GameObject("gate");
        go.transform.position = new Vector3(1f, 0, 0);
        go.transform.angle = angle;
        // Picks the collider by name; the sizes are set below, since each type takes its
        // dimensions through a different property.
        Collider2D trigger = shape switch
        {
            "box" => go.AddComponent<BoxCollider2D>(),
            "circle" => go.AddComponent<CircleCollider2D>(),
            _ => go.AddComponent<EdgeCollider2D>(),
        };
        if (trigger is BoxCollider2D box)
        {
            box.size = new Vector2(0.05f, 3f);
        }
        else if (trigger is CircleCollider2D circle)
        {
            circle.radius = 0.05f;
        }
        else
        {
            ((EdgeCollider2D)trigger).points = new[] { new Vector2(0, -1.5f), new Vector2(0, 1.5f) };
        }

        trigger.isTrigger = true;
        var onGate = go.AddComponent<CallbackRecorder>();
        var ball = s.Ball(new Vector2(-1.2f, 0), radius: 0.15f);
        ball.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        // The tilt matters too: for the box at 45° the ball's centre at 0.7 is 0.3 × cos 45° ≈
        // 0.21 from the gate's middle line, more than the ball's radius plus half the box's width,
        // 0.175.
        ball.velocity = new Vector2(95, 0); // 1.9 units a step: lands at 0.7 and then at 2.6, never on the gate
        s.Step(3);
        Assert.Equal("TriggerEnter:ball TriggerExit:ball", onGate.Folded());
    }
}
