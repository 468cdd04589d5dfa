using Quibbet.Engine;

namespace Quibbet.Play.Levels;

/// <summary>
/// A field that a level file may set on a piece: its name, the kind of value it takes, a check of
/// the value (a text saying what is wrong, or null), and how the value is put on the built piece.
/// Links name the templates they may point at and are put on the piece once every piece is built.
/// </summary>
public sealed class PieceField
{
    public PieceField(string name, FieldKind kind, Action<GameObject, object> apply)
    {
        this.name = name;
        this.kind = kind;
        this.apply = apply;
    }

    public string name { get; }

    public FieldKind kind { get; }

    /// <summary>Puts a value on the piece's root object (for links: the linked pieces' root objects).</summary>
    public Action<GameObject, object> apply { get; }

    /// <summary>The enumeration of an <see cref="FieldKind.Enum"/> field.</summary>
    public Type? enumType { get; init; }

    /// <summary>Templates a link may point at.</summary>
    public string[] linkTemplates { get; init; } = [];

    /// <summary>The piece is not valid without this field.</summary>
    public bool required { get; init; }

    /// <summary>Says what is wrong with a value, or null when it is fine.</summary>
    public Func<object, string?>? check { get; init; }
}
