using System.Numerics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

/// <summary>What a fixed step sees does not depend on frames, and a level load starts the physics afresh without losing what is kept.</summary>
public sealed class FreshStartTests
{
    private sealed class StepProbe : Behaviour
    {
        public Rigidbody2D? body;
        public List<Vector3> seen = new();
        public int blended;

        protected override void FixedUpdate()
        {
            seen.Add(transform.position);
            var p = body!.position;
            blended += transform.position.X != p.X || transform.position.Y != p.Y ? 1 : 0;
        }
    }

    /// <summary>Poses an interpolated, thrown ball shows its own FixedUpdate over 100 steps, at frames of <paramref name="frame"/> seconds.</summary>
    private static StepProbe Throw(double frame)
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(new Vector2(0, 5));
        ball.interpolation = RigidbodyInterpolation2D.Interpolate;
        ball.velocity = new Vector2(3, 4);
        var probe = ball.gameObject.AddComponent<StepProbe>();
        probe.body = ball;
        while (s.host.time.fixedStepCount < 100)
        {
            s.host.Tick(frame);
        }

        probe.seen.RemoveRange(100, probe.seen.Count - 100);
        return probe;
    }

    [Fact]
    public void Fixed_steps_see_the_simulated_pose_of_an_interpolated_body_at_any_frame_rate()
    {
        var perStep = Throw(0.02);
        foreach (double frame in new[] { 1.0 / 144.0, 1.0 / 60.0, 0.011 })
        {
            var other = Throw(frame);
            Assert.Equal(0, other.blended);
            Assert.Equal(perStep.seen, other.seen);
        }
    }

    [Fact]
    public void A_body_kept_across_a_load_keeps_its_pose_and_speed_and_meets_the_new_scene()
    {
        using var s = new PhysicsScene();
        SceneManager.AddToBuild("first", _ => s.Box(new Vector2(0, -20), new Vector2(10, 1), "far floor"));
        SceneManager.AddToBuild("second", _ => s.Box(new Vector2(0, -3), new Vector2(10, 1), "floor"));
        SceneManager.LoadScene("first");
        s.Step();
        var ball = s.Ball(new Vector2(0, 0));
        EngineObject.DontDestroyOnLoad(ball.gameObject);
        ball.velocity = new Vector2(1, 0);
        s.Step(5);
        var before = (ball.position, ball.velocity);

        SceneManager.LoadScene("second");
        s.host.Tick(0); // the load completes at the frame's end, no step runs
        Assert.Equal(before, (ball.position, ball.velocity));
        s.Step(100);
        Assert.InRange(ball.position.Y, -2.1f, -1.9f); // at rest on the new floor (top at -2.5), not the old one
        Assert.Empty(s.Errors);
    }
}
