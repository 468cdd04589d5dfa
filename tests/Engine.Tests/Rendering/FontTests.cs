/*
 * Checks text measuring and line wrapping in Font, mostly against the built-in fallback metrics
 * that a new Font starts with. Layout fills a caller-supplied list with TextLine ranges into the
 * text and returns their count, while MeasureLine, MeasureText and GetAdvance give the widths
 * those ranges must agree with. The last test swaps in loaded glyphs through Adopt and returns to
 * the fallback through Release.
 */
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Tests.Rendering;

public sealed class FontTests
{
    // Fallback metrics at 32 px: space 9.6, 'a' 17.6, 'i' 9.6, 'M' 27.2.
    private const float Size = 32f;

    /// <summary>Text, wrap width (0 = none) and the expected lines joined by '|'.</summary>
    public static TheoryData<string, float, string> Wraps => new()
    {
        { "aa aa aa", 0f, "aa aa aa" },
        { "aa aa aa", 80f, "aa aa|aa" },
        { "aa aa aa", 40f, "aa|aa|aa" },
        { "aa   aa", 50f, "aa|aa" },
        { "aaaaaa", 40f, "aa|aa|aa" },
        { "aa\naa aa", 90f, "aa|aa aa" },
        { "aa\n\naa", 0f, "aa||aa" },
        { "", 100f, "" },
        { "a\u00E9\u20ACz", 0f, "a\u00E9\u20ACz" },
    };

    /// <summary>
    /// Two 'a' take 35.2 px, so "aa aa" is 35.2 + 9.6 + 35.2 = 80 px and still fits a limit of
    /// exactly 80. At 40 px a third 'a' would reach 52.8, which splits even a word without spaces.
    /// Spaces at a wrap belong to neither line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wraps))]
    public void Layout_breaks_at_newlines_and_at_the_last_space_that_fits(string text, float maxWidth, string expected)
    {
        var font = new Font("test", Font.SansFamilies);
        var lines = new List<TextLine>();

        int count = font.Layout(text, Size, maxWidth, lines);

        Assert.Equal(expected, string.Join('|', lines.Select(l => text.Substring(l.start, l.length))));
        Assert.Equal(lines.Count, count);
        foreach (var line in lines)
        {
            Assert.Equal(font.MeasureLine(text.AsSpan(line.start, line.length), Size), line.width, 3);
            // A single character wider than the limit may overflow, because it cannot be split
            // further.
            Assert.True(maxWidth <= 0 || line.width <= maxWidth || line.length == 1, $"line \"{text.Substring(line.start, line.length)}\" overflows");
        }
    }

    [Fact]
    public void Measures_width_of_the_widest_line_and_height_of_all_lines()
    {
        var font = new Font("test", Font.SansFamilies);

        var size = font.MeasureText("aa\naMa", Size);

        // The second line, "aMa", is the wider one at 62.4 px against 35.2 for "aa".
        Assert.Equal(17.6f + 27.2f + 17.6f, size.X, 3);
        Assert.Equal(2 * 32f * Font.FallbackLineSpacing, size.Y, 3);
        // Widths grow in proportion to the size, so doubling 32 px to 64 px doubles the result.
        Assert.Equal(font.MeasureText("aa", 64f).X, 2 * font.MeasureText("aa", 32f).X, 3);
        Assert.True(font.GetAdvance('i', Size) < font.GetAdvance('a', Size));
        Assert.True(font.GetAdvance('a', Size) < font.GetAdvance('M', Size));
        Assert.Equal(0f, font.GetAdvance('\t', Size));
        Assert.Equal(font.GetAdvance('?', Size), font.GetAdvance('\u20AC', Size)); // past Latin-1: measured as '?'
    }

    [Fact]
    public void Laying_out_into_a_list_with_room_allocates_nothing()
    {
        var font = new Font("test", Font.SansFamilies);
        var lines = new List<TextLine>(16);
        const string text = "Tap to flip the ball's polarity, then roll to the gate.";
        // A first pass outside the measurement keeps one-time costs out of the count taken below.
        font.Layout(text, Size, 200f, lines);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int count = font.Layout(text, Size, 200f, lines);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(count > 1);
    }

    [Fact]
    public void A_loaded_font_replaces_the_fallback_metrics_and_can_go_back()
    {
        var font = new Font("test", Font.SansFamilies);
        var glyphs = new GlyphMetrics[Font.CharacterCount];
        // With identical glyphs the expected widths don't depend on which letters are measured.
        Array.Fill(glyphs, new GlyphMetrics(10f, 0f, 0f, 10f, 10f));

        font.Adopt("Some Family", 20, 25f, glyphs, new object());

        Assert.False(font.isFallback);
        Assert.Equal("Some Family", font.loadedFamily);
        // The glyphs were supplied for 20 px, so two of them measure 2 * 10 there, and the line
        // height of 25 scales to 25 * 40 / 20 = 50 at 40 px.
        Assert.Equal(20f, font.MeasureLine("ab", 20f));
        Assert.Equal(50f, font.GetLineHeight(40f));
        // A glyph array of the wrong length is refused with an exception.
        Assert.Throws<ArgumentException>(() => font.Adopt("Bad", 20, 25f, new GlyphMetrics[10], new object()));

        font.Release();
        Assert.True(font.isFallback);
        Assert.Equal(2 * 17.6f, font.MeasureLine("aa", 32f), 3);
    }
}
