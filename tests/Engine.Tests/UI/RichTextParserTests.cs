/*
 * Checks how markup is split into visible characters and styled runs. Most cases go through
 * Describe, which parses a source, asserts that the runs cover the visible text in order without
 * gaps, and folds the result into one string that a table row can compare. The remaining tests
 * call the parser directly, for what that string can't show: the switch that turns tags off, the
 * clearing of old output, and repeated parsing without allocation.
 */
using System.Text;
using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

public class RichTextParserTests
{
    /// <summary>
    /// Writes the parse as the visible text with each styled run marked by its style, e.g.
    /// "a[b:x]c" for "a&lt;b&gt;x&lt;/b&gt;c", so a table row states the whole outcome.
    /// </summary>
    private static string Describe(string source)
    {
        var parser = new RichTextParser();
        var visible = new StringBuilder();
        var runs = new List<RichTextRun>();
        parser.Parse(source, true, visible, runs);
        var sb = new StringBuilder();
        int covered = 0;
        foreach (var run in runs)
        {
            // Each run has to begin where the one before ended, so a gap, an overlap or a wrong
            // order fails here, before the text is cut out.
            Assert.Equal(covered, run.start);
            covered += run.length;
            string text = visible.ToString(run.start, run.length);
            if (run.style == RichTextStyle.Plain)
            {
                sb.Append(text);
                continue;
            }

            var tags = new List<string>();
            if (run.style.bold)
            {
                tags.Add("b");
            }

            if (run.style.italic)
            {
                tags.Add("i");
            }

            if (run.style.hasColor)
            {
                // The colour is one packed number with red in the highest byte and alpha in the
                // lowest. Eight digits keep leading zeros, so black prints as 000000ff.
                tags.Add(run.style.color.ToString("x8"));
            }

            // A size of zero means that no size tag applies, so it gets no mark.
            if (run.style.size > 0)
            {
                tags.Add("s" + run.style.size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            sb.Append('[').Append(string.Join(",", tags)).Append(':').Append(text).Append(']');
        }

        // The loop only proves that the runs join up; this catches characters left over after the
        // last run.
        Assert.Equal(visible.Length, covered);
        return sb.ToString();
    }

    /// <summary>
    /// A six-digit colour gets full alpha, so #ff8000 becomes ff8000ff, while eight digits carry
    /// their own. Nested tags add up: inside b, i and a colour, the character c has all three
    /// styles, and d after the last close is plain again.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<b>bold</b>c", "a[b:bold]c")]
    [InlineData("<i>it</i>", "[i:it]")]
    [InlineData("<color=#ff8000>hot</color>", "[ff8000ff:hot]")]
    [InlineData("<color=#11223344>dim</color>", "[11223344:dim]")]
    [InlineData("<size=48>big</size>!", "[s48:big]!")]
    [InlineData("<size=12.5>x</size>", "[s12.5:x]")]
    [InlineData("<b>a<i>b<color=#000000>c</color></i></b>d", "[b:a][b,i:b][b,i,000000ff:c]d")]
    [InlineData("<B>caps</B>", "[b:caps]")]
    // Nested colours restore the outer one.
    [InlineData("<color=#ff0000>r<color=#0000ff>b</color>r</color>", "[ff0000ff:r][0000ffff:b][ff0000ff:r]")]
    public void Well_formed_tags_style_the_text_between_them(string source, string expected) =>
        Assert.Equal(expected, Describe(source));

    /// <summary>
    /// A rejected tag keeps its characters in the visible text, and its closing tag stays too, as
    /// that has no open tag left to match.
    /// </summary>
    [Theory]
    [InlineData("<b>never closed", "<b>never closed")]
    [InlineData("stray</b> close", "stray</b> close")]
    [InlineData("<u>unknown</u>", "<u>unknown</u>")]
    [InlineData("<color=red>named</color>", "<color=red>named</color>")]
    [InlineData("<color=#12345>short</color>", "<color=#12345>short</color>")]
    [InlineData("<color=#gg0000>bad hex</color>", "<color=#gg0000>bad hex</color>")]
    [InlineData("<size=-3>neg</size>", "<size=-3>neg</size>")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<size=NaN>x</size>", "<size=NaN>x</size>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<<b>x</b>", "<[b:x]")]
    [InlineData("unterminated <b", "unterminated <b")]
    [InlineData("<>", "<>")]
    // The inner tag is left open inside the bold pair: it stays visible, the bold still applies.
    [InlineData("<b>a<i>b</b>", "[b:a<i>b]")]
    // The close matches the nearest open of its kind; the extra open stays as text.
    [InlineData("<b><b>x</b>", "<b>[b:x]")]
    public void Bad_tags_show_as_plain_characters(string source, string expected) =>
        Assert.Equal(expected, Describe(source));

    [Fact]
    public void With_rich_text_off_tags_are_plain_characters()
    {
        var parser = new RichTextParser();
        var visible = new StringBuilder();
        var runs = new List<RichTextRun>();
        parser.Parse("<b>x</b>", false, visible, runs);
        Assert.Equal("<b>x</b>", visible.ToString());
        // All eight characters of the source, tags included, form a single plain run.
        Assert.Equal(new RichTextRun(0, 8, RichTextStyle.Plain), Assert.Single(runs));
    }

    [Fact]
    public void Empty_and_null_give_no_runs()
    {
        var parser = new RichTextParser();
        // Both outputs start with old content, so the test fails if a null source returns early
        // without clearing them.
        var visible = new StringBuilder("old");
        var runs = new List<RichTextRun> { new(0, 3, RichTextStyle.Plain) };
        parser.Parse(null, true, visible, runs);
        Assert.Equal(0, visible.Length);
        Assert.Empty(runs);
        // A valid pair around nothing leaves no visible characters, and Describe would print an
        // empty styled run as [b:], so this also shows that no such run is made.
        Assert.Equal("", Describe("<b></b>"));
    }

    [Fact]
    public void Reparsing_with_one_parser_allocates_nothing()
    {
        var parser = new RichTextParser();
        var visible = new StringBuilder(64);
        var runs = new List<RichTextRun>(8);
        const string source = "<b>Level <color=#ffcc00>3</color></b> <i>of</i> <size=30>25</size>";
        // The first parse is left out of the measurement, so that buffers can grow and code can be
        // compiled before counting starts.
        parser.Parse(source, true, visible, runs);

        // The least of a few rounds: the runtime may allocate on this thread while it recompiles.
        long allocated = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                parser.Parse(source, true, visible, runs);
            }

            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // The smallest round must be exactly zero: an allocation made by each parse would show in
        // all five rounds and survive the minimum.
        Assert.Equal(0, allocated);
        Assert.Equal("Level 3 of 25", visible.ToString());
    }
}
