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

    /// <summary>
    /// The two triangles a quad is drawn as (p3 p0 p1 and p3 p1 p2, as the desktop backend draws
    /// them), each with the texture coordinates of its corners.
    /// </summary>
    private static IEnumerable<(Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc)> Triangles(UIMesh mesh)
    {
        foreach (var q in mesh.quads.ToArray())
        {
            Vector2 u0 = q.uvMin, u1 = new(q.uvMax.X, q.uvMin.Y), u2 = q.uvMax, u3 = new(q.uvMin.X, q.uvMax.Y);
            yield return (q.p3, q.p0, q.p1, u3, u0, u1);
            yield return (q.p3, q.p1, q.p2, u3, u1, u2);
        }
    }

    /// <summary>Whether any drawn triangle covers the point (strictly inside, either winding).</summary>
    private static bool Covers(UIMesh mesh, Vector2 p)
    {
        foreach (var (a, b, c, _, _, _) in Triangles(mesh))
        {
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            if ((d1 > 0.01f && d2 > 0.01f && d3 > 0.01f) || (d1 < -0.01f && d2 < -0.01f && d3 < -0.01f))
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
    // The amount is a share of the sweep's angle (measured on the image's own square), not of its
    // area: a tenth of a quarter turn from the top edge covers tan(9°) / 2 of the image.
    [InlineData(FillMethod.Radial90, 0, 0.1f, 0.0791922f)]
    [InlineData(FillMethod.Radial360, 2, 0.125f, 0.125f)]
    [InlineData(FillMethod.Radial360, 2, 0.1f, 0.0908178f)]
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
            Assert.Equal(0, Fill(method, 0, amount).count);
        }
    }

    [Theory]
    // A quarter of a clockwise full sweep from the top covers the top-right; counter-clockwise the top-left.
    [InlineData(FillMethod.Radial360, 2, true, 150f, 90f, 50f, 90f)]
    [InlineData(FillMethod.Radial360, 2, false, 50f, 90f, 150f, 90f)]
    // Half a sweep from the bottom, clockwise, covers the left half.
    [InlineData(FillMethod.Radial360, 0, true, 20f, 55f, 180f, 55f)]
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
    public void Every_drawn_corner_shows_the_texture_at_its_position()
    {
        // The sprite occupies part of its texture; each drawn corner must show the texture
        // coordinate that lies under it, whatever method, origin, direction and amount.
        Vector2 uvMin = new(0.5f, 0.25f), uvMax = new(1f, 0.75f);
        foreach (FillMethod method in Enum.GetValues<FillMethod>())
        {
            for (int origin = 0; origin < 4; origin++)
            {
                foreach (bool cw in new[] { true, false })
                {
                    foreach (float amount in new[] { 0.1f, 0.3f, 0.55f, 0.8f, 1f })
                    {
                        var mesh = new UIMesh();
                        ImageGeometry.Filled(mesh, Min, Max, uvMin, uvMax, method, origin, amount, cw);
                        foreach (var (a, b, c, ua, ub, uc) in Triangles(mesh))
                        {
                            if (UIMesh.TriangleArea(a, b, c) < 1e-3f)
                            {
                                continue; // the folded half of a triangle quad
                            }

                            foreach (var (p, uv) in new[] { (a, ua), (b, ub), (c, uc) })
                            {
                                Vector2 expected = uvMin + (uvMax - uvMin) * (p / new Vector2(200, 100));
                                Assert.True(Vector2.Distance(expected, uv) < 1e-4f, $"{method} {origin} {cw} {amount}: {p} shows {uv}, not {expected}");
                            }
                        }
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
        Assert.Equal(9, mesh.count);
        Assert.Equal(200f * 100f, mesh.Area(), 1f);
        // The bottom-left corner quad spans exactly the left and bottom borders.
        Assert.Equal(new Vector2(10, 20), mesh.quads[0].p2);
        Assert.Equal(new Vector2(0.1f, 0.2f), mesh.quads[0].uvMax);
        // The top-right corner keeps its size too.
        Assert.Equal(new Vector2(170, 60), mesh.quads[8].p0);
        Assert.Equal(new Vector2(0.7f, 0.6f), mesh.quads[8].uvMin);

        var hollow = new UIMesh();
        ImageGeometry.Sliced(hollow, Min, Max, Vector2.Zero, Vector2.One, border, uvBorder, fillCenter: false);
        Assert.Equal(8, hollow.count);
        Assert.Equal(200f * 100f - (200 - 40) * (100 - 60), hollow.Area(), 1f);
    }

    [Fact]
    public void Sliced_borders_wider_than_the_rectangle_shrink_to_meet()
    {
        var mesh = new UIMesh();
        ImageGeometry.Sliced(mesh, Min, new Vector2(40, 100), Vector2.Zero, Vector2.One, new Vector4(30, 0, 50, 0), new Vector4(0.3f, 0, 0.5f, 0), true);
        foreach (var q in mesh.quads)
        {
            Assert.InRange(q.p0.X, 0f, 40f);
            Assert.InRange(q.p2.X, 0f, 40f);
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
