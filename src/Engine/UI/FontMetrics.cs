using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.UI;

/// <summary>A font's measures for laying out labels, with font pixels as canvas units.</summary>
public sealed class FontMetrics : ITextMetrics
{
    /// <summary>Height of the tallest letters above the baseline, as a share of the font size.</summary>
    public const float AscentShare = 0.8f;

    /// <summary>Measures of <paramref name="font"/>.</summary>
    public FontMetrics(Font font)
    {
        this.font = font;
    }

    /// <summary>The font measured.</summary>
    public Font font { get; }

    /// <inheritdoc/>
    public float Advance(char c, float size) => font.GetAdvance(c, size);

    /// <inheritdoc/>
    public float LineHeight(float size) => font.GetLineHeight(size);

    /// <inheritdoc/>
    public float Ascent(float size) => size * AscentShare;
}
