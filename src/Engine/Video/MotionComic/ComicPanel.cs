using Quibbet.Engine;

namespace Quibbet.Engine.Video.MotionComic;

/// <summary>
/// One panel of the comic page, shown from <see cref="from"/> to <see cref="to"/> (frames,
/// inclusive): a paper rectangle in page pixels with an ink frame, holding pictures and boxes that
/// are drawn in it in the order written.
/// </summary>
public sealed class ComicPanel
{
    /// <summary>Width of a panel's ink frame, in page pixels.</summary>
    public const float FrameInk = 10f;

    public long from { get; init; }

    public long to { get; init; }

    public Rect rect { get; init; }

    public Color paper { get; init; }

    /// <summary>Frames over which the panel slides up into place as it appears (0: it is there at once).</summary>
    public int slide { get; init; }

    public List<ComicPicture> pictures { get; } = [];

    public List<ComicBox> boxes { get; } = [];
}
