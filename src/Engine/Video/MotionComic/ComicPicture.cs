using System.Numerics;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Video.MotionComic;

/// <summary>
/// A picture in a panel: shown from <see cref="from"/> to <see cref="to"/> (frames, inclusive),
/// moving from <see cref="at"/> to <see cref="moveTo"/>, sized from <see cref="size"/> to
/// <see cref="sizeTo"/> and turning by <see cref="turn"/> degrees over that time, eased at both ends.
/// Positions are page pixels; sizes are the picture's larger side in page pixels.
/// </summary>
public sealed class ComicPicture
{
    public required Sprite sprite { get; init; }

    public long from { get; init; }

    public long to { get; init; }

    public Vector2 at { get; init; }

    public Vector2 moveTo { get; init; }

    public float size { get; init; }

    public float sizeTo { get; init; }

    public float turn { get; init; }

    /// <summary>Frames over which the picture pops in (grows from nothing) when it appears.</summary>
    public int pop { get; init; }
}
