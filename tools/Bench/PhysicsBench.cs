/*
 * Times one physics workload through two implementations and prints them side by side. Run names
 * the two scenarios, and Scenario turns each into a Layout of plain positions, sizes and angles
 * that RunRaw and RunLayer both read, so the two simulate the same scene. Each of those calls
 * builds a fresh world, steps it through a warmup, then measures time and this thread's
 * allocations over the remaining steps. Scenario throws away the first rounds, alternates the two
 * runs in the later ones and folds their figures together with Result.Best. A change to shapes,
 * speeds or forces in one run has to be mirrored in the other, or the printed ratio stops
 * comparing like with like.
 */
using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quibbet.Bench;

/// <summary>
/// The physics layer against the bare solver, on the same two scenes built twice: one ball among
/// 300 static pieces and 40 magnets (point effectors), and 200 loose balls falling through 300
/// pegs. The bare run uses the same solver settings and applies the magnet forces with a minimal
/// loop of its own. Prints microseconds and bytes per step for both, the ratio, and the layer's
/// own allocations apart from the solver's.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const float Dt = 0.02f;
    private const int Rounds = 3;
    /// <summary>
    /// Taken from the layer itself, so the bare run splits thin pieces from thick ones at the same
    /// threshold.
    /// </summary>
    private const float ThinExtent = PhysicsWorld.ThinPieceExtent;
    private const int JitSettleMilliseconds = 300;
    private const int WarmRounds = 3;

    public string Name => "physics";

    public void Run(TextWriter output)
    {
        Scenario(output, "1 ball, 300 statics, 40 magnets", balls: 1, statics: 300, magnets: 40, warmup: 200, steps: 3000);
        Scenario(output, "200 balls, 300 statics", balls: 200, statics: 300, magnets: 0, warmup: 300, steps: 300);
    }

    /// <summary>
    /// The angle is in degrees; RunRaw converts it to radians, while RunLayer hands it to the
    /// transform unchanged.
    /// </summary>
    private readonly record struct Piece(Vector2 at, Vector2 size, float angle);

    private sealed record Layout(Piece[] statics, Vector2[] balls, Vector2[] magnets);

    /// <summary>
    /// The fixed seed gives the same layout on each call. A thin piece draws one random number (its
    /// angle) and a thick one three, so adding or reordering draws moves the pieces that follow.
    /// </summary>
    private static Layout MakeLayout(int balls, int statics, int magnets)
    {
        var random = new Random(20261222);
        var pieces = new Piece[statics];
        for (int i = 0; i < statics; i++)
        {
            bool thin = i % 5 == 0;
            var size = thin ? new Vector2(1.5f, 0.2f) : new Vector2(1f + (float)random.NextDouble(), 1f + (float)random.NextDouble());
            // Pieces fill rows of 20, three units apart; i / 20 is a whole-number division that
            // picks the row. Piece 45 is column 5 of row 2, so it sits at x = 15 - 30 = -15 and y
            // = 6 - 25 = -19.
            pieces[i] = new Piece(new Vector2((i % 20 * 3f) - 30f, (i / 20 * 3f) - 25f), size, (float)(random.NextDouble() * 90));
        }

        var ballAt = new Vector2[balls];
        for (int i = 0; i < balls; i++)
        {
            // Balls start in rows of 40 from y = 24 upwards, above the highest row of pieces (300
            // pieces make 15 rows, the last at y = 17). A lone ball starts at (-27.3, 24).
            ballAt[i] = new Vector2((i % 40 * 1.4f) - 28f + 0.7f, 24f + (i / 40 * 1.4f));
        }

        var magnetAt = new Vector2[magnets];
        for (int i = 0; i < magnets; i++)
        {
            magnetAt[i] = new Vector2((i % 8 * 7f) - 26f, (i / 8 * 9f) - 20f);
        }

        return new Layout(pieces, ballAt, magnetAt);
    }

    private static void Scenario(TextWriter output, string title, int balls, int statics, int magnets, int warmup, int steps)
    {
        var layout = MakeLayout(balls, statics, magnets);

        // Untimed rounds first, each followed by a pause: the runtime compiles hot code again,
        // optimised, in the background and in stages, and a short bench would otherwise time
        // an early, slow version of its own loops.
        for (int i = 0; i < WarmRounds; i++)
        {
            // The results are dropped on purpose: these calls only exercise both code paths at
            // full length.
            RunRaw(layout, warmup, steps);
            RunLayer(layout, warmup, steps);
            Thread.Sleep(JitSettleMilliseconds);
        }

        // The starting values are neutral for Best: the huge time loses to the first real round,
        // and zero bytes never beat a measured figure.
        var raw = new Result(double.MaxValue, 0, 0);
        var ours = new Result(double.MaxValue, 0, 0);
        for (int round = 0; round < Rounds; round++)
        {
            // Both runs sit in the same round, so a slow spell of the machine tends to touch both
            // sides of the ratio.
            raw = Result.Best(raw, RunRaw(layout, warmup, steps));
            ours = Result.Best(ours, RunLayer(layout, warmup, steps));
        }

        output.WriteLine($"   {title} ({steps} steps, best of {Rounds})");
        output.WriteLine($"     bare solver : {raw.microsecondsPerStep,8:F2} us/step, {raw.bytesPerStep,8:F1} B/step (all the solver's)");
        output.WriteLine($"     our layer   : {ours.microsecondsPerStep,8:F2} us/step (solver inside it {ours.solverMicrosecondsPerStep:F2}), {ours.bytesPerStep,8:F1} B/step, of which the solver {ours.solverBytesPerStep:F1} B/step and the layer {ours.bytesPerStep - ours.solverBytesPerStep:F1} B/step");
        output.WriteLine($"     ratio       : {ours.microsecondsPerStep / raw.microsecondsPerStep:F2}x");
    }

    /// <summary>
    /// The solver's time is optional because the bare run has no layer around its solver to tell
    /// apart from it.
    /// </summary>
    private readonly record struct Result(double microsecondsPerStep, double bytesPerStep, double solverBytesPerStep, double solverMicrosecondsPerStep = 0)
    {
        /// <summary>The fastest time of two rounds, and the larger allocation figures (allocations should not vary).</summary>
        public static Result Best(Result a, Result b) => new(
            Math.Min(a.microsecondsPerStep, b.microsecondsPerStep),
            Math.Max(a.bytesPerStep, b.bytesPerStep),
            Math.Max(a.solverBytesPerStep, b.solverBytesPerStep),
            a.microsecondsPerStep <= b.microsecondsPerStep ? a.solverMicrosecondsPerStep : b.solverMicrosecondsPerStep);
    }

    // ----- the bare solver -----

    private static Result RunRaw(Layout layout, int warmup, int steps)
    {
        var world = new World(new AVector2(0, -9.81f));
        foreach (var p in layout.statics)
        {
            var body = world.CreateBody(new AVector2(p.at.X, p.at.Y), p.angle * MathF.PI / 180f, BodyType.Static);
            body.CreateRectangle(p.size.X, p.size.Y, 1f, AVector2.Zero);
            // Continuous collision is skipped only for pieces whose shorter side reaches the
            // threshold; a 1.5 by 0.2 piece is judged by its 0.2.
            body.IgnoreCCD = MathF.Min(p.size.X, p.size.Y) >= ThinExtent;
        }

        var sensors = new List<Body>();
        foreach (var m in layout.magnets)
        {
            var body = world.CreateBody(new AVector2(m.X, m.Y), 0f, BodyType.Static);
            var f = body.CreateCircle(3f, 0f);
            // A sensor reports overlaps without pushing back, so balls pass through the magnet's
            // area while the contact callbacks track them.
            f.IsSensor = true;
            body.IgnoreCCD = true;
            sensors.Add(body);
        }

        var balls = new List<Body>();
        // The ball count picks the kind of scene: a lone ball is larger, launched at speed 20 and
        // treated as a bullet, while many balls start at rest with continuous collision off.
        bool single = layout.balls.Length == 1;
        foreach (var b in layout.balls)
        {
            var body = world.CreateBody(new AVector2(b.X, b.Y), 0f, BodyType.Dynamic);
            body.CreateCircle(single ? 0.5f : 0.3f, 1f);
            body.IsBullet = single;
            body.IgnoreCCD = !single;
            body.LinearVelocity = new AVector2(single ? 20f : 0f, 0f);
            balls.Add(body);
        }

        // Minimal magnet glue: a list of (ball, sensor) overlaps kept from the solver's reports.
        var inside = new List<(Body ball, Body magnet)>();
        world.ContactManager.BeginContact = c =>
        {
            // Exactly one fixture must be a sensor, which leaves out ball against piece and ball
            // against ball. The tuple then puts the sensor's body first, whichever side the solver
            // reported it on.
            if (c.FixtureA.IsSensor != c.FixtureB.IsSensor)
            {
                var (s, o) = c.FixtureA.IsSensor ? (c.FixtureA.Body, c.FixtureB.Body) : (c.FixtureB.Body, c.FixtureA.Body);
                inside.Add((o, s));
            }

            // Returning true keeps the contact enabled; false would make the solver disable it,
            // ordinary collisions included.
            return true;
        };
        world.ContactManager.EndContact = c =>
        {
            if (c.FixtureA.IsSensor != c.FixtureB.IsSensor)
            {
                var (s, o) = c.FixtureA.IsSensor ? (c.FixtureA.Body, c.FixtureB.Body) : (c.FixtureB.Body, c.FixtureA.Body);
                // Tuples compare by value, so the pair is found without keeping an index. Each
                // ball and magnet has a single fixture, so a pair is listed once at most.
                inside.Remove((o, s));
            }
        };

        void Step(int i)
        {
            // Forces go in before the solver step that consumes them. The list changes only in the
            // contact callbacks, which run inside world.Step, so it is not modified during this
            // loop.
            foreach (var (ball, magnet) in inside)
            {
                var d = ball.WorldCenter - magnet.Position;
                float len = d.Length();
                // A ball exactly on the magnet's centre has no direction, and dividing by zero
                // would feed NaN into the solver.
                if (len > 0f)
                {
                    float sign = (i / 100) % 2 == 0 ? -1f : 1f;
                    // The direction points from magnet to ball, so a negative sign pulls. Strength
                    // falls with the square of the distance: 50 / 4 = 12.5 at distance 2, and the
                    // 0.01 floor caps it at 5000 close in.
                    var force = d / len * (sign * 50f / MathF.Max(len * len, 0.01f));
                    ball.ApplyForce(force);
                }
            }

            world.Step(Dt);
        }

        for (int i = 0; i < warmup; i++)
        {
            Step(i);
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            // The step number carries on from the warmup, so the magnets' 100-step phases are not
            // restarted: after 200 warmup steps the first measured step has 200 / 100 = 2, even,
            // and pulls.
            Step(warmup + i);
        }

        clock.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Result(clock.Elapsed.TotalMicroseconds / steps, (double)bytes / steps, (double)bytes / steps);
    }

    // ----- our layer -----

    private static Result RunLayer(Layout layout, int warmup, int steps)
    {
        using var host = new EngineHost();
        var physics = PhysicsWorld.For(host);
        foreach (var p in layout.statics)
        {
            var go = new GameObject("piece");
            go.transform.position = new Vector3(p.at, 0f);
            go.transform.angle = p.angle;
            go.AddComponent<BoxCollider2D>().size = p.size;
        }

        var effectors = new List<PointEffector2D>();
        foreach (var m in layout.magnets)
        {
            var go = new GameObject("magnet") { layer = 13 };
            go.transform.position = new Vector3(m, 0f);
            var area = go.AddComponent<CircleCollider2D>();
            area.radius = 3f;
            area.isTrigger = true;
            area.usedByEffector = true;
            var e = go.AddComponent<PointEffector2D>();
            e.forceMode = EffectorForceMode2D.InverseSquared;
            e.forceMagnitude = -50f;
            // 18432 is 2048 + 16384, bits 11 and 14. The balls below are put on layer 11, so a
            // change to their layer needs this mask checked too.
            e.colliderMask = 18432;
            effectors.Add(e);
        }

        bool single = layout.balls.Length == 1;
        foreach (var b in layout.balls)
        {
            var go = new GameObject("ball") { layer = 11 };
            go.transform.position = new Vector3(b, 0f);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.useAutoMass = true;
            // Mirrors the bare run's IsBullet and IgnoreCCD choice for one ball or many.
            rb.collisionDetectionMode = single ? CollisionDetectionMode2D.Continuous : CollisionDetectionMode2D.Discrete;
            go.AddComponent<CircleCollider2D>().radius = single ? 0.5f : 0.3f;
            rb.velocity = new Vector2(single ? 20f : 0f, 0f);
        }

        void Step(int i)
        {
            // The sign holds for 100 steps at a time, so it is written only when a phase begins;
            // the bare run works it out at each step and gets the same phases.
            if (i % 100 == 0)
            {
                float sign = (i / 100) % 2 == 0 ? -1f : 1f;
                foreach (var e in effectors)
                {
                    e.forceMagnitude = sign * 50f;
                }
            }

            physics.FixedStep(Dt);
        }

        for (int i = 0; i < warmup; i++)
        {
            Step(i);
        }

        // These counters run on from the warmup, so their values are read here and subtracted
        // after the loop.
        long solverBefore = physics.solverAllocatedBytes;
        long solverTicksBefore = physics.solverTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            Step(warmup + i);
        }

        clock.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        long solver = physics.solverAllocatedBytes - solverBefore;
        // The ticks are in Stopwatch units, so dividing by its frequency gives seconds. At
        // 1,000,000,000 ticks a second, 6,000,000 ticks over 3000 steps come to 2 microseconds a
        // step.
        double solverMicroseconds = (physics.solverTicks - solverTicksBefore) * 1e6 / Stopwatch.Frequency / steps;
        return new Result(clock.Elapsed.TotalMicroseconds / steps, (double)bytes / steps, (double)solver / steps, solverMicroseconds);
    }
}
