namespace Quibbet.Engine.Rendering;

/// <summary>
/// How a backend draws the bars beside the game's picture when the window's shape differs from
/// the picture's: a flat <see cref="color"/>, a <see cref="pattern"/> tiled over it at one texel per
/// window pixel (null: none), and a frame of <see cref="rimColor"/> <see cref="rimWidth"/> window
/// pixels wide round the picture (0: none). The default is plain black bars.
/// </summary>
public sealed record LetterboxStyle
{
    /// <summary>Plain black bars.</summary>
    public static readonly LetterboxStyle Plain = new();

    public Color color { get; init; } = Color.black;

    public Texture2D? pattern { get; init; }

    public Color rimColor { get; init; } = Color.black;

    /// <summary>Width of the frame round the picture, in window pixels; 0 or more.</summary>
    public float rimWidth { get; init; }
}
