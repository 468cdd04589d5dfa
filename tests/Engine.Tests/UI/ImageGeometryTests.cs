using System.Numerics;
using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

public class ImageGeometryTests
{
    private static readonly Vector2 Min = new(0, 0);
    private static readonly Vector2 Max = new(200, 100);

    private static UIMesh Fill(FillMethod method, int origin, float amount, bool clockwise = true)
    {
        var mesh = new UIMesh();
        ImageGeometry.Filled(mesh, Min, Max, Vector2.Zero, Vector2.One, method, origin, amount, clockwise);
        return mesh;
    }

    /// <summary>Whether any triangle of the mesh covers the point (strictly inside, with a small margin).</summary>
    private static bool Covers(UIMesh mesh, Vector2 p)
    {
        var v = mesh.vertices;
        var idx = mesh.indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector2 a = v[idx[i]].position, b = v[idx[i + 1]].position, c = v[idx[i + 2]].position;
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            if (d1 > 0.01f && d2 > 0.01f && d3 > 0.01f)
            {
                return true;
            }
        }

        return false;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    [Theory]
    // method, origin, amount, covered area as a fraction of the whole rectangle
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.6f, 0.6f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, 0, 1.7f, 1f)]
    [InlineData(FillMethod.Radial360, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 2, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 1, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial180, 1, 1f, 1f)]
    [InlineData(FillMethod.Radial90, 0, 1f, 1f)]
    [InlineData(FillMethod.Radial90, 2, 0.5f, 0.5f)]
    public void Filled_area_follows_the_amount(FillMethod method, int origin, float amount, float fraction)
    {
        var mesh = Fill(method, origin, amount);
        Assert.Equal(fraction * 200f * 100f, mesh.Area(), 1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void Nothing_is_drawn_at_or_below_zero(float amount)
    {
        foreach (FillMethod method in Enum.GetValues<FillMethod>())
        {
            Assert.Equal(0, Fill(method, 0, amount).indexCount);
        }
    }

    [Theory]
    // A quarter of a clockwise full sweep from the top covers the top-right; counter-clockwise the top-left.
    [InlineData(FillMethod.Radial360, 2, true, 150f, 90f, 50f, 90f)]
    [InlineData(FillMethod.Radial360, 2, false, 50f, 90f, 150f, 90f)]
    // Half a sweep from the bottom, clockwise, covers the left half.
    [InlineData(FillMethod.Radial360, 0, true, 20f, 50f, 180f, 50f)]
    // Half a radial-180 about the bottom edge, clockwise, covers the upper-left quarter of the fan.
    [InlineData(FillMethod.Radial180, 0, true, 20f, 90f, 180f, 90f)]
    // Half a radial-90 about the bottom-left corner, clockwise, covers the part near the top edge.
    [InlineData(FillMethod.Radial90, 0, true, 20f, 95f, 190f, 5f)]
    [InlineData(FillMethod.Radial90, 0, false, 190f, 5f, 20f, 95f)]
    public void Radial_sweeps_start_at_their_origin_and_turn_the_chosen_way(
        FillMethod method, int origin, bool clockwise, float inX, float inY, float outX, float outY)
    {
        float amount = method == FillMethod.Radial360 && origin == 2 ? 0.25f : 0.5f;
        var mesh = Fill(method, origin, amount, clockwise);
        Assert.True(Covers(mesh, new Vector2(inX, inY)), $"({inX},{inY}) should be filled");
        Assert.False(Covers(mesh, new Vector2(outX, outY)), $"({outX},{outY}) should be empty");
    }

    [Fact]
    public void Fill_texture_coordinates_follow_positions()
    {
        var mesh = new UIMesh();
        ImageGeometry.Filled(mesh, Min, Max, new Vector2(0.5f, 0.25f), new Vector2(1f, 0.75f), FillMethod.Radial360, 0, 0.3f, true);
        foreach (var v in mesh.vertices)
        {
            Vector2 expected = new Vector2(0.5f, 0.25f) + new Vector2(0.5f, 0.5f) * (v.position / new Vector2(200, 100));
            Assert.Equal(expected.X, v.uv.X, 4);
            Assert.Equal(expected.Y, v.uv.Y, 4);
        }

        var bar = new UIMesh();
        ImageGeometry.Filled(bar, Min, Max, Vector2.Zero, Vector2.One, FillMethod.Horizontal, 1, 0.25f, true);
        Assert.Equal(0.75f, bar.vertices[0].uv.X, 5);
        Assert.Equal(150f, bar.vertices[0].position.X, 3);
    }

    [Fact]
    public void Every_triangle_winds_counter_clockwise()
    {
        foreach (FillMethod method in Enum.GetValues<FillMethod>())
        {
            for (int origin = 0; origin < 4; origin++)
            {
                foreach (bool cw in new[] { true, false })
                {
                    var mesh = Fill(method, origin, 0.7f, cw);
                    var v = mesh.vertices;
                    var idx = mesh.indices;
                    for (int i = 0; i < idx.Length; i += 3)
                    {
                        Assert.True(Cross(v[idx[i]].position, v[idx[i + 1]].position, v[idx[i + 2]].position) >= 0f);
                    }
                }
            }
        }
    }

    [Fact]
    public void Sliced_keeps_corner_sizes_and_skips_the_centre_on_request()
    {
        var mesh = new UIMesh();
        var border = new Vector4(10, 20, 30, 40);
        var uvBorder = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);
        ImageGeometry.Sliced(mesh, Min, Max, Vector2.Zero, Vector2.One, border, uvBorder, fillCenter: true);
        Assert.Equal(9 * 6, mesh.indexCount);
        Assert.Equal(200f * 100f, mesh.Area(), 1f);
        // The bottom-left corner quad spans exactly the left and bottom borders.
        Assert.Equal(new Vector2(10, 20), mesh.vertices[2].position);
        Assert.Equal(new Vector2(0.1f, 0.2f), mesh.vertices[2].uv);

        var hollow = new UIMesh();
        ImageGeometry.Sliced(hollow, Min, Max, Vector2.Zero, Vector2.One, border, uvBorder, fillCenter: false);
        Assert.Equal(8 * 6, hollow.indexCount);
        Assert.Equal(200f * 100f - (200 - 40) * (100 - 60), hollow.Area(), 1f);
    }

    [Fact]
    public void Sliced_borders_wider_than_the_rectangle_shrink_to_meet()
    {
        var mesh = new UIMesh();
        ImageGeometry.Sliced(mesh, Min, new Vector2(40, 100), Vector2.Zero, Vector2.One, new Vector4(30, 0, 50, 0), new Vector4(0.3f, 0, 0.5f, 0), true);
        foreach (var v in mesh.vertices)
        {
            Assert.InRange(v.position.X, 0f, 40f);
        }

        Assert.Equal(40f * 100f, mesh.Area(), 1f);
    }

    [Theory]
    // rect 200x100; aspect, pivot x, expected min, max
    [InlineData(1f, 0.5f, 50f, 0f, 150f, 100f)]
    [InlineData(1f, 0f, 0f, 0f, 100f, 100f)]
    [InlineData(4f, 0.5f, 0f, 25f, 200f, 75f)]
    [InlineData(0f, 0.5f, 0f, 0f, 200f, 100f)]
    public void Preserve_aspect_fits_inside_by_the_pivot(float aspect, float pivotX, float minX, float minY, float maxX, float maxY)
    {
        var (min, max) = ImageGeometry.PreserveAspect(Min, Max, new Vector2(pivotX, 0.5f), aspect);
        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(maxX, maxY), max);
    }
}
