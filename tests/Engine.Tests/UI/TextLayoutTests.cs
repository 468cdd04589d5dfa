/*
 * Checks line breaking, alignment and glyph positions in text layout, using a font whose
 * characters have a fixed width so that each expected number can be worked out by hand. Lay runs
 * the real parser first and hands its visible text and runs to the layout, so sources may contain
 * style tags. Tests then read the glyph positions directly, or through Lines, which rebuilds the
 * broken lines from them. Y grows upwards, so the first line has the highest baseline.
 */
using System.Numerics;
using System.Text;
using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

public class TextLayoutTests
{
    // A 10-unit font with MonoMetrics: 5 units a character, lines 12.5 apart.
    private const float Size = 10f;

    private static (TextLayout layout, string text) Lay(string source, float width, float height,
        TextAnchor anchor = TextAnchor.UpperLeft, HorizontalWrapMode h = HorizontalWrapMode.Wrap,
        VerticalWrapMode v = VerticalWrapMode.Overflow, float spacing = 1f)
    {
        var visible = new StringBuilder();
        var runs = new List<RichTextRun>();
        new RichTextParser().Parse(source, true, visible, runs);
        var layout = new TextLayout();
        string text = visible.ToString();
        // The rectangle starts at zero, so its top edge lies at y = height and its right edge at x
        // = width.
        layout.Layout(text, runs, new MonoMetrics(), Size, Vector2.Zero, new Vector2(width, height), anchor, h, v, spacing);
        return (layout, text);
    }

    /// <summary>The kept lines as text, split where the baseline changes.</summary>
    private static string Lines(TextLayout layout)
    {
        var sb = new StringBuilder();
        // Null until the first glyph, so that no separator is written before the first line.
        float? baseline = null;
        foreach (var g in layout.glyphs)
        {
            // Exact comparison works because glyphs on one line share one baseline, even when
            // their sizes differ.
            if (baseline is float b && g.position.Y != b)
            {
                sb.Append('|');
            }

            baseline = g.position.Y;
            sb.Append(g.character);
        }

        return sb.ToString();
    }

    [Theory]
    // 40 units wide = 8 characters a line.
    [InlineData("short", "short")]
    [InlineData("the quick brown fox", "the |quick |brown |fox")]
    [InlineData("abcdefghijkl", "abcdefgh|ijkl")]
    [InlineData("one\ntwo", "one|two")]
    [InlineData("fits in8", "fits in8")]
    [InlineData("spaces   hang", "spaces   |hang")]
    [InlineData("a verylongwordhere b", "a |verylong|wordhere |b")]
    public void Wrapping_breaks_at_spaces_then_inside_long_words(string source, string expected)
    {
        var (layout, _) = Lay(source, 40f, 1000f);
        // Spaces at a break stay on the line they end, even past the width: "spaces" and its three
        // spaces take 45 of 40 units. The 16-letter word starts on a line of its own and is then
        // cut after 8 letters.
        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void Overflow_keeps_one_line()
    {
        var (layout, _) = Lay("the quick brown fox", 40f, 1000f, h: HorizontalWrapMode.Overflow);
        Assert.Equal(1, layout.lineCount);
        // All 19 characters count, so the preferred width is 95 although the rectangle is only 40
        // wide.
        Assert.Equal(19 * 5f, layout.preferredSize.X);
    }

    [Theory]
    // anchor → x of the first glyph, baseline of the first line, in a 100x100 rect; "abcd" is 20 wide, 12.5 high.
    [InlineData(TextAnchor.UpperLeft, 0f, 90f)]
    [InlineData(TextAnchor.UpperCenter, 40f, 90f)]
    [InlineData(TextAnchor.UpperRight, 80f, 90f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 46.25f)]
    [InlineData(TextAnchor.LowerRight, 80f, 2.5f)]
    public void Anchor_places_the_block(TextAnchor anchor, float x, float baseline)
    {
        var (layout, _) = Lay("abcd", 100f, 100f, anchor);
        // Centred, the 20-wide text starts at (100 - 20) / 2 = 40; right-aligned, at 100 - 20 =
        // 80.
        Assert.Equal(x, layout.glyphs[0].position.X, 3);
        // The baseline is 10 below the top of the block. Upper: 100 - 10 = 90. Middle: the block's
        // top is at 50 + 6.25, giving 46.25. Lower: the top is at 12.5, giving 2.5.
        Assert.Equal(baseline, layout.glyphs[0].position.Y, 3);
    }

    [Fact]
    public void Trailing_spaces_do_not_push_centred_lines_off_centre()
    {
        var (layout, _) = Lay("ab cd", 15f, 100f, TextAnchor.UpperCenter);
        Assert.Equal("ab |cd", Lines(layout));
        // "ab" and "cd" are both 10 wide: both start 2.5 in.
        Assert.Equal(2.5f, layout.glyphs[0].position.X, 3);
        // Glyph 3 is the "c", because the space before it keeps its own glyph at index 2.
        Assert.Equal(2.5f, layout.glyphs[3].position.X, 3);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit()
    {
        // Three lines of 12.5 in a 30-high rect: two fit.
        var (layout, _) = Lay("aaa\nbbb\nccc", 100f, 30f, v: VerticalWrapMode.Truncate);
        Assert.Equal("aaa|bbb", Lines(layout));
        Assert.True(layout.truncated);
        // The preferred height still counts the dropped line, 3 times 12.5, so a caller can learn
        // how much room the whole text needs.
        Assert.Equal(37.5f, layout.preferredSize.Y);

        var (all, _) = Lay("aaa\nbbb\nccc", 100f, 30f, v: VerticalWrapMode.Overflow);
        Assert.Equal("aaa|bbb|ccc", Lines(all));
        Assert.False(all.truncated);
    }

    [Fact]
    public void Sizes_from_tags_widen_characters_and_lines()
    {
        var (layout, _) = Lay("a<size=20>B</size>c\nd", 100f, 100f);
        // At size 20 the B is 10 wide, twice the usual 5, which moves c from 10 to 15.
        Assert.Equal(new[] { 0f, 5f, 15f }, new[] { layout.glyphs[0].position.X, layout.glyphs[1].position.X, layout.glyphs[2].position.X });
        Assert.Equal(20f, layout.glyphs[1].size);
        // The first line is as tall as its biggest character (25): its baseline is 20 below the top;
        // the second line starts 25 down and has its baseline 10 below that.
        Assert.Equal(80f, layout.glyphs[0].position.Y, 3);
        Assert.Equal(65f, layout.glyphs[3].position.Y, 3);
    }

    [Fact]
    public void Line_spacing_scales_the_distance_between_baselines()
    {
        var (layout, _) = Lay("a\nb", 100f, 100f, spacing: 2f);
        // Twice the normal distance of 12.5. The first baseline is the higher one, so the
        // difference is positive.
        Assert.Equal(25f, layout.glyphs[0].position.Y - layout.glyphs[1].position.Y, 3);
    }

    [Fact]
    public void Bold_characters_advance_further()
    {
        var (layout, _) = Lay("<b>ab</b>c", 100f, 100f);
        // The second glyph shows the advance of the first: the normal 5 plus an extra share of the
        // font size.
        Assert.Equal(5f + Size * TextLayout.BoldExtraAdvance, layout.glyphs[1].position.X, 4);
    }
}
