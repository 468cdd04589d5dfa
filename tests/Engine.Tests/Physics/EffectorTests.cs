/*
 * Tests point and area effectors inside a running scene: which bodies they act on, in which
 * direction, how strongly and when they stop. Most tests switch gravity off, put a ball in or near
 * a trigger area used by an effector, step, and read its position or velocity. An overlap is found
 * during one step and the force follows from the next, which is why exact velocity checks run two
 * steps. The bare formulas are tested in EffectorForcesTests.
 */
using System.Numerics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

public class EffectorTests
{
    private const int PlayerLayer = 11;
    private const int BlueLayer = 13;
    private const int RedLayer = 14;
    private const int BlueAndPlayerMask = 10240; // layers 11 and 13
    private const int RedAndPlayerMask = 18432;  // layers 11 and 14

    /// <summary>
    /// Builds a magnet with a force that is the same everywhere in its area; tests of falloff
    /// change the mode afterwards. The collider mask keeps its default, which lets the force reach
    /// the balls used here.
    /// </summary>
    private static PointEffector2D Magnet(PhysicsScene s, Vector2 at, float force, float areaRadius = 6f, int layer = 0)
    {
        var go = new GameObject("magnet") { layer = layer };
        go.transform.position = new Vector3(at, 0);
        var area = go.AddComponent<CircleCollider2D>();
        area.radius = areaRadius;
        area.isTrigger = true;
        area.usedByEffector = true;
        var effector = go.AddComponent<PointEffector2D>();
        effector.forceMagnitude = force;
        effector.forceMode = EffectorForceMode2D.Constant;
        return effector;
    }

    [Theory]
    [InlineData(-250f, true, -1)]   // pull: towards the magnet
    [InlineData(250f, true, 1)]     // push: away from it
    [InlineData(0f, true, 0)]
    [InlineData(-250f, false, 0)]   // the mask leaves the ball's layer out
    public void Point_effector_pulls_or_pushes_bodies_of_its_mask(float force, bool ballInMask, int direction)
    {
        using var s = new PhysicsScene();
        Physics2D.gravity = Vector2.Zero;
        var magnet = Magnet(s, Vector2.Zero, force);
        // The second choice names a layer that the ball isn't on, so the same force must then
        // leave it alone.
        magnet.colliderMask = ballInMask ? 1 << PlayerLayer : 1 << BlueLayer;
        var ball = s.Ball(new Vector2(3, 0), layer: PlayerLayer);
        s.Step(20);
        float moved = ball.position.X - 3f;
        // No force means no movement at all, so this case is compared exactly; the others need a
        // sign and a minimum distance.
        if (direction == 0)
        {
            Assert.Equal(0f, moved);
        }
        else
        {
            Assert.Equal(direction, MathF.Sign(moved));
            Assert.True(MathF.Abs(moved) > 0.5f);
            Assert.Equal(0f, ball.position.Y, 4);
        }
    }

    [Fact]
    public void Mask_is_ignored_when_switched_off()
    {
        using var s = new PhysicsScene();
        Physics2D.gravity = Vector2.Zero;
        var magnet = Magnet(s, Vector2.Zero, -100f);
        // An empty mask would shut out every body, so any movement shows that the mask wasn't
        // consulted.
        magnet.colliderMask = 0;
        magnet.useColliderMask = false;
        var ball = s.Ball(new Vector2(3, 0));
        s.Step(10);
        Assert.True(ball.position.X < 3f);
    }

    [Fact]
    public void Blue_magnet_pulls_the_ball_and_red_bodies_but_not_blue_ones()
    {
        using var s = new PhysicsScene();
        Physics2D.gravity = Vector2.Zero;
        var magnet = Magnet(s, Vector2.Zero, -250f, layer: BlueLayer);
        // A blue magnet leaves out its own layer, so the ball and the red body must move while the
        // blue one stays exactly in place.
        magnet.colliderMask = RedAndPlayerMask;
        var ball = s.Ball(new Vector2(3, 0), layer: PlayerLayer, name: "ball");
        var red = s.Ball(new Vector2(0, 3), layer: RedLayer, name: "red");
        var blue = s.Ball(new Vector2(-3, 0), layer: BlueLayer, name: "blue");
        s.Step(10);
        Assert.True(ball.position.X < 2.9f);
        Assert.True(red.position.Y < 2.9f);
        Assert.Equal(new Vector2(-3, 0), blue.position);
        // Ties the written number to the layers: 2^11 + 2^13 = 2048 + 8192 = 10240.
        Assert.Equal(BlueAndPlayerMask, (1 << PlayerLayer) | (1 << BlueLayer));
    }

    [Theory]
    [InlineData(EffectorForceMode2D.Constant, 1f)]
    [InlineData(EffectorForceMode2D.InverseLinear, 0.5f)]
    [InlineData(EffectorForceMode2D.InverseSquared, 0.25f)]
    public void Point_force_in_the_world_falls_off_with_distance(EffectorForceMode2D mode, float ratioAtTwiceTheDistance)
    {
        // Measures the velocity gained in one step, in a new scene for each call so that the two
        // distances can't affect each other. Both 2 and 4 lie inside the area's radius of 6.
        float Kick(float distance)
        {
            using var s = new PhysicsScene();
            Physics2D.gravity = Vector2.Zero;
            var magnet = Magnet(s, Vector2.Zero, 40f);
            magnet.forceMode = mode;
            var ball = s.Ball(new Vector2(distance, 0), radius: 0.1f);
            s.Step(1); // the first step finds the ball inside the area
            float before = ball.velocity.X;
            s.Step(1);
            return ball.velocity.X - before;
        }

        float near = Kick(2f);
        float far = Kick(4f);
        Assert.True(near > 0f);
        // Under the inverse-square law the forces are 40 / 2² = 10 and 40 / 4² = 2.5, a ratio of
        // 0.25. The check above keeps this from dividing by zero.
        Assert.Equal(ratioAtTwiceTheDistance, far / near, 3);
        // With mass 1, one step of 40 N at unit scaled distance gives 40 × 0.02 = 0.8 units/s.
        if (mode == EffectorForceMode2D.Constant)
        {
            Assert.Equal(0.8f, near, 3);
        }
    }

    [Fact]
    public void Bodies_outside_the_area_feel_nothing_and_leaving_it_stops_the_force()
    {
        using var s = new PhysicsScene();
        Physics2D.gravity = Vector2.Zero;
        Magnet(s, Vector2.Zero, 200f, areaRadius: 2f);
        var outside = s.Ball(new Vector2(10, 5), name: "outside");
        var inside = s.Ball(new Vector2(1.5f, 0), name: "inside");
        s.Step(40);
        Assert.Equal(new Vector2(10, 5), outside.position);
        // Read once the ball is past the area's edge; with gravity off, any force still acting
        // would change it over the next ten steps.
        float speedAfterLeaving = inside.velocity.X;
        Assert.True(inside.position.X > 3f);
        s.Step(10);
        Assert.Equal(speedAfterLeaving, inside.velocity.X);
    }

    [Theory]
    [InlineData(90f, true, 0f, 0f, 1f)]
    [InlineData(180f, true, 30f, -1f, 0f)]
    [InlineData(360f, true, 0f, 1f, 0f)]
    [InlineData(0f, false, 90f, 0f, 1f)] // local angle turns with the piece
    public void Area_effector_pushes_along_its_angle(float angle, bool global, float pieceAngle, float x, float y)
    {
        using var s = new PhysicsScene();
        Physics2D.gravity = Vector2.Zero;
        var boost = s.Box(Vector2.Zero, new Vector2(4, 4), "boost", trigger: true);
        boost.transform.angle = pieceAngle;
        boost.usedByEffector = true;
        var area = boost.gameObject.AddComponent<AreaEffector2D>();
        area.forceAngle = angle;
        area.useGlobalAngle = global;
        area.forceMagnitude = 20f;
        var ball = s.Ball(Vector2.Zero, radius: 0.2f);
        // The first step finds the overlap and the second applies the force once.
        s.Step(2);
        var v = ball.velocity;
        Assert.Equal(0.4f * x, v.X, 3); // 20 N for one step on 1 kg
        Assert.Equal(0.4f * y, v.Y, 3);
    }

    [Fact]
    public void Effector_drag_slows_bodies_inside()
    {
        using var s = new PhysicsScene();
        Physics2D.gravity = Vector2.Zero;
        var zone = s.Box(Vector2.Zero, new Vector2(20, 4), "zone", trigger: true);
        zone.usedByEffector = true;
        zone.gameObject.AddComponent<AreaEffector2D>().drag = 50f;
        var ball = s.Ball(new Vector2(-5, 0), radius: 0.2f);
        ball.angularDrag = 0f;
        ball.velocity = new Vector2(2, 0);
        // One step to find the overlap and one to apply the drag; a third would slow the ball
        // again and break the exact value below.
        s.Step(1);
        s.Step(1);
        Assert.Equal(1f, ball.velocity.X, 3); // 1 / (1 + 0.02 × 50) = half
    }

    [Fact]
    public void Disabled_effector_and_areas_not_used_by_it_do_nothing()
    {
        using var s = new PhysicsScene();
        Physics2D.gravity = Vector2.Zero;
        var magnet = Magnet(s, Vector2.Zero, -300f);
        magnet.enabled = false;
        var unused = Magnet(s, new Vector2(0, 6), -300f);
        unused.GetComponent<CircleCollider2D>()!.usedByEffector = false;
        // At (3, 3) the ball is equally far, about 4.2, from both magnets and inside both areas,
        // so either one acting would move it.
        var ball = s.Ball(new Vector2(3, 3));
        s.Step(10);
        Assert.Equal(new Vector2(3, 3), ball.position);
        // The ball has been inside the area all along, so switching the effector on must work
        // without a new entry.
        magnet.enabled = true;
        s.Step(10);
        Assert.True(ball.position.X < 3f);
    }

    [Fact]
    public void Force_variation_is_seeded_and_repeatable()
    {
        float Run(uint seed)
        {
            using var s = new PhysicsScene();
            Physics2D.gravity = Vector2.Zero;
            Physics2D.SetRandomSeed(seed);
            var magnet = Magnet(s, Vector2.Zero, 50f);
            // Up to 40 on a force of 50, wide enough for different seeds to end in clearly
            // different places.
            magnet.forceVariation = 40f;
            var ball = s.Ball(new Vector2(2, 0), radius: 0.1f);
            s.Step(30);
            return ball.position.X;
        }

        // Compared without tolerance: the same seed must repeat every draw, while another seed
        // must lead elsewhere.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Non_finite_effector_values_are_refused_with_an_error(float bad)
    {
        using var s = new PhysicsScene();
        var magnet = Magnet(s, Vector2.Zero, -250f);
        // A refused value leaves the property as it was and logs one error, so the three
        // assignments keep -250 and the defaults 1 and 0, and give three errors. A NaN let through
        // would reach the body's velocity and position.
        magnet.forceMagnitude = bad;
        magnet.distanceScale = bad;
        var area = magnet.gameObject.AddComponent<AreaEffector2D>();
        area.forceAngle = bad;
        Assert.Equal(-250f, magnet.forceMagnitude);
        Assert.Equal(1f, magnet.distanceScale);
        Assert.Equal(0f, area.forceAngle);
        Assert.Equal(3, s.Errors.Count());
    }
}
