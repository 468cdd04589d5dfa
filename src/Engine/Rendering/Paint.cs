/*
 * Works out the colour of a fill at a given pixel position. The static factories pack the settings
 * of each kind into the same few fields, and At unpacks them by kind, so the meaning of from, to
 * and spacing depends on the factory that filled them. PixelCanvas asks At for a colour per
 * covered pixel in canvas coordinates, so a gradient or dot pattern is anchored to the canvas, not
 * to the shape it fills.
 */
using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>The fill of a drawn shape: a flat colour, a gradient or halftone dots. Points are canvas pixels.</summary>
public readonly record struct Paint(PaintKind kind, Color color, Color color2, Vector2 from, Vector2 to, float spacing)
{
    public static implicit operator Paint(Color color) => Solid(color);

    public static Paint Solid(Color color) => new(PaintKind.Solid, color, color, default, default, 0f);

    public static Paint Linear(Color from, Color to, Vector2 start, Vector2 end) => new(PaintKind.LinearGradient, from, to, start, end, 0f);

    /// <summary>
    /// The radius is stored as a second point to the right of the centre; At recovers it as the
    /// distance between the two.
    /// </summary>
    public static Paint Radial(Color centre, Color edge, Vector2 at, float radius) => new(PaintKind.RadialGradient, centre, edge, at, at + new Vector2(radius, 0f), 0f);

    public static Paint Halftone(Color paper, Color ink, float spacing, Vector2 lightest, Vector2 darkest) => new(PaintKind.Halftone, paper, ink, lightest, darkest, spacing);

    /// <summary>The colour at pixel centre <paramref name="p"/>.</summary>
    public Color At(Vector2 p)
    {
        switch (kind)
        {
            case PaintKind.LinearGradient:
                return Color.Lerp(color, color2, Along(p));
            case PaintKind.RadialGradient:
                {
                    float radius = Vector2.Distance(from, to);
                    // A zero radius gives the edge colour everywhere instead of dividing by zero.
                    return Color.Lerp(color, color2, radius > 0f ? Vector2.Distance(p, from) / radius : 1f);
                }

            case PaintKind.Halftone:
                {
                    // At least one pixel, which also keeps the division below away from zero.
                    float cell = MathF.Max(spacing, 1f);
                    // Rotate 45° so the dots sit on a diagonal grid, as printed comics do.
                    var r = new Vector2(p.X + p.Y, p.Y - p.X) * 0.70710677f / cell;
                    var inCell = new Vector2(r.X - MathF.Floor(r.X) - 0.5f, r.Y - MathF.Floor(r.Y) - 0.5f) * cell;
                    // At the darkest end the radius is half the cell's diagonal, 7.07 for a
                    // 10-pixel cell, so the dot reaches the cell's corners.
                    float radius = Along(p) * cell * 0.70710677f;
                    float coverage = Math.Clamp(radius - inCell.Length() + 0.5f, 0f, 1f);
                    return Color.Lerp(color, color2, coverage);
                }

            default:
                return color;
        }
    }

    private float Along(Vector2 p)
    {
        var axis = to - from;
        float lengthSquared = axis.LengthSquared();
        // Projects p onto the axis as a share from 0 to 1, held at the ends beyond it; coinciding
        // points give 0, the first colour.
        return lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - from, axis) / lengthSquared, 0f, 1f) : 0f;
    }
}
