using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// A graphic's geometry: quads (see <see cref="UIQuad"/>) in a grow-only array reused frame after
/// frame, so rebuilding a graphic's geometry allocates nothing once the array is large enough.
/// Texture coordinates follow positions linearly over each drawn triangle.
/// </summary>
public sealed class UIMesh
{
    private UIQuad[] _quads = new UIQuad[4];

    /// <summary>Number of quads in use.</summary>
    public int count { get; private set; }

    /// <summary>The quads in use.</summary>
    public ReadOnlySpan<UIQuad> quads => _quads.AsSpan(0, count);

    /// <summary>Empties the mesh, keeping its array.</summary>
    public void Clear() => count = 0;

    /// <summary>Appends a quad as the draw list takes it.</summary>
    public void Add(in UIQuad quad)
    {
        if (count == _quads.Length)
        {
            Array.Resize(ref _quads, _quads.Length * 2);
        }

        _quads[count++] = quad;
    }

    /// <summary>Appends an axis-aligned rectangle from <paramref name="min"/> to <paramref name="max"/>; empty ones are skipped.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        if (max.X <= min.X || max.Y <= min.Y)
        {
            return;
        }

        Add(new UIQuad(min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y), uvMin, uvMax));
    }

    /// <summary>
    /// Appends a right triangle whose legs run along the axes: <paramref name="corner"/> is the right
    /// angle, <paramref name="alongX"/> the end of the leg parallel to x, <paramref name="alongY"/> the
    /// end of the leg parallel to y. A position p shows the texture coordinate
    /// <paramref name="uvOrigin"/> + <paramref name="uvScale"/> × p. Emitted as a quad with its fourth corner folded, turned or mirrored so each corner
    /// shows its own texture coordinate.
    /// </summary>
    public void AddRightTriangle(Vector2 corner, Vector2 alongX, Vector2 alongY, Vector2 uvOrigin, Vector2 uvScale)
    {
        Vector2 min = Vector2.Min(corner, Vector2.Min(alongX, alongY));
        Vector2 max = Vector2.Max(corner, Vector2.Max(alongX, alongY));
        if (max.X - min.X <= 0f || max.Y - min.Y <= 0f)
        {
            return;
        }

        Vector2 bl = min, br = new(max.X, min.Y), tr = max, tl = new(min.X, max.Y);
        Vector2 uvBl = uvOrigin + uvScale * bl, uvTr = uvOrigin + uvScale * tr;

        // The corner of the bounding box that the triangle leaves out is the one opposite the right
        // angle. A quad is drawn as the triangles p3 p0 p1 and p3 p1 p2 (its p3–p1 diagonal), so the
        // triangle must be one of those two and a corner of the other is folded onto p1.
        Vector2 missing = new(alongX.X, alongY.Y);
        if (missing == tr)
        {
            Add(new UIQuad(bl, br, br, tl, uvBl, uvTr));
        }
        else if (missing == bl)
        {
            Add(new UIQuad(br, br, tr, tl, uvBl, uvTr));
        }
        else
        {
            // The hypotenuse runs bottom-left to top-right: mirror in x so that it becomes p3–p1.
            Vector2 uvMin = new(uvTr.X, uvBl.Y), uvMax = new(uvBl.X, uvTr.Y);
            if (missing == tl)
            {
                Add(new UIQuad(br, bl, bl, tr, uvMin, uvMax));
            }
            else
            {
                Add(new UIQuad(bl, bl, tl, tr, uvMin, uvMax));
            }
        }
    }

    /// <summary>Sum of the drawn triangles' areas; tests and tools use it to check coverage.</summary>
    public float Area()
    {
        float area = 0f;
        for (int i = 0; i < count; i++)
        {
            ref readonly UIQuad q = ref _quads[i];
            area += TriangleArea(q.p3, q.p0, q.p1) + TriangleArea(q.p3, q.p1, q.p2);
        }

        return area;
    }

    /// <summary>The unsigned area of a triangle.</summary>
    public static float TriangleArea(Vector2 a, Vector2 b, Vector2 c) =>
        0.5f * MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
}
