using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// Builds an image's triangles in its local space (y up) from its rectangle and its sprite's
/// texture rectangle: simple, nine-slice and filled (bars and radial sweeps), plus the
/// aspect-preserving fit. Texture coordinates follow positions linearly, so a filled image shows
/// exactly the part of the sprite it covers.
/// </summary>
public static class ImageGeometry
{
    /// <summary>Rays closer to an axis than this are treated as parallel to it.</summary>
    private const float ParallelEpsilon = 1e-6f;

    /// <summary>Corners closer than this to the sweep's centre are the centre itself.</summary>
    private const float CornerEpsilon = 1e-4f;

    /// <summary>The whole sprite over the rectangle.</summary>
    public static void Simple(UIMesh mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax) =>
        mesh.AddQuad(min, max, uvMin, uvMax);

    /// <summary>
    /// Nine-slice. <paramref name="border"/> is the width of the left, bottom, right and top
    /// borders in local units (x, y, z, w); <paramref name="uvBorder"/> the same in texture
    /// coordinates. Borders wider than the rectangle shrink in proportion so the corners meet.
    /// </summary>
    public static void Sliced(UIMesh mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax,
        Vector4 border, Vector4 uvBorder, bool fillCenter)
    {
        Vector2 size = max - min;
        float sx = border.X + border.Z;
        float sy = border.Y + border.W;
        if (sx > size.X && sx > 0f)
        {
            float k = size.X / sx;
            border.X *= k;
            border.Z *= k;
        }

        if (sy > size.Y && sy > 0f)
        {
            float k = size.Y / sy;
            border.Y *= k;
            border.W *= k;
        }

        Span<float> xs = stackalloc float[] { min.X, min.X + border.X, max.X - border.Z, max.X };
        Span<float> ys = stackalloc float[] { min.Y, min.Y + border.Y, max.Y - border.W, max.Y };
        Span<float> us = stackalloc float[] { uvMin.X, uvMin.X + uvBorder.X, uvMax.X - uvBorder.Z, uvMax.X };
        Span<float> vs = stackalloc float[] { uvMin.Y, uvMin.Y + uvBorder.Y, uvMax.Y - uvBorder.W, uvMax.Y };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (!fillCenter && row == 1 && col == 1)
                {
                    continue;
                }

                mesh.AddQuad(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                    new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]));
            }
        }
    }

    /// <summary>
    /// The part of the sprite shown by a filled image. <paramref name="amount"/> is clamped to
    /// 0 … 1 (nothing is drawn at 0); <paramref name="origin"/> is read as described on
    /// <see cref="FillMethod"/>; radial sweeps turn clockwise when <paramref name="clockwise"/>.
    /// </summary>
    public static void Filled(UIMesh mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax,
        FillMethod method, int origin, float amount, bool clockwise)
    {
        if (!(amount > 0f))
        {
            return;
        }

        amount = MathF.Min(amount, 1f);
        Vector2 size = max - min;
        Vector2 uvSize = uvMax - uvMin;
        switch (method)
        {
            case FillMethod.Horizontal:
                if ((origin & 1) == 0)
                {
                    mesh.AddQuad(min, new Vector2(min.X + size.X * amount, max.Y), uvMin, new Vector2(uvMin.X + uvSize.X * amount, uvMax.Y));
                }
                else
                {
                    mesh.AddQuad(new Vector2(max.X - size.X * amount, min.Y), max, new Vector2(uvMax.X - uvSize.X * amount, uvMin.Y), uvMax);
                }

                return;
            case FillMethod.Vertical:
                if ((origin & 1) == 0)
                {
                    mesh.AddQuad(min, new Vector2(max.X, min.Y + size.Y * amount), uvMin, new Vector2(uvMax.X, uvMin.Y + uvSize.Y * amount));
                }
                else
                {
                    mesh.AddQuad(new Vector2(min.X, max.Y - size.Y * amount), max, new Vector2(uvMin.X, uvMax.Y - uvSize.Y * amount), uvMax);
                }

                return;
        }

        // Radial sweeps are worked out on the unit square and stretched over the rectangle, so the
        // covered share of the image equals the fill amount whatever the rectangle's shape.
        RadialSetup(method, origin & 3, clockwise, out Vector2 centre, out float start, out float sweep);
        Radial(mesh, min, max, uvMin, uvMax, centre, start, sweep * amount);
    }

    private static void RadialSetup(FillMethod method, int origin, bool clockwise,
        out Vector2 centre, out float start, out float sweep)
    {
        Vector2 min = Vector2.Zero;
        Vector2 max = Vector2.One;
        Vector2 mid = new(0.5f, 0.5f);
        float sign = clockwise ? -1f : 1f;
        switch (method)
        {
            case FillMethod.Radial90:
                {
                    // The quarter's middle direction for each corner, in degrees.
                    centre = origin switch
                    {
                        0 => min,
                        1 => new Vector2(min.X, max.Y),
                        2 => max,
                        _ => new Vector2(max.X, min.Y),
                    };
                    float middle = origin switch { 0 => 45f, 1 => -45f, 2 => -135f, _ => 135f };
                    start = middle - sign * 45f;
                    sweep = sign * 90f;
                    return;
                }

            case FillMethod.Radial180:
                {
                    centre = origin switch
                    {
                        0 => new Vector2(mid.X, min.Y),
                        1 => new Vector2(min.X, mid.Y),
                        2 => new Vector2(mid.X, max.Y),
                        _ => new Vector2(max.X, mid.Y),
                    };
                    float middle = origin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                    start = middle - sign * 90f;
                    sweep = sign * 180f;
                    return;
                }

            default:
                centre = mid;
                start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = sign * 360f;
                return;
        }
    }

    /// <summary>
    /// A fan about <paramref name="centre"/> covering the part of the unit square between the rays at
    /// <paramref name="startDegrees"/> and <paramref name="startDegrees"/> + <paramref name="sweepDegrees"/>
    /// (positive sweeps counter-clockwise), stretched over <paramref name="min"/> … <paramref name="max"/>.
    /// </summary>
    private static void Radial(UIMesh mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax,
        Vector2 centre, float startDegrees, float sweepDegrees)
    {
        Vector2 size = max - min;
        Vector2 uvSize = uvMax - uvMin;
        float span = MathF.Abs(sweepDegrees);
        float direction = MathF.Sign(sweepDegrees);

        // The rectangle's corners strictly inside the sweep, ordered along it.
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<float> along = stackalloc float[4];
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            Vector2 corner = new((i == 1 || i == 2) ? 1f : 0f, i >= 2 ? 1f : 0f);
            Vector2 d = corner - centre;
            if (d.LengthSquared() < CornerEpsilon * CornerEpsilon)
            {
                continue;
            }

            float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            float offset = Wrap360(direction * (angle - startDegrees));
            if (offset <= 0f || offset >= span)
            {
                continue;
            }

            int at = count++;
            while (at > 0 && along[at - 1] > offset)
            {
                along[at] = along[at - 1];
                corners[at] = corners[at - 1];
                at--;
            }

            along[at] = offset;
            corners[at] = corner;
        }

        int c = mesh.AddVertex(min + size * centre, uvMin + uvSize * centre);
        Vector2 first = RayToEdge(centre, startDegrees);
        int previous = mesh.AddVertex(min + size * first, uvMin + uvSize * first);
        for (int i = 0; i < count; i++)
        {
            int next = mesh.AddVertex(min + size * corners[i], uvMin + uvSize * corners[i]);
            mesh.AddTriangle(c, previous, next);
            previous = next;
        }

        Vector2 last = RayToEdge(centre, startDegrees + sweepDegrees);
        int end = mesh.AddVertex(min + size * last, uvMin + uvSize * last);
        mesh.AddTriangle(c, previous, end);
    }

    private static float Wrap360(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }

    /// <summary>Where the ray from <paramref name="from"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 RayToEdge(Vector2 from, float degrees)
    {
        Vector2 min = Vector2.Zero;
        Vector2 max = Vector2.One;
        float radians = degrees * (MathF.PI / 180f);
        Vector2 dir = new(MathF.Cos(radians), MathF.Sin(radians));
        float t = float.PositiveInfinity;
        if (dir.X > ParallelEpsilon)
        {
            t = MathF.Min(t, (max.X - from.X) / dir.X);
        }
        else if (dir.X < -ParallelEpsilon)
        {
            t = MathF.Min(t, (min.X - from.X) / dir.X);
        }

        if (dir.Y > ParallelEpsilon)
        {
            t = MathF.Min(t, (max.Y - from.Y) / dir.Y);
        }
        else if (dir.Y < -ParallelEpsilon)
        {
            t = MathF.Min(t, (min.Y - from.Y) / dir.Y);
        }

        Vector2 p = from + dir * t;
        return Vector2.Clamp(p, min, max);
    }

    /// <summary>
    /// The largest rectangle of <paramref name="aspect"/> (width over height) inside
    /// <paramref name="min"/> … <paramref name="max"/>, placed by <paramref name="pivot"/> (0.5 centres it).
    /// </summary>
    public static (Vector2 min, Vector2 max) PreserveAspect(Vector2 min, Vector2 max, Vector2 pivot, float aspect)
    {
        Vector2 size = max - min;
        if (!(aspect > 0f) || !float.IsFinite(aspect) || size.X <= 0f || size.Y <= 0f)
        {
            return (min, max);
        }

        Vector2 fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        Vector2 newMin = min + (size - fitted) * pivot;
        return (newMin, newMin + fitted);
    }
}
