/*
 * Rasterises shapes into a rectangle of a texture by measuring, for each pixel centre, the signed
 * distance to the shape's edge. Each public drawing method builds a small shape struct and hands
 * it to Shade, which turns distance into coverage, takes the fill colour from Paint.At, lays the
 * outline over it and blends the result onto the existing pixel with Over. Shapes therefore stack
 * in call order, later ones on top. Pixels are read and written directly in the texture, and the
 * class does not call Texture2D.Apply itself.
 */
using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// Drawing by code into a region of a texture, for the game's comic art: shapes with anti-aliased
/// edges from signed distances, bold outlines, gradients and halftone fills, blended over what is
/// there. Coordinates are pixels of the region, origin at its bottom-left; a pixel's centre is at
/// (x + 0.5, y + 0.5). Nothing is drawn outside the region.
/// </summary>
public sealed class PixelCanvas
{
    private readonly Texture2D _texture;
    private readonly int _x0;
    private readonly int _y0;

    public PixelCanvas(Texture2D texture, int x, int y, int width, int height)
    {
        // Checked once here, because the drawing methods only clip to the region and then add its
        // offset; a region reaching outside the texture would send those writes outside too.
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > texture.width || y + height > texture.height)
        {
            throw new ArgumentException($"Canvas {x},{y} {width}x{height} does not lie inside the {texture.width}x{texture.height} texture.");
        }

        _texture = texture;
        _x0 = x;
        _y0 = y;
        this.width = width;
        this.height = height;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>Sets every pixel of the region (no blending).</summary>
    public void Clear(Color color)
    {
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                _texture.SetPixel(_x0 + x, _y0 + y, color);
            }
        }
    }

    /// <summary>The colour at a pixel of the region.</summary>
    public Color GetPixel(int x, int y) => _texture.GetPixel(_x0 + x, _y0 + y);

    public void Circle(Vector2 centre, float radius, Paint fill, Color outline = default, float outlineWidth = 0f) =>
        Shade(new CircleShape(centre, radius), fill, outline, outlineWidth);

    /// <summary>
    /// The band is centred on the radius: radius 20 with thickness 4 covers distances 18 to 22 from
    /// the centre. Half the thickness is passed because the shape measures from the middle of the
    /// band.
    /// </summary>
    public void Ring(Vector2 centre, float radius, float thickness, Paint fill, Color outline = default, float outlineWidth = 0f) =>
        Shade(new RingShape(centre, radius, thickness * 0.5f), fill, outline, outlineWidth);

    /// <summary>
    /// The corner radius is capped at half the shorter side, so a 20x10 box asked for radius 8 gets
    /// 5 and its short sides become half circles.
    /// </summary>
    public void RoundedBox(Rect box, float cornerRadius, Paint fill, Color outline = default, float outlineWidth = 0f) =>
        Shade(new BoxShape(box.center, box.size * 0.5f, MathF.Min(cornerRadius, MathF.Min(box.width, box.height) * 0.5f)), fill, outline, outlineWidth);

    public void Capsule(Vector2 a, Vector2 b, float radius, Paint fill, Color outline = default, float outlineWidth = 0f) =>
        Shade(new CapsuleShape(a, b, radius), fill, outline, outlineWidth);

    /// <summary>A closed polygon (convex or not, no self-crossing), points in order.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Paint fill, Color outline = default, float outlineWidth = 0f)
    {
        if (points.Length < 3)
        {
            throw new ArgumentException("A polygon needs at least 3 points.");
        }

        // The points are copied because a span cannot be stored in the shape struct's array field.
        Shade(new PolygonShape(points.ToArray()), fill, outline, outlineWidth);
    }

    /// <summary>A star of <paramref name="points"/> tips, the first pointing up.</summary>
    public void Star(Vector2 centre, int points, float outerRadius, float innerRadius, Paint fill, Color outline = default, float outlineWidth = 0f)
    {
        // Two corners per tip, alternating outer and inner; fewer than 2 tips are raised to 2 so
        // the polygon keeps at least 4 corners.
        var corners = new Vector2[Math.Max(points, 2) * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            // Starts at 90° and steps by 180° divided by the number of tips: 5 tips give 10
            // corners, 36° apart, with outer ones at even indices.
            float angle = (MathF.PI / 2f) + (i * MathF.PI / (corners.Length / 2));
            float r = i % 2 == 0 ? outerRadius : innerRadius;
            corners[i] = centre + new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }

        Shade(new PolygonShape(corners), fill, outline, outlineWidth);
    }

    /// <summary>Paints the whole region (for gradients and halftone backgrounds), blended over it.</summary>
    public void Fill(Paint fill) =>
        Shade(new BoxShape(new Vector2(width, height) * 0.5f, new Vector2(width, height) * 0.5f + Vector2.One, 0f), fill, default, 0f);

    /// <summary>
    /// Common path of the drawing methods except Clear. The struct constraint on TShape lets the
    /// per-pixel Distance calls run without boxing the shape.
    /// </summary>
    private void Shade<TShape>(TShape shape, Paint fill, Color outline, float outlineWidth)
        where TShape : struct, IShape
    {
        var (min, max) = shape.Bounds();
        // Edge smoothing reaches half a pixel outside the shape, so the scanned box is wider than
        // the bounds; without the margin, soft edges would be cut off. Clamping to the region then
        // does the clipping, and a shape wholly outside leaves the loops empty.
        float grow = 1.5f;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X - grow));
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y - grow));
        int x1 = Math.Min(width, (int)MathF.Ceiling(max.X + grow));
        int y1 = Math.Min(height, (int)MathF.Ceiling(max.Y + grow));
        float w = MathF.Max(outlineWidth, 0f);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = shape.Distance(p);
                // Coverage falls from 1 to 0 across the one pixel around the edge: distance -0.5
                // gives 1, 0 gives 0.5 and 0.5 gives 0.
                float all = Math.Clamp(0.5f - d, 0f, 1f);
                if (all <= 0f)
                {
                    continue;
                }

                // The outline is the band of width w inside the edge; the fill is what lies within it.
                float inner = w > 0f ? Math.Clamp(0.5f - (d + w), 0f, 1f) : all;
                var fillColor = fill.At(p);
                var src = fillColor.WithAlpha(fillColor.a * inner);
                // The outline gets the coverage that the shrunken fill does not. With w = 3 and d
                // = -1, all is 1 and inner is 0, so the pixel is pure outline; at d = -4 inner is
                // also 1 and only fill remains.
                if (w > 0f && all > inner)
                {
                    src = Over(outline.WithAlpha(outline.a * (all - inner)), src);
                }

                int tx = _x0 + x;
                int ty = _y0 + y;
                _texture.SetPixel(tx, ty, Over(src, _texture.GetPixel(tx, ty)));
            }
        }
    }

    /// <summary>Straight-alpha "source over destination".</summary>
    private static Color Over(Color src, Color dst)
    {
        float a = src.a + (dst.a * (1f - src.a));
        // Two fully transparent colours have no meaningful mix, and the division below would be by
        // zero.
        if (a <= 0f)
        {
            return Color.clear;
        }

        // The destination counts only as far as the source lets it through. A half-transparent
        // source over an opaque pixel gives a = 1 and k = 0.5, an even mix; dividing by a returns
        // the colour to straight alpha.
        float k = dst.a * (1f - src.a);
        return new Color(((src.r * src.a) + (dst.r * k)) / a, ((src.g * src.a) + (dst.g * k)) / a, ((src.b * src.a) + (dst.b * k)) / a, a);
    }

    /// <summary>
    /// Shade relies on both members: Distance must be in pixels for the one-pixel edge ramp to
    /// hold, and Bounds must enclose the whole shape, since pixels beyond it and the margin are not
    /// visited.
    /// </summary>
    private interface IShape
    {
        /// <summary>Signed distance in pixels: negative inside.</summary>
        float Distance(Vector2 p);

        (Vector2 min, Vector2 max) Bounds();
    }

    private readonly record struct CircleShape(Vector2 c, float r) : IShape
    {
        public float Distance(Vector2 p) => Vector2.Distance(p, c) - r;

        public (Vector2 min, Vector2 max) Bounds() => (c - new Vector2(r), c + new Vector2(r));
    }

    private readonly record struct RingShape(Vector2 c, float r, float halfThickness) : IShape
    {
        public float Distance(Vector2 p) => MathF.Abs(Vector2.Distance(p, c) - r) - halfThickness;

        public (Vector2 min, Vector2 max) Bounds() => (c - new Vector2(r + halfThickness), c + new Vector2(r + halfThickness));
    }

    private readonly record struct BoxShape(Vector2 c, Vector2 half, float radius) : IShape
    {
        public float Distance(Vector2 p)
        {
            // Measures against a box shrunk by the corner radius, then subtracts that radius to
            // round it. In the next line the first term is the distance outside the shrunken box
            // and the second the negative depth inside it; one of them is zero.
            var q = Vector2.Abs(p - c) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }

        public (Vector2 min, Vector2 max) Bounds() => (c - half, c + half);
    }

    private readonly record struct CapsuleShape(Vector2 a, Vector2 b, float r) : IShape
    {
        public float Distance(Vector2 p)
        {
            var pa = p - a;
            var ba = b - a;
            // Share of the way from a to b of the nearest point on the segment. Clamping it
            // produces the round ends, and coinciding points leave a circle around a.
            float h = ba.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(pa, ba) / ba.LengthSquared(), 0f, 1f) : 0f;
            return (pa - (ba * h)).Length() - r;
        }

        public (Vector2 min, Vector2 max) Bounds() => (Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r));
    }

    private readonly record struct PolygonShape(Vector2[] v) : IShape
    {
        public float Distance(Vector2 p)
        {
            float best = float.MaxValue;
            bool inside = false;
            // j trails i by one and starts at the last corner, so the first pass handles the
            // closing edge.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                float h = e.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f) : 0f;
                // Squared distances are compared so that only one square root is needed, after the
                // loop.
                best = MathF.Min(best, (w - (e * h)).LengthSquared());
                // Counts edges crossed by a ray running right from p; an odd count means inside.
                // Treating a corner level with p as not above makes a ray through it count
                // consistently, and skips horizontal edges, which would divide by zero.
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < ((v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y)) + v[i].X)
                {
                    inside = !inside;
                }
            }

            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        }

        public (Vector2 min, Vector2 max) Bounds()
        {
            var min = v[0];
            var max = v[0];
            foreach (var p in v)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            return (min, max);
        }
    }
}
