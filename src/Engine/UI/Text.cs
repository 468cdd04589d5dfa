using System.Numerics;
using System.Text;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.UI;

/// <summary>
/// A label: text in a font, size and colour, aligned in its rectangle, wrapped or overflowing,
/// with rich-text tags (<c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=#rrggbb[aa]&gt;</c>,
/// <c>&lt;size=n&gt;</c>, nested; bad tags show as written). Parsing happens only when the text
/// changes and layout only when the text, the style or the rectangle's size changes, so an
/// unchanged label costs nothing but its draw commands. Sizes are in canvas units (font pixels).
/// </summary>
public class Text : Graphic
{
    /// <summary>How far an italic character leans: sideways shift per unit of height.</summary>
    public const float ItalicShear = 0.2f;

    /// <summary>Smallest size best fit shrinks to unless set otherwise, in canvas units.</summary>
    public const float DefaultMinSize = 10f;

    /// <summary>Each best-fit try is this share of the size before it.</summary>
    public const float BestFitStep = 0.9f;

    /// <summary>Sideways shift of the second pass that thickens bold characters, as a share of the size.</summary>
    public const float BoldShift = 0.03f;

    private readonly RichTextParser _parser = new();
    private readonly StringBuilder _visibleBuilder = new();
    private readonly List<RichTextRun> _runs = new();
    private readonly TextLayout _layout = new();
    private string _text = string.Empty;
    [NonSerialized]
    private string _visible = string.Empty;
    private Font _font = Font.sans;
    private FontMetrics _metrics = new(Font.sans);
    private float _fontSize = 14f;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bestFit;
    private float _minSize = DefaultMinSize;
    [NonSerialized]
    private float _sizeUsed;
    [NonSerialized]
    private bool _parseDirty = true;
    [NonSerialized]
    private bool _layoutDirty = true;
    [NonSerialized]
    private int _layoutRectVersion = -1;
    [NonSerialized]
    private (bool fallback, int size, float height) _fontKey;

    /// <summary>Number of times the label was laid out (tests and the bench check caching with it).</summary>
    public int layoutCount { get; private set; }

    /// <summary>The source text, tags included; null reads as empty.</summary>
    public string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(value, _text, StringComparison.Ordinal))
            {
                return;
            }

            _text = value;
            _parseDirty = true;
        }
    }

    /// <summary>The typeface.</summary>
    public Font font
    {
        get => _font;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _font)
            {
                return;
            }

            _font = value;
            _metrics = new FontMetrics(value);
            _layoutDirty = true;
        }
    }

    /// <summary>Size in canvas units; positive (anything else is refused with a logged error).</summary>
    public float fontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"Font size of '{name}' must be positive, not {value}; it stays {_fontSize}.");
                return;
            }

            Change(ref _fontSize, value);
        }
    }

    /// <summary>The label's own style; tags add to it.</summary>
    public FontStyle fontStyle
    {
        get => _fontStyle;
        set
        {
            if (value != _fontStyle)
            {
                _fontStyle = value;
                _parseDirty = true;
            }
        }
    }

    /// <summary>Where the lines sit in the rectangle.</summary>
    public TextAnchor alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value);
    }

    /// <summary>Wrap or overflow at the rectangle's sides.</summary>
    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontal;
        set => Change(ref _horizontal, value);
    }

    /// <summary>Truncate or overflow at the rectangle's bottom.</summary>
    public VerticalWrapMode verticalOverflow
    {
        get => _vertical;
        set => Change(ref _vertical, value);
    }

    /// <summary>Multiplies the distance between lines; positive.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"Line spacing of '{name}' must be positive, not {value}; it stays {_lineSpacing}.");
                return;
            }

            Change(ref _lineSpacing, value);
        }
    }

    /// <summary>
    /// Whether the label shrinks from <see cref="fontSize"/> (towards <see cref="resizeTextMinSize"/>)
    /// until its lines fit its rectangle; text that still does not fit at the smallest size is
    /// drawn overflowing rather than dropped, so a best-fit label always shows its text.
    /// </summary>
    public bool resizeTextForBestFit
    {
        get => _bestFit;
        set => Change(ref _bestFit, value);
    }

    /// <summary>The smallest size best fit shrinks to; positive (clamped to the font size when larger).</summary>
    public float resizeTextMinSize
    {
        get => _minSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"Smallest size of '{name}' must be positive, not {value}; it stays {_minSize}.");
                return;
            }

            Change(ref _minSize, value);
        }
    }

    /// <summary>The size the label was last laid out at (below <see cref="fontSize"/> when best fit shrank it).</summary>
    public float fontSizeUsed
    {
        get
        {
            EnsureLayout();
            return _sizeUsed;
        }
    }

    /// <summary>Whether tags are read (off: they show as written).</summary>
    public bool supportRichText
    {
        get => _richText;
        set
        {
            if (value != _richText)
            {
                _richText = value;
                _parseDirty = true;
            }
        }
    }

    /// <summary>The characters shown: the text without its tags.</summary>
    public string visibleText
    {
        get
        {
            EnsureParsed();
            return _visible;
        }
    }

    /// <summary>The current layout (made up to date first).</summary>
    public TextLayout layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>Width of the widest line and height of all lines as laid out in the rectangle.</summary>
    public Vector2 preferredSize => layout.preferredSize;

    /// <summary>Width of the widest line as laid out in the rectangle (a speech bubble sizes itself by it).</summary>
    public float preferredWidth => layout.preferredSize.X;

    /// <summary>Height of all lines as laid out at the rectangle's width, truncated lines included.</summary>
    public float preferredHeight => layout.preferredSize.Y;

    /// <inheritdoc/>
    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        // Text is drawn as text commands, not quads.
    }

    /// <inheritdoc/>
    protected internal override void Draw(in UIDrawTarget target)
    {
        Color baseColor = drawColor;
        if (baseColor.a <= 0f)
        {
            return;
        }

        EnsureLayout();
        IReadOnlyList<TextGlyph> glyphs = _layout.glyphs;
        Matrix3x2 world = rectTransform.localToWorld * target.toTarget;
        int start = 0;
        while (start < glyphs.Count)
        {
            TextGlyph first = glyphs[start];
            int end = start + 1;
            while (end < glyphs.Count)
            {
                TextGlyph g = glyphs[end];
                if (g.run != first.run || g.position.Y != first.position.Y || g.index != first.index + (end - start))
                {
                    break;
                }

                end++;
            }

            TextGlyph last = glyphs[end - 1];
            DrawSegment(in target, world, first, last, end - start, baseColor);
            start = end;
        }
    }

    private void DrawSegment(in UIDrawTarget target, Matrix3x2 world, TextGlyph first, TextGlyph last, int length, Color baseColor)
    {
        RichTextStyle style = first.run < _runs.Count ? _runs[first.run].style : RichTextStyle.Plain;
        float size = first.size;
        float top = first.position.Y + _metrics.Ascent(size);
        if (hasClip)
        {
            Span<Vector2> corners = stackalloc Vector2[2];
            Matrix3x2 local = rectTransform.localToWorld;
            corners[0] = Vector2.Transform(new Vector2(first.position.X, top - _metrics.LineHeight(size)), local);
            corners[1] = Vector2.Transform(new Vector2(last.position.X + last.advance, top), local);
            Vector2 min = Vector2.Min(corners[0], corners[1]);
            Vector2 max = Vector2.Max(corners[0], corners[1]);
            if (max.X <= clipRect.xMin || min.X >= clipRect.xMax || max.Y <= clipRect.yMin || min.Y >= clipRect.yMax)
            {
                return;
            }
        }

        Color color = baseColor;
        if (style.hasColor)
        {
            uint c = style.color;
            color = Color.FromBytes((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c);
            color = color.WithAlpha(color.a * baseColor.a);
        }

        // Italics lean by shearing the down vector about the line's top, so a backend that draws text
        // upright still puts every character where the layout placed it.
        Vector2 down = style.italic ? new Vector2(-ItalicShear, -1f) : new Vector2(0f, -1f);
        Vector2 topLeft = Vector2.Transform(new Vector2(first.position.X, top), world);
        Vector2 right = Vector2.TransformNormal(Vector2.UnitX, world);
        Vector2 downWorld = Vector2.TransformNormal(down, world);
        target.list.AddText(_font, _visible, first.index, length, size, color, topLeft, right, downWorld, material,
            target.sortingLayer, target.sortingOrder, target.depth);
        if (style.bold)
        {
            target.list.AddText(_font, _visible, first.index, length, size, color, topLeft + right * (size * BoldShift), right, downWorld, material,
                target.sortingLayer, target.sortingOrder, target.depth);
        }
    }

    private void EnsureParsed()
    {
        if (!_parseDirty)
        {
            return;
        }

        _parser.Parse(_text, _richText, _visibleBuilder, _runs);
        _visible = VisibleString();
        bool bold = _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = _fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (bold || italic)
        {
            for (int i = 0; i < _runs.Count; i++)
            {
                RichTextStyle s = _runs[i].style;
                _runs[i] = _runs[i] with { style = s with { bold = s.bold || bold, italic = s.italic || italic } };
            }
        }

        _parseDirty = false;
        _layoutDirty = true;
    }

    /// <summary>
    /// The parsed characters as a string without a new one where it can: a text without tags is its
    /// own visible text, and characters equal to the ones shown before keep their string. So a label
    /// fed cached strings (a clock's digits) allocates nothing when its text changes.
    /// </summary>
    private string VisibleString()
    {
        if (_visibleBuilder.Length == _text.Length && _visibleBuilder.Equals(_text.AsSpan()))
        {
            return _text;
        }

        if (_visibleBuilder.Equals(_visible.AsSpan()))
        {
            return _visible;
        }

        return _visibleBuilder.ToString();
    }

    private void EnsureLayout()
    {
        EnsureParsed();
        var rt = rectTransform;
        Rect r = rt.rect;
        var key = (_font.isFallback, _font.baseSize, _font.lineHeight);
        if (!_layoutDirty && rt.rectVersion == _layoutRectVersion && key == _fontKey)
        {
            return;
        }

        float size = _fontSize;
        _layout.Layout(_visible, _runs, _metrics, size, r.min, r.max, _alignment, _horizontal, _vertical, _lineSpacing);
        if (_bestFit)
        {
            float smallest = MathF.Min(_minSize, _fontSize);
            while (DoesNotFit(r) && size > smallest)
            {
                size = MathF.Max(smallest, size * BestFitStep);
                _layout.Layout(_visible, _runs, _metrics, size, r.min, r.max, _alignment, _horizontal, _vertical, _lineSpacing);
            }

            if (_layout.truncated)
            {
                _layout.Layout(_visible, _runs, _metrics, size, r.min, r.max, _alignment, _horizontal, VerticalWrapMode.Overflow, _lineSpacing);
            }
        }

        _sizeUsed = size;
        _layoutDirty = false;
        _layoutRectVersion = rt.rectVersion;
        _fontKey = key;
        layoutCount++;
    }

    private bool DoesNotFit(Rect r)
    {
        const float tolerance = 0.001f;
        return _layout.truncated
            || (_vertical == VerticalWrapMode.Overflow && _layout.preferredSize.Y > r.height + tolerance)
            || _layout.preferredSize.X > r.width + tolerance;
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        _layoutDirty = true;
    }
}
