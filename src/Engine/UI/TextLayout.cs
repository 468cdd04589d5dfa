using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// Places a label's visible characters in its rectangle: style runs give each character its size,
/// lines break at newlines and (when wrapping) at the last space that fits, or inside a word too
/// long for a line; lines are aligned by the anchor, spaced by the tallest size on each line times
/// the line spacing, and dropped when truncating lines that do not fit wholly. A layout object
/// keeps its lists between calls, so laying out again allocates nothing once they have grown.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Extra advance of a bold character, as a fraction of its size (bold is drawn thicker).</summary>
    public const float BoldExtraAdvance = 0.04f;

    private struct Line
    {
        public int start;
        public int end;
        public float width;
        public float size;
    }

    private readonly List<TextGlyph> _glyphs = new();
    private readonly List<Line> _lines = new();

    /// <summary>The placed characters of the kept lines, spaces included, in reading order.</summary>
    public IReadOnlyList<TextGlyph> glyphs => _glyphs;

    /// <summary>Number of lines kept.</summary>
    public int lineCount { get; private set; }

    /// <summary>Width of the widest line and height of all lines, before truncation.</summary>
    public Vector2 preferredSize { get; private set; }

    /// <summary>Whether truncation dropped any line.</summary>
    public bool truncated { get; private set; }

    /// <summary>Lays out <paramref name="text"/> styled by <paramref name="runs"/> in <paramref name="min"/> … <paramref name="max"/>.</summary>
    public void Layout(ReadOnlySpan<char> text, List<RichTextRun> runs, ITextMetrics metrics, float fontSize,
        Vector2 min, Vector2 max, TextAnchor anchor, HorizontalWrapMode horizontal, VerticalWrapMode vertical, float lineSpacing)
    {
        _glyphs.Clear();
        _lines.Clear();
        lineCount = 0;
        truncated = false;
        preferredSize = Vector2.Zero;
        if (text.Length == 0)
        {
            return;
        }

        BreakLines(text, runs, metrics, fontSize, max.X - min.X, horizontal == HorizontalWrapMode.Wrap);
        Place(metrics, min, max, anchor, vertical == VerticalWrapMode.Truncate, lineSpacing);
    }

    private void BreakLines(ReadOnlySpan<char> text, List<RichTextRun> runs, ITextMetrics metrics, float fontSize, float width, bool wrap)
    {
        wrap &= width > 0f;
        int run = 0;
        int lineStart = 0;
        int breakAt = -1;
        float x = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            while (run < runs.Count - 1 && i >= runs[run].start + runs[run].length)
            {
                run++;
            }

            RichTextStyle style = run < runs.Count ? runs[run].style : RichTextStyle.Plain;
            float size = style.size > 0f ? style.size : fontSize;
            char c = text[i];
            if (c == '\n')
            {
                EndLine(lineStart, _glyphs.Count, fontSize);
                lineStart = _glyphs.Count;
                breakAt = -1;
                x = 0f;
                continue;
            }

            if (c == '\r')
            {
                continue;
            }

            float advance = metrics.Advance(c, size) + (style.bold ? size * BoldExtraAdvance : 0f);
            while (wrap && c != ' ' && x + advance > width && _glyphs.Count > lineStart)
            {
                if (breakAt > lineStart && breakAt < _glyphs.Count)
                {
                    // Carry the word begun after the last space over to a new line.
                    EndLine(lineStart, breakAt, fontSize);
                    float shift = _glyphs[breakAt].position.X;
                    for (int g = breakAt; g < _glyphs.Count; g++)
                    {
                        TextGlyph moved = _glyphs[g];
                        moved.position = new Vector2(moved.position.X - shift, 0f);
                        _glyphs[g] = moved;
                    }

                    x -= shift;
                    lineStart = breakAt;
                }
                else
                {
                    EndLine(lineStart, _glyphs.Count, fontSize);
                    lineStart = _glyphs.Count;
                    x = 0f;
                }

                breakAt = -1;
            }

            _glyphs.Add(new TextGlyph(c, new Vector2(x, 0f), size, run, advance, i));
            x += advance;
            if (c == ' ')
            {
                breakAt = _glyphs.Count;
            }
        }

        EndLine(lineStart, _glyphs.Count, fontSize);
    }

    private void EndLine(int start, int end, float fontSize)
    {
        float size = 0f;
        float width = 0f;
        for (int g = start; g < end; g++)
        {
            TextGlyph glyph = _glyphs[g];
            size = MathF.Max(size, glyph.size);
            if (glyph.character != ' ')
            {
                width = glyph.position.X + glyph.advance;
            }
        }

        _lines.Add(new Line { start = start, end = end, width = width, size = size > 0f ? size : fontSize });
    }

    private void Place(ITextMetrics metrics, Vector2 min, Vector2 max, TextAnchor anchor, bool truncate, float lineSpacing)
    {
        float height = 0f;
        float widest = 0f;
        for (int l = 0; l < _lines.Count; l++)
        {
            height += metrics.LineHeight(_lines[l].size) * lineSpacing;
            widest = MathF.Max(widest, _lines[l].width);
        }

        preferredSize = new Vector2(widest, height);
        int row = (int)anchor / 3;
        int column = (int)anchor % 3;
        float top = row switch
        {
            0 => max.Y,
            1 => (min.Y + max.Y) * 0.5f + height * 0.5f,
            _ => min.Y + height,
        };

        const float fitTolerance = 0.001f;
        int kept = 0;
        float lineTop = top;
        for (int l = 0; l < _lines.Count; l++)
        {
            Line line = _lines[l];
            float lineHeight = metrics.LineHeight(line.size) * lineSpacing;
            float baseline = lineTop - metrics.Ascent(line.size) * MathF.Min(lineSpacing, 1f);
            float bottom = lineTop - lineHeight;
            lineTop = bottom;
            if (truncate && (bottom < min.Y - fitTolerance || lineTop + lineHeight > max.Y + fitTolerance))
            {
                truncated = true;
                continue;
            }

            float left = column switch
            {
                0 => min.X,
                1 => (min.X + max.X - line.width) * 0.5f,
                _ => max.X - line.width,
            };
            for (int g = line.start; g < line.end; g++)
            {
                TextGlyph glyph = _glyphs[g];
                glyph.position = new Vector2(left + glyph.position.X, baseline);
                _glyphs[kept++] = glyph;
            }

            lineCount++;
        }

        _glyphs.RemoveRange(kept, _glyphs.Count - kept);
    }
}
