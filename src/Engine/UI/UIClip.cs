using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// Clips UI quads, in screen pixels, to a rect mask's rectangle. An upright rectangle (no turn, no
/// mirror) is cut exactly, its texture coordinates cut with it; any other quad is kept whole when it
/// touches the clip and dropped when it lies wholly outside.
/// </summary>
public static class UIClip
{
    /// <summary>Clips <paramref name="q"/>; false when nothing of it remains.</summary>
    public static bool Clip(ref UIQuad q, Rect clip)
    {
        Vector2 min = Vector2.Min(Vector2.Min(q.p0, q.p1), Vector2.Min(q.p2, q.p3));
        Vector2 max = Vector2.Max(Vector2.Max(q.p0, q.p1), Vector2.Max(q.p2, q.p3));
        if (max.X <= clip.xMin || min.X >= clip.xMax || max.Y <= clip.yMin || min.Y >= clip.yMax)
        {
            return false;
        }

        bool upright = q.p0 == min && q.p2 == max && q.p1 == new Vector2(max.X, min.Y) && q.p3 == new Vector2(min.X, max.Y);
        if (!upright || (min.X >= clip.xMin && max.X <= clip.xMax && min.Y >= clip.yMin && max.Y <= clip.yMax))
        {
            return true;
        }

        Vector2 cMin = Vector2.Max(min, clip.min);
        Vector2 cMax = Vector2.Min(max, clip.max);
        Vector2 size = max - min;
        Vector2 uvSize = q.uvMax - q.uvMin;
        Vector2 uvMin = q.uvMin + uvSize * ((cMin - min) / size);
        Vector2 uvMax = q.uvMin + uvSize * ((cMax - min) / size);
        q = new UIQuad(cMin, new Vector2(cMax.X, cMin.Y), cMax, new Vector2(cMin.X, cMax.Y), uvMin, uvMax);
        return true;
    }
}
