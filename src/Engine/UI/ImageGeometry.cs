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
    /// <summary>The whole sprite over the rectangle.</summary>
    public static void Simple(UIMesh mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax) =>
        mesh.AddRect(min, max, uvMin, uvMax);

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

                mesh.AddRect(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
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
                    mesh.AddRect(min, new Vector2(min.X + size.X * amount, max.Y), uvMin, new Vector2(uvMin.X + uvSize.X * amount, uvMax.Y));
                }
                else
                {
                    mesh.AddRect(new Vector2(max.X - size.X * amount, min.Y), max, new Vector2(uvMax.X - uvSize.X * amount, uvMin.Y), uvMax);
                }

                return;
            case FillMethod.Vertical:
                if ((origin & 1) == 0)
                {
                    mesh.AddRect(min, new Vector2(max.X, min.Y + size.Y * amount), uvMin, new Vector2(uvMax.X, uvMin.Y + uvSize.Y * amount));
                }
                else
                {
                    mesh.AddRect(new Vector2(min.X, max.Y - size.Y * amount), max, new Vector2(uvMin.X, uvMax.Y - uvSize.Y * amount), uvMax);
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
    /// The part of the unit square swept from <paramref name="startDegrees"/> through
    /// <paramref name="sweepDegrees"/> (positive counter-clockwise) about <paramref name="centre"/>,
    /// stretched over <paramref name="min"/> … <paramref name="max"/>. The square is cut into the
    /// quadrants around the centre; in each, the swept part runs from one of the quadrant's edges
    /// (sweeps start along an axis) and is at most one rectangle and one right triangle with legs
    /// along the axes, which quads show with exact texture coordinates.
    /// </summary>
    private static void Radial(UIMesh mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax,
        Vector2 centre, float startDegrees, float sweepDegrees)
    {
        Vector2 size = max - min;
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        var map = new UnitMap(min, size, uvMin, uvMax - uvMin);
        float lo = Wrap360(sweepDegrees >= 0f ? startDegrees : startDegrees + sweepDegrees);
        float hi = lo + MathF.Abs(sweepDegrees);
        for (int q = 0; q < 4; q++)
        {
            float qa = q * 90f;
            var quadrant = new Quadrant(centre, q);
            if (quadrant.length1 <= 0f || quadrant.length2 <= 0f)
            {
                continue;
            }

            // The sweep may wrap past 360: test it and its copy one turn back.
            for (int turn = 0; turn < 2; turn++)
            {
                float a = MathF.Max(lo - turn * 360f, qa);
                float b = MathF.Min(hi - turn * 360f, qa + 90f);
                if (b - a <= AngleEpsilon)
                {
                    continue;
                }

                if (a - qa <= AngleEpsilon)
                {
                    FromEdge(mesh, map, quadrant, false, b - qa);
                }
                else
                {
                    FromEdge(mesh, map, quadrant, true, qa + 90f - a);
                }
            }
        }
    }

    /// <summary>Angles closer than this (degrees) are the same.</summary>
    private const float AngleEpsilon = 1e-4f;

    /// <summary>
    /// The part of a quadrant between one of its edges and the ray <paramref name="degrees"/> away
    /// from it towards the other edge (from its second edge when <paramref name="fromSecond"/>).
    /// </summary>
    private static void FromEdge(UIMesh mesh, in UnitMap map, in Quadrant quadrant, bool fromSecond, float degrees)
    {
        Vector2 e1 = fromSecond ? quadrant.e2 : quadrant.e1;
        Vector2 e2 = fromSecond ? quadrant.e1 : quadrant.e2;
        float l1 = fromSecond ? quadrant.length2 : quadrant.length1;
        float l2 = fromSecond ? quadrant.length1 : quadrant.length2;
        Vector2 c = quadrant.corner;
        if (degrees >= 90f - AngleEpsilon)
        {
            map.Rect(mesh, c, c + e1 * l1 + e2 * l2);
            return;
        }

        float tan = MathF.Tan(degrees * (MathF.PI / 180f));
        float reach = l1 * tan;
        if (reach <= l2)
        {
            map.Triangle(mesh, c + e1 * l1, c, c + e1 * l1 + e2 * reach, e1);
            return;
        }

        float x0 = l2 / tan;
        map.Triangle(mesh, c + e1 * x0, c, c + e1 * x0 + e2 * l2, e1);
        map.Rect(mesh, c + e1 * x0, c + e1 * l1 + e2 * l2);
    }

    /// <summary>One of the four rectangles the unit square is cut into around a centre, with its two edge directions.</summary>
    private readonly struct Quadrant
    {
        public readonly Vector2 corner;
        public readonly Vector2 e1;
        public readonly Vector2 e2;
        public readonly float length1;
        public readonly float length2;

        public Quadrant(Vector2 centre, int index)
        {
            corner = centre;
            (e1, e2, length1, length2) = index switch
            {
                0 => (Vector2.UnitX, Vector2.UnitY, 1f - centre.X, 1f - centre.Y),
                1 => (Vector2.UnitY, -Vector2.UnitX, 1f - centre.Y, centre.X),
                2 => (-Vector2.UnitX, -Vector2.UnitY, centre.X, centre.Y),
                _ => (-Vector2.UnitY, Vector2.UnitX, centre.Y, 1f - centre.X),
            };
        }
    }

    /// <summary>Carries unit-square points onto the image's rectangle and its texture.</summary>
    private readonly struct UnitMap
    {
        private readonly Vector2 _min;
        private readonly Vector2 _size;
        private readonly Vector2 _uvMin;
        private readonly Vector2 _uvSize;

        public UnitMap(Vector2 min, Vector2 size, Vector2 uvMin, Vector2 uvSize)
        {
            _min = min;
            _size = size;
            _uvMin = uvMin;
            _uvSize = uvSize;
        }

        public void Rect(UIMesh mesh, Vector2 a, Vector2 b)
        {
            Vector2 lo = Vector2.Min(a, b), hi = Vector2.Max(a, b);
            mesh.AddRect(_min + _size * lo, _min + _size * hi, _uvMin + _uvSize * lo, _uvMin + _uvSize * hi);
        }

        /// <summary>A right triangle at <paramref name="corner"/> with one leg towards <paramref name="alongFirst"/> (in direction <paramref name="firstDirection"/>) and one towards <paramref name="alongSecond"/>.</summary>
        public void Triangle(UIMesh mesh, Vector2 corner, Vector2 alongFirst, Vector2 alongSecond, Vector2 firstDirection)
        {
            bool firstIsX = firstDirection.Y == 0f;
            Vector2 alongX = firstIsX ? alongFirst : alongSecond;
            Vector2 alongY = firstIsX ? alongSecond : alongFirst;
            Vector2 uvScale = _uvSize / _size;
            mesh.AddRightTriangle(_min + _size * corner, _min + _size * alongX, _min + _size * alongY, _uvMin - _min * uvScale, uvScale);
        }
    }

    private static float Wrap360(float degrees)
    {
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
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
