namespace Quibbet.Engine.Rendering;

/// <summary>
/// How one character is placed, in pixels at the font's <see cref="Font.baseSize"/>: the pen moves
/// right by <see cref="advance"/>; the glyph's box starts <see cref="offsetX"/> right of the pen and
/// <see cref="offsetY"/> below the line's top.
/// </summary>
public readonly record struct GlyphMetrics(float advance, float offsetX, float offsetY, float width, float height);
