using System.Globalization;
using System.Text;

namespace Quibbet.Engine.UI;

/// <summary>
/// Turns a label's source text with <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>,
/// <c>&lt;color=#rrggbb[aa]&gt;</c> and <c>&lt;size=n&gt;</c> tags (nested freely) into the visible
/// characters and the runs of style over them.
/// </summary>
/// <remarks>
/// A tag counts only when it is well formed, known, and paired: an opening tag that is never
/// closed, a closing tag with no opening tag, or an unknown tag stays in the text as plain
/// characters. A closing tag pairs with the nearest open tag of its kind; tags opened inside that
/// pair and left open are shown as plain characters. Parsing never throws. One parser keeps its
/// working lists between calls, so re-parsing a label allocates nothing once they have grown.
/// </remarks>
public sealed class RichTextParser
{
    private enum TagKind : byte
    {
        Bold,
        Italic,
        Color,
        Size,
    }

    private struct Tag
    {
        public int start;
        public int end; // one past '>'
        public TagKind kind;
        public bool closing;
        public bool matched;
        public uint color;
        public float size;
    }

    private readonly List<Tag> _tags = new();
    private readonly List<int> _open = new();
    private readonly List<RichTextStyle> _styles = new();

    /// <summary>
    /// Parses <paramref name="source"/>: the visible characters are written to
    /// <paramref name="visible"/> and the style runs (in order, covering every visible character,
    /// adjacent runs of equal style merged) to <paramref name="runs"/>; both are cleared first.
    /// With <paramref name="richText"/> off the whole source is visible as one plain run.
    /// </summary>
    public void Parse(string? source, bool richText, StringBuilder visible, List<RichTextRun> runs)
    {
        visible.Clear();
        runs.Clear();
        if (string.IsNullOrEmpty(source))
        {
            return;
        }

        if (!richText || source.IndexOf('<') < 0)
        {
            visible.Append(source);
            runs.Add(new RichTextRun(0, source.Length, RichTextStyle.Plain));
            return;
        }

        FindTags(source);
        PairTags();
        Emit(source, visible, runs);
    }

    private void FindTags(string source)
    {
        _tags.Clear();
        int i = 0;
        while (i < source.Length)
        {
            int lt = source.IndexOf('<', i);
            if (lt < 0)
            {
                break;
            }

            int gt = source.IndexOf('>', lt + 1);
            if (gt < 0)
            {
                break;
            }

            int nextLt = source.IndexOf('<', lt + 1, gt - lt - 1);
            if (nextLt >= 0)
            {
                // "<<b>": the first '<' is plain text; try again from the inner one.
                i = nextLt;
                continue;
            }

            if (TryReadTag(source.AsSpan(lt + 1, gt - lt - 1), out Tag tag))
            {
                tag.start = lt;
                tag.end = gt + 1;
                _tags.Add(tag);
            }

            i = gt + 1;
        }
    }

    private static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        if (body.Length > 0 && body[0] == '/')
        {
            tag.closing = true;
            body = body[1..];
            if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                tag.kind = TagKind.Bold;
            }
            else if (body.Equals("i", StringComparison.OrdinalIgnoreCase))
            {
                tag.kind = TagKind.Italic;
            }
            else if (body.Equals("color", StringComparison.OrdinalIgnoreCase))
            {
                tag.kind = TagKind.Color;
            }
            else if (body.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                tag.kind = TagKind.Size;
            }
            else
            {
                return false;
            }

            return true;
        }

        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag.kind = TagKind.Bold;
            return true;
        }

        if (body.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            tag.kind = TagKind.Italic;
            return true;
        }

        const string colorPrefix = "color=";
        if (body.StartsWith(colorPrefix, StringComparison.OrdinalIgnoreCase))
        {
            tag.kind = TagKind.Color;
            return TryParseHexColor(body[colorPrefix.Length..], out tag.color);
        }

        const string sizePrefix = "size=";
        if (body.StartsWith(sizePrefix, StringComparison.OrdinalIgnoreCase))
        {
            tag.kind = TagKind.Size;
            return float.TryParse(body[sizePrefix.Length..], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out tag.size)
                && float.IsFinite(tag.size) && tag.size > 0f;
        }

        return false;
    }

    /// <summary>Reads "#rrggbb" (opaque) or "#rrggbbaa" into 0xRRGGBBAA.</summary>
    public static bool TryParseHexColor(ReadOnlySpan<char> text, out uint rgba)
    {
        rgba = 0;
        if (text.Length != 7 && text.Length != 9 || text[0] != '#')
        {
            return false;
        }

        if (!uint.TryParse(text[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }

        rgba = text.Length == 7 ? (value << 8) | 0xFFu : value;
        return true;
    }

    private void PairTags()
    {
        _open.Clear();
        for (int t = 0; t < _tags.Count; t++)
        {
            Tag tag = _tags[t];
            if (!tag.closing)
            {
                _open.Add(t);
                continue;
            }

            for (int s = _open.Count - 1; s >= 0; s--)
            {
                int o = _open[s];
                if (_tags[o].kind != tag.kind)
                {
                    continue;
                }

                Tag opening = _tags[o];
                opening.matched = true;
                _tags[o] = opening;
                tag.matched = true;
                _tags[t] = tag;
                // Tags opened inside this pair and still open are never closed: plain text.
                _open.RemoveRange(s, _open.Count - s);
                break;
            }
        }
    }

    private void Emit(string source, StringBuilder visible, List<RichTextRun> runs)
    {
        _styles.Clear();
        RichTextStyle style = RichTextStyle.Plain;
        int runStart = 0;
        int pos = 0;
        for (int t = 0; t < _tags.Count; t++)
        {
            Tag tag = _tags[t];
            if (!tag.matched)
            {
                continue;
            }

            visible.Append(source, pos, tag.start - pos);
            pos = tag.end;
            RichTextStyle next;
            if (tag.closing)
            {
                next = _styles[^1];
                _styles.RemoveAt(_styles.Count - 1);
            }
            else
            {
                _styles.Add(style);
                next = tag.kind switch
                {
                    TagKind.Bold => style with { bold = true },
                    TagKind.Italic => style with { italic = true },
                    TagKind.Color => style with { hasColor = true, color = tag.color },
                    _ => style with { size = tag.size },
                };
            }

            if (next != style)
            {
                AddRun(runs, runStart, visible.Length - runStart, style);
                runStart = visible.Length;
                style = next;
            }
        }

        visible.Append(source, pos, source.Length - pos);
        AddRun(runs, runStart, visible.Length - runStart, style);
    }

    private static void AddRun(List<RichTextRun> runs, int start, int length, RichTextStyle style)
    {
        if (length <= 0)
        {
            return;
        }

        if (runs.Count > 0 && runs[^1].style == style && runs[^1].start + runs[^1].length == start)
        {
            runs[^1] = runs[^1] with { length = runs[^1].length + length };
            return;
        }

        runs.Add(new RichTextRun(start, length, style));
    }
}
