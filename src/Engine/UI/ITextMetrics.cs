namespace Quibbet.Engine.UI;

/// <summary>
/// The measures of a font that laying out a label needs, in canvas units for a given font size.
/// </summary>
public interface ITextMetrics
{
    /// <summary>How far the pen moves after drawing <paramref name="c"/> at <paramref name="size"/>.</summary>
    float Advance(char c, float size);

    /// <summary>The distance between two baselines at <paramref name="size"/> (line spacing 1).</summary>
    float LineHeight(float size);

    /// <summary>The height above the baseline that the tallest glyphs reach at <paramref name="size"/>.</summary>
    float Ascent(float size);
}
