using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// Text drawn in the world (captions, level labels): <see cref="text"/> in <see cref="font"/>, one line
/// <see cref="fontSize"/> world units tall before the object's scale, wrapped at <see cref="maxWidth"/>
/// world units (0: only at line breaks), aligned across the widest line, its block centred on the
/// object horizontally by <see cref="alignment"/> and vertically about its middle. Layout is kept until
/// the text, font, size or width changes.
/// </summary>
public sealed class TextRenderer : Renderer
{
    /// <summary>Font pixel size the text is laid out at; world sizes scale from it.</summary>
    public const float LayoutSize = 64f;

    public string text = string.Empty;

    public Font font = Font.comic;

    public float fontSize = 0.5f;

    public Color color = Color.black;

    public TextAlignment alignment = TextAlignment.Center;

    public float maxWidth;

    private readonly List<TextLine> _lines = new(4);
    private string? _laidText;
    private Font? _laidFont;
    private float _laidWidth = -1f;
    private int _laidFontVersion = -1;
    private float _laidSize = -1f;
    private float _blockWidth;

    /// <summary>Size of the laid-out block in world units (before the object's scale).</summary>
    public Vector2 size
    {
        get
        {
            Relayout();
            float unit = fontSize / LayoutSize;
            return new Vector2(_blockWidth * unit, _lines.Count * font.GetLineHeight(LayoutSize) * unit);
        }
    }

    public override void Draw(DrawList list, Camera camera)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f)
        {
            return;
        }

        Relayout();
        float unit = fontSize / LayoutSize;
        float lineHeight = font.GetLineHeight(LayoutSize);
        var m = transform.localToWorld;
        var right = Vector2.TransformNormal(new Vector2(unit, 0f), m);
        var down = Vector2.TransformNormal(new Vector2(0f, -unit), m);
        float blockHeight = _lines.Count * lineHeight;
        float depth = transform.position.Z;
        int layer = sortingLayerValue;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            float x = alignment switch
            {
                TextAlignment.Left => -_blockWidth * 0.5f,
                TextAlignment.Right => (_blockWidth * 0.5f) - line.width,
                _ => -line.width * 0.5f,
            };
            float y = (blockHeight * 0.5f) - (i * lineHeight);
            var topLeft = Vector2.Transform(new Vector2(x * unit, y * unit), m);
            list.AddText(font, text, line.start, line.length, LayoutSize, color, topLeft, right, down, sharedMaterial, layer, sortingOrder, depth);
        }
    }

    private void Relayout()
    {
        // The font's metrics change once when the backend loads the real font file.
        int fontVersion = font.isFallback ? 0 : 1;
        if (ReferenceEquals(_laidText, text) && ReferenceEquals(_laidFont, font) && _laidWidth == maxWidth && _laidFontVersion == fontVersion && _laidSize == fontSize)
        {
            return;
        }

        float wrap = maxWidth > 0f && fontSize > 0f ? maxWidth * LayoutSize / fontSize : 0f;
        font.Layout(text, LayoutSize, wrap, _lines);
        _blockWidth = 0f;
        foreach (var line in _lines)
        {
            _blockWidth = MathF.Max(_blockWidth, line.width);
        }

        _laidText = text;
        _laidFont = font;
        _laidWidth = maxWidth;
        _laidFontVersion = fontVersion;
        _laidSize = fontSize;
    }

}
