using System.Numerics;

namespace Quibbet.Engine.Physics;

/// <summary>
/// Whether a circle moving in a straight line during one step touched a shape on the way. The
/// solver does not sweep trigger areas, so a fast ball can pass a thin key or finish line between
/// two steps; the world runs these tests on the ball's path to report such passes. All points are
/// in the shape's own frame. Shapes count as touched when the gap is at most the circle's radius.
/// </summary>
internal static class SweptCircle
{
    /// <summary>Squared distance from <paramref name="p"/> to the segment <paramref name="a"/>–<paramref name="b"/>.</summary>
    public static float PointSegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + (ab * t));
    }

    /// <summary>Whether segments <paramref name="a0"/>–<paramref name="a1"/> and <paramref name="b0"/>–<paramref name="b1"/> cross or touch.</summary>
    public static bool SegmentsIntersect(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        float d1 = Cross(b1 - b0, a0 - b0);
        float d2 = Cross(b1 - b0, a1 - b0);
        float d3 = Cross(a1 - a0, b0 - a0);
        float d4 = Cross(a1 - a0, b1 - a0);
        if (((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f)))
        {
            return true;
        }

        // Collinear or touching end points fall back on the distance tests of the callers.
        return false;
    }

    /// <summary>Squared distance between two segments (0 when they cross).</summary>
    public static float SegmentSegmentDistanceSquared(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        if (SegmentsIntersect(a0, a1, b0, b1))
        {
            return 0f;
        }

        float d = PointSegmentDistanceSquared(a0, b0, b1);
        d = MathF.Min(d, PointSegmentDistanceSquared(a1, b0, b1));
        d = MathF.Min(d, PointSegmentDistanceSquared(b0, a0, a1));
        return MathF.Min(d, PointSegmentDistanceSquared(b1, a0, a1));
    }

    /// <summary>A circle of radius <paramref name="radius"/> moving <paramref name="from"/>–<paramref name="to"/> against a circle.</summary>
    public static bool HitsCircle(Vector2 from, Vector2 to, float radius, Vector2 center, float circleRadius)
    {
        float reach = radius + circleRadius;
        return PointSegmentDistanceSquared(center, from, to) <= reach * reach;
    }

    /// <summary>A moving circle against the segment <paramref name="e0"/>–<paramref name="e1"/> (an edge or one link of a chain).</summary>
    public static bool HitsSegment(Vector2 from, Vector2 to, float radius, Vector2 e0, Vector2 e1, float skin = 0f)
    {
        float reach = radius + skin;
        return SegmentSegmentDistanceSquared(from, to, e0, e1) <= reach * reach;
    }

    /// <summary>
    /// A moving circle against a convex polygon with counter-clockwise <paramref name="vertices"/>
    /// (at least three) and an outer skin of <paramref name="skin"/>.
    /// </summary>
    public static bool HitsPolygon(Vector2 from, Vector2 to, float radius, ReadOnlySpan<Vector2> vertices, float skin = 0f)
    {
        if (vertices.Length < 3)
        {
            return false;
        }

        if (ContainsConvex(vertices, from) || ContainsConvex(vertices, to))
        {
            return true;
        }

        float reach = radius + skin;
        float reachSquared = reach * reach;
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector2 a = vertices[i];
            Vector2 b = vertices[i + 1 == vertices.Length ? 0 : i + 1];
            if (SegmentSegmentDistanceSquared(from, to, a, b) <= reachSquared)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether <paramref name="p"/> lies inside (or on) a convex counter-clockwise polygon.</summary>
    public static bool ContainsConvex(ReadOnlySpan<Vector2> vertices, Vector2 p)
    {
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector2 a = vertices[i];
            Vector2 b = vertices[i + 1 == vertices.Length ? 0 : i + 1];
            if (Cross(b - a, p - a) < 0f)
            {
                return false;
            }
        }

        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
