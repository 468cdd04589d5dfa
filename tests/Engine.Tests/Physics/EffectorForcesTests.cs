/*
 * Tests the arithmetic behind the effectors without a scene: point force by distance, area force
 * by angle, the drag factor and the seeded random numbers. EffectorForces is called with plain
 * values and the results are compared with ones worked out by hand, so a failure here points to a
 * formula and not to the simulation.
 */
using System.Numerics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

public class EffectorForcesTests
{
    /// <summary>
    /// The inverse laws divide by distance × scale, once or squared: at distance 4 and scale 0.5,
    /// the squared law gives 100 / 2² = 25. The last two rows show the lower limit of 0.1: 100 /
    /// 0.1 = 1000 and 100 / 0.1² = 10000.
    /// </summary>
    public static TheoryData<EffectorForceMode2D, float, float, float> Falloff => new()
    {
        // mode, distance, distance scale, expected magnitude for a force of 100
        { EffectorForceMode2D.Constant, 0.5f, 1f, 100f },
        { EffectorForceMode2D.Constant, 8f, 1f, 100f },
        { EffectorForceMode2D.InverseLinear, 1f, 1f, 100f },
        { EffectorForceMode2D.InverseLinear, 2f, 1f, 50f },
        { EffectorForceMode2D.InverseLinear, 4f, 1f, 25f },
        { EffectorForceMode2D.InverseLinear, 2f, 0.5f, 100f },
        { EffectorForceMode2D.InverseSquared, 1f, 1f, 100f },
        { EffectorForceMode2D.InverseSquared, 2f, 1f, 25f },
        { EffectorForceMode2D.InverseSquared, 4f, 1f, 6.25f },
        { EffectorForceMode2D.InverseSquared, 4f, 0.5f, 25f },
        // Right on the centre the inverse laws stop at the minimum distance instead of exploding.
        { EffectorForceMode2D.InverseLinear, 0f, 1f, 1000f },
        { EffectorForceMode2D.InverseSquared, 0.01f, 1f, 10000f },
    };

    [Theory]
    [MemberData(nameof(Falloff))]
    public void Point_force_falls_off_by_mode(EffectorForceMode2D mode, float distance, float scale, float expected)
    {
        // The tolerance grows with the expected value, as float error does: 0.1 for 10000, but
        // 0.001 for 100.
        Assert.Equal(expected, EffectorForces.PointMagnitude(mode, 100f, distance, scale), expected * 1e-5f);
    }

    [Theory]
    [InlineData(250f, 1f)]
    [InlineData(-250f, -1f)]
    public void Positive_point_force_pushes_and_negative_pulls(float magnitude, float sign)
    {
        // The source comes first and the body second, so the direction from (1, 1) to (1, 3) is
        // straight up and a negative magnitude turns it down.
        var f = EffectorForces.PointForce(new Vector2(1, 1), new Vector2(1, 3), EffectorForceMode2D.Constant, magnitude, 1f);
        Assert.Equal(0f, f.X, 5);
        Assert.Equal(sign * 250f, f.Y, 3);
    }

    [Fact]
    public void Point_force_on_the_source_itself_is_zero_not_nan()
    {
        // With no distance there is no direction either, and normalising a zero vector would give
        // NaN, which would then spread into the body's velocity.
        var f = EffectorForces.PointForce(new Vector2(2, 2), new Vector2(2, 2), EffectorForceMode2D.InverseSquared, 100f, 1f);
        Assert.Equal(Vector2.Zero, f);
    }

    [Theory]
    [InlineData(90f, true, 45f, 0f, 1f)] // global: the effector's own angle is ignored
    [InlineData(180f, true, 0f, -1f, 0f)]
    [InlineData(360f, true, 0f, 1f, 0f)]
    [InlineData(0f, false, 90f, 0f, 1f)] // local: turns with the effector
    [InlineData(90f, false, -90f, 1f, 0f)]
    public void Area_force_points_along_its_angle(float angle, bool global, float own, float x, float y)
    {
        // Degrees run anticlockwise from the X axis. In the last row the local 90 and the
        // effector's own -90 add up to 0, which points along X.
        var f = EffectorForces.AreaForce(angle, global, own, 20f);
        Assert.Equal(20f * x, f.X, 3);
        Assert.Equal(20f * y, f.Y, 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(100000f, 0.0005f)]
    public void Drag_slows_but_never_reverses(float drag, float expected)
    {
        // The factor is 1 / (1 + drag × dt): 50 × 0.02 = 1 gives one half, and 100000 gives 1 /
        // 2001. A plain 1 - drag × dt would be -1999 there and throw the body backwards. Negative
        // drag counts as none, since it would otherwise speed the body up.
        float factor = EffectorForces.DragFactor(drag, 0.02f);
        Assert.Equal(expected, factor, 4);
        Assert.InRange(factor, 0f, 1f);
    }

    [Fact]
    public void Seeded_variation_repeats_and_stays_in_range()
    {
        var a = new PhysicsRandom(42);
        var b = new PhysicsRandom(42);
        // Started at the wrong ends on purpose, so that the first draw replaces both.
        float min = 1f, max = -1f;
        for (int i = 0; i < 10000; i++)
        {
            float x = a.NextSigned();
            Assert.Equal(x, b.NextSigned());
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }

        // The outer bounds check the range, the inner ones that 10000 draws come close to both
        // ends.
        Assert.InRange(min, -1f, -0.99f);
        Assert.InRange(max, 0.99f, 1f);
        Assert.NotEqual(new PhysicsRandom(42).NextSigned(), new PhysicsRandom(43).NextSigned());
    }
}
