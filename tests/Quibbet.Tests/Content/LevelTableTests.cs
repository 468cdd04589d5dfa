/*
 * Runs LevelTable.Splice on small documents and compares whole results; a local helper puts the
 * real markers and list in place of the placeholders in both input and expected text.
 */
using Quibbet.LevelTool;

namespace Quibbet.Tests.Content;

/// <summary>The level list goes into its own section of the levels document and leaves the rest alone.</summary>
public sealed class LevelTableTests
{
    private static readonly string List = LevelTable.Begin + "\nnew list\n" + LevelTable.End + "\n";

    /// <summary>
    /// Without markers, or with the end marker before the begin marker, the list goes after a blank
    /// line at the end; an end marker with no newline after it still closes its section.
    /// </summary>
    [Theory]
    [InlineData("# Levels\nformat notes\n", "# Levels\nformat notes\n\n" + "{list}")]
    [InlineData("# Levels\n{begin}\nold list\n{end}\nafter\n", "# Levels\n{list}after\n")]
    [InlineData("# Levels\n{begin}\nold list\n{end}", "# Levels\n{list}")]
    [InlineData("# Levels\n{end}\nstray\n{begin}\n", "# Levels\n{end}\nstray\n{begin}\n\n{list}")]
    public void The_list_replaces_its_section_or_is_added_at_the_end(string document, string expected)
    {
        string Fill(string s) => s.Replace("{begin}", LevelTable.Begin, StringComparison.Ordinal)
            .Replace("{end}", LevelTable.End, StringComparison.Ordinal).Replace("{list}", List, StringComparison.Ordinal);
        Assert.Equal(Fill(expected), LevelTable.Splice(Fill(document), List));
    }
}
