using Quibbet.Engine;

namespace Quibbet.Play.Levels;

/// <summary>
/// A kind of level piece: its name in level files, the fields a file may set, and how to build
/// the piece's objects (components, colliders, layers, tags, animations and art). Building runs
/// in three steps: <see cref="build"/> makes the objects with their defaults, the file's fields
/// are put on them, then <see cref="finish"/> settles what depends on the fields (pictures by
/// polarity, a track's nodes).
/// </summary>
public sealed class PieceTemplate
{
    private readonly Dictionary<string, PieceField> _fields = new(StringComparer.Ordinal);

    public PieceTemplate(string name, Func<LevelBuildContext, PieceSpec, GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }

    public Func<LevelBuildContext, PieceSpec, GameObject> build { get; }

    public Action<LevelBuildContext, PieceSpec, GameObject>? finish { get; init; }

    /// <summary>Checks of the whole piece, beyond its single fields: a text saying what is wrong, or null.</summary>
    public Func<PieceSpec, string?>? validate { get; init; }

    public IReadOnlyDictionary<string, PieceField> fields => _fields;

    public PieceTemplate Add(PieceField field)
    {
        _fields.Add(field.name, field);
        return this;
    }
}
