namespace Quibbet.Engine.UI;

/// <summary>A label's own style, which rich-text tags add to.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
