namespace Quibbet.Engine.Rendering;

/// <summary>
/// A typeface with the metrics of its Latin-1 characters, so texts are measured and laid out the same
/// way headless and on screen. The game has two: <see cref="comic"/> for comic lettering and
/// <see cref="sans"/> for plain text. Until a backend loads the real font files, both carry the built-in
/// fallback metrics (<see cref="isFallback"/>), which keep layout working in tests and tools.
/// </summary>
public sealed class Font
{
    /// <summary>Characters with metrics: the Latin-1 code points.</summary>
    public const int CharacterCount = 256;

    /// <summary>First printable character; below it nothing is drawn.</summary>
    public const char FirstPrintable = ' ';

    /// <summary>Pixel size at which the fallback metrics are given.</summary>
    public const int FallbackBaseSize = 32;

    /// <summary>Line height of the fallback metrics, as a share of the size.</summary>
    public const float FallbackLineSpacing = 1.2f;

    /// <summary>Font families preferred for comic lettering, best first.</summary>
    public static readonly string[] ComicFamilies = ["Comic Neue", "DejaVu Sans"];

    /// <summary>Font families preferred for plain text, best first.</summary>
    public static readonly string[] SansFamilies = ["DejaVu Sans"];

    private static int s_nextId;

    private GlyphMetrics[] _glyphs;

    /// <summary>Makes a font carrying the fallback metrics; a backend may replace them with a real font's.</summary>
    public Font(string name, IReadOnlyList<string> families)
    {
        this.name = name;
        this.families = families;
        id = Interlocked.Increment(ref s_nextId);
        _glyphs = FallbackGlyphs();
        baseSize = FallbackBaseSize;
        lineHeight = FallbackBaseSize * FallbackLineSpacing;
        isFallback = true;
    }

    /// <summary>The comic lettering font (Comic Neue, else DejaVu Sans, else the backend's built-in font).</summary>
    public static Font comic { get; } = new("Comic", ComicFamilies);

    /// <summary>The plain text font (DejaVu Sans, else the backend's built-in font).</summary>
    public static Font sans { get; } = new("Sans", SansFamilies);

    /// <summary>Short name used in logs ("Comic", "Sans").</summary>
    public string name { get; }

    /// <summary>Font families tried in order by a backend that loads real fonts.</summary>
    public IReadOnlyList<string> families { get; }

    /// <summary>Distinct id, used to batch text by font.</summary>
    public int id { get; }

    /// <summary>Pixel size at which the metrics are given; other sizes scale them.</summary>
    public int baseSize { get; private set; }

    /// <summary>Distance between two lines' tops at <see cref="baseSize"/>, in pixels.</summary>
    public float lineHeight { get; private set; }

    /// <summary>True while the font carries the built-in metrics rather than a loaded font file's.</summary>
    public bool isFallback { get; private set; }

    /// <summary>The family whose file was loaded, or null with the fallback metrics.</summary>
    public string? loadedFamily { get; private set; }

    /// <summary>What the backend drew this font with; opaque to the engine.</summary>
    internal object? backendHandle { get; private set; }

    /// <summary>Metrics of <paramref name="c"/> at <see cref="baseSize"/>; characters past Latin-1 use '?'.</summary>
    public GlyphMetrics GetGlyph(char c) => _glyphs[c < CharacterCount ? c : '?'];

    /// <summary>How far the pen moves for <paramref name="c"/> at <paramref name="size"/> pixels.</summary>
    public float GetAdvance(char c, float size) => c < FirstPrintable ? 0f : GetGlyph(c).advance * size / baseSize;

    /// <summary>Line height at <paramref name="size"/> pixels.</summary>
    public float GetLineHeight(float size) => lineHeight * size / baseSize;

    /// <summary>Width of one line of text at <paramref name="size"/> pixels (line breaks are not looked at).</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float size)
    {
        float width = 0f;
        foreach (char c in text)
        {
            width += GetAdvance(c, size);
        }

        return width;
    }

    /// <summary>
    /// Size of <paramref name="text"/> at <paramref name="size"/> pixels, laid out by
    /// <see cref="Layout"/> with <paramref name="maxWidth"/> (0 or less: no wrapping).
    /// </summary>
    public System.Numerics.Vector2 MeasureText(string text, float size, float maxWidth = 0f)
    {
        float width = 0f;
        int lines = 0;
        Scan(text, size, maxWidth, null, ref width, ref lines);
        return new System.Numerics.Vector2(width, lines * GetLineHeight(size));
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines at '\n' and, when <paramref name="maxWidth"/> is
    /// positive, at the last space that keeps a line within it (a word longer than the width is cut
    /// where it overflows). Spaces at a wrap point belong to no line. Appends the lines to
    /// <paramref name="lines"/> (cleared first) and returns the count; allocates nothing once the list
    /// has room.
    /// </summary>
    public int Layout(string text, float size, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        float width = 0f;
        int count = 0;
        Scan(text, size, maxWidth, lines, ref width, ref count);
        return count;
    }

    /// <summary>
    /// Replaces the fallback metrics with a loaded font's. <paramref name="glyphs"/> holds
    /// <see cref="CharacterCount"/> entries at <paramref name="size"/> pixels.
    /// </summary>
    internal void Adopt(string family, int size, float height, GlyphMetrics[] glyphs, object handle)
    {
        if (glyphs.Length != CharacterCount || size <= 0)
        {
            throw new ArgumentException("a font needs metrics for every Latin-1 character at a positive size");
        }

        _glyphs = glyphs;
        baseSize = size;
        lineHeight = height;
        backendHandle = handle;
        loadedFamily = family;
        isFallback = false;
    }

    /// <summary>Goes back to the fallback metrics (the backend closed or could not load the font).</summary>
    internal void Release()
    {
        _glyphs = FallbackGlyphs();
        baseSize = FallbackBaseSize;
        lineHeight = FallbackBaseSize * FallbackLineSpacing;
        backendHandle = null;
        loadedFamily = null;
        isFallback = true;
    }

    private void Scan(string text, float size, float maxWidth, List<TextLine>? lines, ref float widest, ref int count)
    {
        int lineStart = 0;
        float lineWidth = 0f;
        int breakEnd = -1;
        float widthAtBreak = 0f;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                Emit(lines, lineStart, i - lineStart, lineWidth, ref widest, ref count);
                i++;
                lineStart = i;
                lineWidth = 0f;
                breakEnd = -1;
                continue;
            }

            float advance = GetAdvance(c, size);
            if (maxWidth > 0f && c != ' ' && lineWidth + advance > maxWidth && i > lineStart)
            {
                if (breakEnd > lineStart)
                {
                    Emit(lines, lineStart, breakEnd - lineStart, widthAtBreak, ref widest, ref count);
                    i = breakEnd;
                }
                else
                {
                    Emit(lines, lineStart, i - lineStart, lineWidth, ref widest, ref count);
                }

                while (i < text.Length && text[i] == ' ')
                {
                    i++;
                }

                lineStart = i;
                lineWidth = 0f;
                breakEnd = -1;
                continue;
            }

            if (c == ' ' && (i == lineStart || text[i - 1] != ' '))
            {
                breakEnd = i;
                widthAtBreak = lineWidth;
            }

            lineWidth += advance;
            i++;
        }

        Emit(lines, lineStart, text.Length - lineStart, lineWidth, ref widest, ref count);
    }

    private static void Emit(List<TextLine>? lines, int start, int length, float width, ref float widest, ref int count)
    {
        lines?.Add(new TextLine(start, length, width));
        widest = MathF.Max(widest, width);
        count++;
    }

    /// <summary>
    /// Built-in proportional metrics shaped like a sans font: narrow, normal, wide and capital letters
    /// differ, so wrapping behaves as it will with a real font.
    /// </summary>
    private static GlyphMetrics[] FallbackGlyphs()
    {
        const float size = FallbackBaseSize;
        const float space = 0.3f;
        const float narrow = 0.3f;
        const float normal = 0.55f;
        const float capital = 0.68f;
        const float wide = 0.85f;
        const float top = 0.2f;
        const float glyphHeight = 0.75f;
        var glyphs = new GlyphMetrics[CharacterCount];
        for (int code = 0; code < CharacterCount; code++)
        {
            char c = (char)code;
            float em = c switch
            {
                < FirstPrintable => 0f,
                ' ' or '\u00A0' => space,
                'i' or 'j' or 'l' or 'I' or '.' or ',' or ';' or ':' or '!' or '|' or '\'' or '`' => narrow,
                'm' or 'w' or 'M' or 'W' or '@' or '%' => wide,
                >= 'A' and <= 'Z' => capital,
                _ => normal,
            };
            float advance = em * size;
            bool blank = c <= ' ' || c == '\u00A0';
            glyphs[code] = new GlyphMetrics(advance, advance * 0.05f, top * size, blank ? 0f : advance * 0.9f, blank ? 0f : glyphHeight * size);
        }

        return glyphs;
    }
}
