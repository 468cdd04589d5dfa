/*
 * Compares ContinuousPass with the solver's SolveTOI, which is not public and is therefore called
 * through reflection. Build makes three equal worlds: one gets the solver's pass after each step,
 * one gets ours, and the third gets none. The first two must agree exactly in pose, velocity and
 * sleep state after every step, while the third shows that the scene needs a continuous pass at
 * all. Memory allocated by our pass is measured in the same loop.
 */
using System.Reflection;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

/// <summary>
/// Our copy of the solver's continuous-collision pass against the solver's own, on two worlds
/// built alike: fast bullets against thin boxes, edges, a chain loop and each other, stepped
/// side by side, must stay equal to the bit, while ours allocates nothing.
/// </summary>
public sealed class ContinuousPassTests
{
    private const float Dt = 0.02f;
    private const int Steps = 400;

    /// <summary>
    /// Found by name, so a rename in the library shows up only at run time; the null is then met at
    /// the first Invoke.
    /// </summary>
    private static readonly MethodInfo SolverPass = typeof(World).GetMethod("SolveTOI", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly Type StepType = typeof(World).Assembly.GetType("nkast.Aether.Physics2D.Dynamics.TimeStep", throwOnError: true)!;

    /// <summary>Bullets fired at thin pieces from many angles, with a loose ball among them.</summary>
    private static (World world, List<Body> moving) Build()
    {
        var world = new World(new Vector2(0f, -9.81f));
        // The fixed seed makes each call of Build draw the same angles. The walls take the first
        // 12 numbers and the balls the next 10, so the worlds are equal only as long as all of
        // them come from this one method.
        var random = new Random(7);
        // Four columns by three rows, with i / 4 as integer division: i = 5 gives x = 1 × 6 - 9 =
        // -3 and y = 1 × 7 - 7 = 0.
        for (int i = 0; i < 12; i++)
        {
            // Thin walls (0.1 units) the balls would pass between two steps without the pass.
            var wall = world.CreateRectangle(0.1f, 6f, 1f, new Vector2((i % 4 * 6f) - 9f, (i / 4 * 7f) - 7f), (float)(random.NextDouble() * Math.PI), BodyType.Static);
            wall.IgnoreCCD = false;
        }

        var floor = world.CreateEdge(new Vector2(-20f, -12f), new Vector2(20f, -12f));
        floor.IgnoreCCD = false;
        var loop = world.CreateLoopShape(new Vertices([new(-22f, -14f), new(22f, -14f), new(22f, 14f), new(-22f, 14f)]));
        loop.IgnoreCCD = false;

        var moving = new List<Body>();
        for (int i = 0; i < 10; i++)
        {
            var ball = world.CreateCircle(0.2f + (i % 3 * 0.1f), 1f, new Vector2((i * 3.7f) - 17f, (i % 5 * 4f) - 8f), BodyType.Dynamic);
            // Balls 2, 5 and 8 are ordinary bodies and the other seven are bullets, so the pass
            // meets both kinds.
            ball.IsBullet = i % 3 != 2;
            ball.FixtureList[0].Restitution = 0.6f;
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            // 90 units/s is 1.8 units in a step of 0.02 s, eighteen times the thickness of a wall.
            ball.LinearVelocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 90f;
            moving.Add(ball);
        }

        var box = world.CreateRectangle(0.6f, 0.3f, 1f, new Vector2(0f, 2f), 0.3f, BodyType.Dynamic);
        box.IsBullet = true;
        box.LinearVelocity = new Vector2(-80f, 30f);
        moving.Add(box);
        return (world, moving);
    }

    private static void SolverStep(World world)
    {
        world.Step(Dt);
        // The step type is reached by name, so it is filled as a boxed object: SetValue writes
        // into that box, and the same box goes to Invoke.
        object step = Activator.CreateInstance(StepType)!;
        StepType.GetField("dt")!.SetValue(step, Dt);
        StepType.GetField("inv_dt")!.SetValue(step, 1f / Dt);
        object iterations = new SolverIterations
        {
            TOIPositionIterations = Settings.TOIPositionIterations,
            TOIVelocityIterations = Settings.TOIVelocityIterations,
        };
        SolverPass.Invoke(world, [step, iterations]);
    }

    [Fact]
    public void Our_pass_moves_every_body_as_the_solvers_own_to_the_bit_and_allocates_nothing()
    {
        // Must come before the worlds are stepped, so that World.Step leaves the continuous pass
        // to the caller; the third world relies on this to run without one.
        ContinuousPass.TakeOverFromSolver(); // as every world of the engine runs
        var (theirs, theirBodies) = Build();
        var (ours, ourBodies) = Build();
        var (none, noneBodies) = Build();
        var pass = new ContinuousPass();
        long allocated = 0;
        bool differsWithoutPass = false;
        for (int i = 0; i < Steps; i++)
        {
            SolverStep(theirs);
            ours.Step(Dt);
            // Only pass.Run lies between the two readings, so the failure messages built further
            // down don't count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            pass.Run(ours, Dt);
            if (i >= 10)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before; // after its arrays are made
            }

            none.Step(Dt);
            for (int b = 0; b < theirBodies.Count; b++)
            {
                var (t, o) = (theirBodies[b], ourBodies[b]);
                // Exact equality on purpose: a difference in the last bit would grow over the
                // following bounces, and a tolerance would hide where it began.
                Assert.True(
                    t.Position == o.Position && t.Rotation == o.Rotation && t.LinearVelocity == o.LinearVelocity && t.AngularVelocity == o.AngularVelocity && t.Awake == o.Awake,
                    $"step {i}, body {b}: solver {t.Position} {t.Rotation} {t.LinearVelocity}; ours {o.Position} {o.Rotation} {o.LinearVelocity}");
                // One differing position at any step is enough; without it, equal results could
                // merely mean that neither pass ever had work to do.
                differsWithoutPass |= noneBodies[b].Position != t.Position;
            }
        }

        Assert.True(differsWithoutPass, "the scene never needed the continuous pass: it shows nothing");
        Assert.Equal(0, allocated);
    }
}
