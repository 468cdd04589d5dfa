/*
 * Measures how Text picks its font size when best fit is on. Label builds a text box of a given
 * size, and the tests read its layout straight away, without running a frame. Where the text fits,
 * the requested size stays; where it does not, the size drops towards resizeTextMinSize, and below
 * that floor the text overflows instead of disappearing.
 */
using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

/// <summary>Labels that shrink to fit their box, so a larger size never makes the text vanish.</summary>
public class BestFitTests : UIFixture
{
    private Text Label(float width, float height, string text, float size, bool bestFit)
    {
        // Each call makes its own canvas, so the plain and fitted labels of one test do not affect
        // each other.
        var label = Box("label", MakeCanvas("C"), 0, 0, width, height).gameObject.AddComponent<Text>();
        label.fontSize = size;
        label.text = text;
        label.resizeTextForBestFit = bestFit;
        // The tests below rely on this floor of 10 for their expected sizes.
        label.resizeTextMinSize = 10f;
        return label;
    }

    [Theory]
    // box w × h, text, size → lines kept without best fit, and whether best fit shrinks it
    [InlineData(600f, 55f, "QUIBBET", 96f, 0, true)] // a title taller than its band: gone without best fit
    [InlineData(600f, 200f, "QUIBBET", 96f, 1, false)] // fits: drawn at its own size
    [InlineData(300f, 400f, "Episode 1 of the comic, a line that wraps", 40f, 4, false)]
    [InlineData(300f, 60f, "Episode 1 of the comic, a line that wraps", 40f, 1, true)] // three of four lines lost without best fit
    public void A_best_fit_label_shrinks_until_its_lines_fit_and_is_always_drawn(float width, float height, string text, float size, int plainLines, bool shrinks)
    {
        var plain = Label(width, height, text, size, bestFit: false);
        Assert.Equal(plainLines, plain.layout.lineCount);

        var fitted = Label(width, height, text, size, bestFit: true);
        var layout = fitted.layout;
        Assert.True(layout.lineCount >= 1, "a best-fit label dropped its text");
        Assert.False(layout.truncated);
        // Spaces are stripped from both sides, so the check covers the visible characters and
        // their order.
        Assert.Equal(fitted.visibleText.Replace(" ", "", StringComparison.Ordinal),
            new string(layout.glyphs.Select(g => g.character).Where(c => c != ' ').ToArray()));
        Assert.True(layout.preferredSize.Y <= height + 0.01f, $"{layout.preferredSize.Y} is taller than {height}");
        if (shrinks)
        {
            // The upper bound sits just under the requested size, so an unchanged size fails.
            Assert.InRange(fitted.fontSizeUsed, 10f, size - 0.01f);
        }
        else
        {
            Assert.Equal(size, fitted.fontSizeUsed);
        }
    }

    [Fact]
    public void Text_that_cannot_fit_even_at_the_smallest_size_overflows_rather_than_vanishes()
    {
        // A box 4 high cannot hold a line at size 10, so shrinking stops at the floor and all 12
        // characters, spaces included, are still laid out.
        var label = Label(200f, 4f, "Keys held: 3", 40f, bestFit: true);
        Assert.Equal(10f, label.fontSizeUsed);
        Assert.Equal(1, label.layout.lineCount);
        Assert.Equal("Keys held: 3".Length, label.layout.glyphs.Count);
    }

    [Fact]
    public void A_wide_word_that_overflows_sideways_shrinks_to_the_box_width()
    {
        var label = Label(100f, 300f, "WONDERFUL", 60f, bestFit: true);
        // With sideways overflow on, the word may run past the box, and 300 is ample height, so
        // the width of 100 is what must force the shrink.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.True(label.layout.preferredSize.X <= 100.01f, $"{label.layout.preferredSize.X} is wider than the box");
        Assert.True(label.fontSizeUsed < 60f);
    }

    [Fact]
    public void A_smallest_size_that_is_not_positive_is_refused()
    {
        var label = Label(100f, 100f, "a", 20f, bestFit: true);
        label.resizeTextMinSize = 0f;
        label.resizeTextMinSize = float.NaN;
        // Zero and NaN are each refused with one error, and the earlier 10 stays.
        Assert.Equal(10f, label.resizeTextMinSize);
        Assert.Equal(2, ErrorsLogged().Count(e => e.Contains("Smallest size", StringComparison.Ordinal)));
    }
}
