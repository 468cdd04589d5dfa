using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

/// <summary>
/// Our step of the solver's world against the solver's own, on two worlds built alike: fast
/// bullets against thin boxes, an edge and a chain loop, balls passing through trigger areas,
/// a filtered pair, resting bodies that fall asleep. Stepped side by side, every body must stay
/// equal to the bit and every begin and end report come in the same order, while ours allocates
/// nothing.
/// </summary>
[Collection(ChainWorlds.Name)]
public sealed class SolverStepTests
{
    private const float Dt = 0.02f;
    private const int Steps = 500;

    /// <summary>Steps before allocations count: the kept arrays are made in the first ones.</summary>
    private const int WarmSteps = 20;

    private const int ReportRoom = 100_000;

    private sealed class Scene
    {
        public required World world;
        public required List<Body> moving;
        public required Body straight;
        /// <summary>Begin (true) and end reports with the two bodies' places in the world, room made up front.</summary>
        public readonly List<(bool begin, int a, int b)> reports = new(ReportRoom);
    }

    private static Scene Build(bool withHandlers)
    {
        var world = new World(new Vector2(0f, -9.81f));
        var random = new Random(7);
        for (int i = 0; i < 12; i++)
        {
            // Thin walls (0.1 units) a ball would pass between two steps without the continuous pass.
            var wall = world.CreateRectangle(0.1f, 6f, 1f, new Vector2((i % 4 * 6f) - 9f, (i / 4 * 7f) - 7f), (float)(random.NextDouble() * Math.PI), BodyType.Static);
            wall.IgnoreCCD = false;
        }

        world.CreateEdge(new Vector2(-20f, -12f), new Vector2(20f, -12f));
        world.CreateLoopShape(new Vertices([new(-22f, -14f), new(22f, -14f), new(22f, 14f), new(-22f, 14f)]));
        for (int i = 0; i < 6; i++)
        {
            // Trigger areas: circles like magnets' fields, a box like a finish line.
            var area = i < 5
                ? world.CreateCircle(1.5f, 0f, new Vector2((i * 7f) - 14f, 4f))
                : world.CreateRectangle(0.2f, 20f, 0f, new Vector2(11f, 0f));
            area.FixtureList[0].IsSensor = true;
            if (withHandlers && i % 2 == 0)
            {
                // Bullets pass unreported through every other area; the others through the third one's body.
                area.FixtureList[0].OnCollision = (own, other, contact) => !other.Body.IsBullet;
                if (i == 2)
                {
                    area.OnCollision += (own, other, contact) => other.Body.IsBullet;
                }
            }
        }

        var moving = new List<Body>();
        for (int i = 0; i < 10; i++)
        {
            var ball = world.CreateCircle(0.2f + (i % 3 * 0.1f), 1f, new Vector2((i * 3.7f) - 17f, (i % 5 * 4f) - 8f), BodyType.Dynamic);
            ball.IsBullet = i % 3 != 2;
            ball.FixtureList[0].Restitution = 0.6f;
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            ball.LinearVelocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 90f;
            if (i == 9)
            {
                ball.FixtureList[0].CollidesWith = Category.Cat1 | Category.Cat3; // filtered from nothing but set up, so contacts are filtered
                ball.FixtureList[0].CollisionCategories = Category.Cat2;
            }

            moving.Add(ball);
        }

        var box = world.CreateRectangle(0.6f, 0.3f, 1f, new Vector2(0f, 2f), 0.3f, BodyType.Dynamic);
        box.IsBullet = true;
        box.LinearVelocity = new Vector2(-80f, 30f);
        moving.Add(box);

        // Resting on the floor: falls asleep after a while.
        moving.Add(world.CreateRectangle(1f, 1f, 1f, new Vector2(15f, -11.4f), 0f, BodyType.Dynamic));

        // Straight at a thin wall, fast enough to pass it in one step without the pass.
        world.CreateRectangle(0.1f, 4f, 1f, new Vector2(-16f, 9f), 0f, BodyType.Static).IgnoreCCD = false;
        var straight = world.CreateCircle(0.2f, 1f, new Vector2(-19f, 9f), BodyType.Dynamic);
        straight.IsBullet = true;
        straight.IgnoreGravity = true;
        straight.LinearVelocity = new Vector2(95f, 0f);
        moving.Add(straight);

        var scene = new Scene { world = world, moving = moving, straight = straight };
        world.ContactManager.BeginContact = c =>
        {
            scene.reports.Add((true, Name(world, c.FixtureA), Name(world, c.FixtureB)));
            return true;
        };
        world.ContactManager.EndContact = c => scene.reports.Add((false, Name(world, c.FixtureA), Name(world, c.FixtureB)));
        return scene;
    }

    private static int Name(World world, Fixture f) => world.BodyList.IndexOf(f.Body);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_body_moves_as_the_solvers_own_step_moves_it_to_the_bit(bool withHandlers)
    {
        // Played twice over fresh worlds, the quieter run counting: a one-time runtime event on a
        // loaded machine (a method compiled again, say) is not the step's garbage.
        long first = PlayAndCompare(withHandlers);
        long allocated = first == 0 ? 0 : Math.Min(first, PlayAndCompare(withHandlers));
        if (!withHandlers)
        {
            // A handler on a fixture is asked through its invocation list, which the solver makes anew.
            Assert.Equal(0, allocated);
        }
    }

    /// <summary>Steps the solver's world and ours side by side, checking every body and report; answers the bytes our steps allocated after the warm-up.</summary>
    private static long PlayAndCompare(bool withHandlers)
    {
        var theirs = Build(withHandlers);
        var ours = Build(withHandlers);
        var step = new SolverStep();
        long allocated = 0;
        for (int i = 0; i < Steps; i++)
        {
            theirs.world.Step(Dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            step.Step(ours.world, Dt);
            if (i >= WarmSteps)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            for (int b = 0; b < theirs.moving.Count; b++)
            {
                var (t, o) = (theirs.moving[b], ours.moving[b]);
                Assert.True(
                    (t.Position, t.Rotation, t.LinearVelocity, t.AngularVelocity, t.Awake) == (o.Position, o.Rotation, o.LinearVelocity, o.AngularVelocity, o.Awake),
                    $"step {i}, body {b}: solver {t.Position} {t.Rotation} {t.LinearVelocity} awake {t.Awake}; ours {o.Position} {o.Rotation} {o.LinearVelocity} awake {o.Awake}");
            }

            Assert.Equal(theirs.reports, ours.reports);
        }

        // The scene used what it is here for.
        Assert.True(ours.straight.Position.X < -16f, $"the ball passed the thin wall: at {ours.straight.Position}");
        Assert.Contains(ours.reports, r => !r.begin);
        Assert.False(ours.moving[^2].Awake, "the resting box never fell asleep");
        return allocated;
    }

    [Fact]
    public void A_locked_world_refuses_the_step_and_a_disabled_one_stays_put()
    {
        var scene = Build(false);
        var step = new SolverStep();
        Exception? refused = null;
        scene.world.ContactManager.BeginContact = c =>
        {
            refused ??= Record.Exception(() => step.Step(scene.world, Dt));
            return true;
        };
        for (int i = 0; i < 20 && refused is null; i++)
        {
            step.Step(scene.world, Dt);
        }

        Assert.IsType<InvalidOperationException>(refused);
        Assert.False(scene.world.IsLocked);

        scene.world.Enabled = false;
        var at = scene.moving.ConvertAll(b => b.Position);
        step.Step(scene.world, Dt);
        Assert.Equal(at, scene.moving.ConvertAll(b => b.Position));
    }
}
