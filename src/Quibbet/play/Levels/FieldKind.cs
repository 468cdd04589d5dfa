namespace Quibbet.Play.Levels;

/// <summary>The kind of value a piece field takes in a level file.</summary>
public enum FieldKind
{
    /// <summary>A finite number.</summary>
    Float,

    /// <summary>A whole number.</summary>
    Int,

    /// <summary><c>true</c> or <c>false</c>.</summary>
    Bool,

    /// <summary>One of the names of an enumeration, spelled as the game spells it.</summary>
    Enum,

    /// <summary>Another piece, by its id.</summary>
    Link,

    /// <summary>A list of other pieces, by id.</summary>
    LinkList,

    /// <summary>A list of points <c>[x, y]</c>.</summary>
    Points,

    /// <summary>A line of text shown in the level, at most <see cref="LevelFileLoader.MaximumTextLength"/> characters.</summary>
    Text,
}
