using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Play.Art;

/// <summary>
/// A small pixel canvas for the game's comic-book pictures: shapes given as signed distance
/// functions (negative inside) are filled with a flat colour, ringed with a bold ink outline and
/// shaded with halftone dots that grow towards the lower right, away from the light. Coordinates
/// are in pixels with y up, as the texture stores them.
/// </summary>
public sealed class Painter
{
    /// <summary>Ink of every outline.</summary>
    public static readonly Color Ink = new(0.07f, 0.06f, 0.09f);

    /// <summary>Pixels between halftone dot centres.</summary>
    public const float HalftoneSpacing = 7f;

    /// <summary>Largest halftone dot radius as a share of the spacing.</summary>
    public const float HalftoneMaxDot = 0.45f;

    /// <summary>Width of the anti-aliased edge, pixels.</summary>
    private const float EdgeSoftness = 1.2f;

    private readonly float[] _rgba;

    public Painter(int width, int height)
    {
        this.width = width;
        this.height = height;
        _rgba = new float[width * height * 4];
    }

    public int width { get; }

    public int height { get; }

    public Vector2 center => new(width * 0.5f, height * 0.5f);

    /// <summary>Paints <paramref name="color"/> over every pixel inside the shape (distance below 0).</summary>
    public void Fill(Func<Vector2, float> shape, Color color)
    {
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float d = shape(new Vector2(x + 0.5f, y + 0.5f));
                Blend(x, y, color, Coverage(d));
            }
        }
    }

    /// <summary>Paints an outline of <paramref name="thickness"/> pixels centred on the shape's edge.</summary>
    public void Outline(Func<Vector2, float> shape, float thickness, Color? color = null)
    {
        var ink = color ?? Ink;
        float half = thickness * 0.5f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float d = MathF.Abs(shape(new Vector2(x + 0.5f, y + 0.5f))) - half;
                Blend(x, y, ink, Coverage(d));
            }
        }
    }

    /// <summary>
    /// Halftone shading inside the shape: dots of <paramref name="shade"/> on a 45° grid, growing
    /// from nothing at the upper left to full size at the lower right.
    /// </summary>
    public void Halftone(Func<Vector2, float> shape, Color shade, float strength = 1f)
    {
        const float cos45 = 0.70710677f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float inside = Coverage(shape(p) + 2f);
                if (inside <= 0f)
                {
                    continue;
                }

                float u = ((p.X + p.Y) * cos45) / HalftoneSpacing;
                float v = ((p.X - p.Y) * cos45) / HalftoneSpacing;
                float du = (u - MathF.Round(u)) * HalftoneSpacing;
                float dv = (v - MathF.Round(v)) * HalftoneSpacing;
                float light = Mathf.Clamp01(((p.X / width) + (1f - (p.Y / height))) * 0.5f);
                float radius = HalftoneSpacing * HalftoneMaxDot * Mathf.Clamp01((light - 0.35f) * 1.6f) * strength;
                float d = MathF.Sqrt((du * du) + (dv * dv)) - radius;
                Blend(x, y, shade, Coverage(d) * inside);
            }
        }
    }

    /// <summary>Diagonal stripes of <paramref name="color"/> inside the shape (the red polarity's pattern).</summary>
    public void Stripes(Func<Vector2, float> shape, Color color, float period, float share = 0.4f)
    {
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float inside = Coverage(shape(p));
                if (inside <= 0f)
                {
                    continue;
                }

                float t = (p.X - p.Y) / period;
                float f = MathF.Abs(t - MathF.Floor(t) - 0.5f) * period;
                Blend(x, y, color, Coverage(f - (share * period * 0.5f)) * inside);
            }
        }
    }

    /// <summary>Concentric rings of <paramref name="color"/> inside the shape (the blue polarity's pattern).</summary>
    public void Rings(Func<Vector2, float> shape, Color color, float period, float share = 0.35f)
    {
        var c = center;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float inside = Coverage(shape(p));
                if (inside <= 0f)
                {
                    continue;
                }

                float t = Vector2.Distance(p, c) / period;
                float f = MathF.Abs(t - MathF.Floor(t) - 0.5f) * period;
                Blend(x, y, color, Coverage(f - (share * period * 0.5f)) * inside);
            }
        }
    }

    /// <summary>A texture of the painted pixels.</summary>
    public Texture2D ToTexture(string name)
    {
        var bytes = new byte[_rgba.Length];
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)MathF.Round(Mathf.Clamp01(_rgba[i]) * 255f);
        }

        var texture = new Texture2D(width, height) { name = name };
        texture.SetPixels(bytes);
        texture.Apply();
        return texture;
    }

    // ----- shapes (signed distance, pixels, negative inside) -----

    public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Func<Vector2, float> Ring(Vector2 c, float r, float thickness) => p => MathF.Abs(Vector2.Distance(p, c) - r) - (thickness * 0.5f);

    public static Func<Vector2, float> Box(Vector2 c, Vector2 half, float round = 0f) => p =>
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    };

    public static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float thickness) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - (ba * h)).Length() - (thickness * 0.5f);
    };

    /// <summary>A convex or concave polygon by its corners (even-odd rule), distance to the nearest edge.</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] points) => p =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            var e = b - a;
            var w = p - a;
            float h = Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, (w - (e * h)).Length());
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside ? -d : d;
    };

    public static Func<Vector2, float> Union(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Min(a(p), b(p));

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    private static float Coverage(float distance) => Mathf.Clamp01(0.5f - (distance / EdgeSoftness));

    private void Blend(int x, int y, Color c, float alpha)
    {
        float a = alpha * c.a;
        if (a <= 0f)
        {
            return;
        }

        int i = ((y * width) + x) * 4;
        float da = _rgba[i + 3];
        float outA = a + (da * (1f - a));
        if (outA <= 0f)
        {
            return;
        }

        _rgba[i] = ((c.r * a) + (_rgba[i] * da * (1f - a))) / outA;
        _rgba[i + 1] = ((c.g * a) + (_rgba[i + 1] * da * (1f - a))) / outA;
        _rgba[i + 2] = ((c.b * a) + (_rgba[i + 2] * da * (1f - a))) / outA;
        _rgba[i + 3] = outA;
    }
}
