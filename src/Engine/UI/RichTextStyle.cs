namespace Quibbet.Engine.UI;

/// <summary>
/// The style a stretch of rich text is drawn in: the label's own style changed by the tags that
/// enclose the stretch. <see cref="color"/> is packed 0xRRGGBBAA and only meaningful when
/// <see cref="hasColor"/> is set; <see cref="size"/> is the font size in canvas units, 0 for the
/// label's own size.
/// </summary>
public readonly record struct RichTextStyle(bool bold, bool italic, bool hasColor, uint color, float size)
{
    /// <summary>Plain text: not bold, not italic, label colour and size.</summary>
    public static RichTextStyle Plain => default;
}
