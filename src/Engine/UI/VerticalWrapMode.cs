namespace Quibbet.Engine.UI;

/// <summary>What a label does with lines below its rectangle's bottom.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit wholly are not drawn.</summary>
    Truncate,

    /// <summary>Lines run past the rectangle's bottom (or top, for lower anchors).</summary>
    Overflow,
}
