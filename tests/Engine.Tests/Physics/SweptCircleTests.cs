using System.Numerics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

public class SweptCircleTests
{
    // A thin line 0.1 wide and 4 tall around x = 0, as a finish line or key might be.
    private static readonly Vector2[] ThinLine =
    {
        new(-0.05f, -2f), new(0.05f, -2f), new(0.05f, 2f), new(-0.05f, 2f),
    };

    public static TheoryData<float, float, float, float, bool> LinePaths => new()
    {
        // from x, from y, to x, to y, hit — ball radius 0.25
        { -1f, 0f, 1f, 0f, true },      // straight through in one step
        { -1f, 0f, -0.5f, 0f, false },  // stops short
        { -1f, 0f, -0.31f, 0f, false }, // just out of reach
        { -1f, 0f, -0.3f, 0f, true },   // edge of the ball touches the line
        { -1f, 2.5f, 1f, 2.5f, false }, // passes above its end
        { -1f, 2.2f, 1f, 2.2f, true },  // clips its end with the ball's edge
        { 0f, 0f, 0f, 0f, true },       // resting inside
        { -1f, -3f, 1f, 3f, true },     // diagonal crossing
    };

    [Theory]
    [MemberData(nameof(LinePaths))]
    public void Ball_path_against_a_thin_box(float fx, float fy, float tx, float ty, bool hit)
    {
        Assert.Equal(hit, SweptCircle.HitsPolygon(new Vector2(fx, fy), new Vector2(tx, ty), 0.25f, ThinLine));
    }

    [Theory]
    [InlineData(-3f, 0.9f, 3f, 0.9f, true)]
    [InlineData(-3f, 1.3f, 3f, 1.3f, false)]
    [InlineData(-3f, 1.2f, 3f, 1.2f, true)]
    [InlineData(2f, 2f, 5f, 5f, false)]
    public void Ball_path_against_a_circle(float fx, float fy, float tx, float ty, bool hit)
    {
        // circle of radius 1 at the origin, ball radius 0.2
        Assert.Equal(hit, SweptCircle.HitsCircle(new Vector2(fx, fy), new Vector2(tx, ty), 0.2f, Vector2.Zero, 1f));
    }

    [Theory]
    [InlineData(0f, -1f, 0f, 1f, true)]     // crosses the edge
    [InlineData(2.5f, -1f, 2.5f, 1f, false)] // beside its end
    [InlineData(2.1f, -1f, 2.1f, 1f, true)]  // within the radius of its end
    [InlineData(-1f, 0.15f, 1f, 0.15f, true)] // grazes along it
    public void Ball_path_against_an_edge(float fx, float fy, float tx, float ty, bool hit)
    {
        // edge from (-2, 0) to (2, 0), ball radius 0.2
        Assert.Equal(hit, SweptCircle.HitsSegment(new Vector2(fx, fy), new Vector2(tx, ty), 0.2f, new Vector2(-2, 0), new Vector2(2, 0)));
    }

    [Fact]
    public void Skin_widens_the_reach()
    {
        var from = new Vector2(-1f, 0f);
        var to = new Vector2(-0.32f, 0f);
        Assert.False(SweptCircle.HitsPolygon(from, to, 0.25f, ThinLine));
        Assert.True(SweptCircle.HitsPolygon(from, to, 0.25f, ThinLine, skin: 0.03f));
    }

    [Fact]
    public void Degenerate_polygon_is_never_hit()
    {
        Assert.False(SweptCircle.HitsPolygon(Vector2.Zero, Vector2.One, 1f, ThinLine.AsSpan(0, 2)));
    }
}
