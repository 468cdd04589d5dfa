using System.Numerics;

namespace Quibbet.Play.Levels;

/// <summary>
/// How a level's camera travels, as its file's <c>camera</c> entry gives it: the travel axis,
/// whether the level scrolls, its two scroll-bound boxes (first the top or left one, then the
/// bottom or right one) and, optionally, where the view starts. A level without the entry fits in
/// one screen and keeps the camera where the scene puts it.
/// </summary>
public sealed class LevelCamera
{
    public LevelCamera(int line, int column)
    {
        this.line = line;
        this.column = column;
    }

    /// <summary>Line of the entry in its file, from 1.</summary>
    public int line { get; }

    public int column { get; }

    public CameraScript.direction travelDirection { get; set; } = CameraScript.direction.vertical;

    public bool canScroll { get; set; }

    /// <summary>The scroll-bound boxes, centre and size in world units: [0] top (or left), [1] bottom (or right).</summary>
    public List<(Vector2 position, Vector2 size)> scrollBounds { get; } = new();

    /// <summary>Where the view starts (pushed against the nearer limit); null: the level's camera guide.</summary>
    public Vector2? scrollStartPosition { get; set; }

    /// <summary>
    /// The inner limits along the travel axis, without the HUD band: the far side of the playing
    /// field from each box (vertical: bottom of the top box, top of the bottom box; horizontal:
    /// right of the left box, left of the right box).
    /// </summary>
    public (float first, float second) InnerLimits()
    {
        var (p0, s0) = scrollBounds[0];
        var (p1, s1) = scrollBounds[1];
        return travelDirection == CameraScript.direction.vertical
            ? (p0.Y - (s0.Y / 2f), p1.Y + (s1.Y / 2f))
            : (p0.X + (s0.X / 2f), p1.X - (s1.X / 2f));
    }

    /// <summary>Whether <paramref name="point"/> lies between the two boxes along the travel axis.</summary>
    public bool Contains(Vector2 point)
    {
        var (first, second) = InnerLimits();
        return travelDirection == CameraScript.direction.vertical
            ? point.Y < first && point.Y > second
            : point.X > first && point.X < second;
    }
}
