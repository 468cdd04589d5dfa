using System.Numerics;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Video.MotionComic;

/// <summary>
/// A speech box, caption or shout in a panel, shown from <see cref="from"/> to <see cref="to"/>
/// (frames, inclusive): its top-left corner at <see cref="at"/>, <see cref="width"/> page pixels
/// wide, its letters <see cref="size"/> pixels high, and for speech and shouts a tail towards
/// <see cref="tail"/>. The text is wrapped once for the font the screen has.
/// </summary>
public sealed class ComicBox
{
    /// <summary>Space between the frame and the text, in page pixels.</summary>
    public const float Padding = 22f;

    /// <summary>Width of the frame's ink, in page pixels (a shout's is twice as thick).</summary>
    public const float Ink = 6f;

    /// <summary>Half the width of a tail where it leaves the box, in page pixels.</summary>
    public const float TailHalfWidth = 26f;

    private readonly List<TextLine> _lines = [];
    private Font? _wrappedFor;
    private string? _wrappedFamily;
    private bool _wrappedFallback;

    public ComicBoxKind kind { get; init; }

    public required string text { get; init; }

    public long from { get; init; }

    public long to { get; init; }

    public Vector2 at { get; init; }

    public float width { get; init; }

    public float size { get; init; }

    public Vector2? tail { get; init; }

    /// <summary>The text's lines wrapped to the box for <paramref name="font"/>; wraps again only when the font's metrics change.</summary>
    public List<TextLine> Lines(Font font)
    {
        if (!ReferenceEquals(font, _wrappedFor) || !ReferenceEquals(font.loadedFamily, _wrappedFamily) || font.isFallback != _wrappedFallback)
        {
            font.Layout(text, size, width - (2 * Padding), _lines);
            _wrappedFor = font;
            _wrappedFamily = font.loadedFamily;
            _wrappedFallback = font.isFallback;
        }

        return _lines;
    }
}
