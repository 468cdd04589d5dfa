namespace Quibbet.Engine.UI;

/// <summary>What a label does with a line wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks the line at the last space that fits (or inside a word too long for a line).</summary>
    Wrap,

    /// <summary>Lets the line run past the rectangle's sides.</summary>
    Overflow,
}
