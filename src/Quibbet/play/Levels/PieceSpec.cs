using System.Numerics;

namespace Quibbet.Play.Levels;

/// <summary>One piece as a level file describes it: template, id, place, turn, size and field values.</summary>
public sealed class PieceSpec
{
    public PieceSpec(string template, int line, int column)
    {
        this.template = template;
        this.line = line;
        this.column = column;
    }

    public string template { get; }

    /// <summary>Line of the piece in its file, from 1.</summary>
    public int line { get; }

    public int column { get; }

    /// <summary>Name by which other pieces link to this one; null when none is given.</summary>
    public string? id { get; set; }

    public Vector2 position { get; set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation { get; set; }

    public Vector2 scale { get; set; } = Vector2.One;

    /// <summary>Id of the <c>Switchable</c> that carries this piece along its track and turns it; null when none does.</summary>
    public string? carriedBy { get; set; }

    /// <summary>Where <see cref="carriedBy"/> stands in the file.</summary>
    public (int line, int column) carriedByAt { get; set; }

    /// <summary>The piece turns on its own: which way and how fast; null when it does not.</summary>
    public PieceTurning? turning { get; set; }

    /// <summary>Field values read from the file, by field name, in file order. Links hold ids (text or list of texts).</summary>
    public List<(PieceField field, object value, int line, int column)> fields { get; } = new();

    /// <summary>The value of a field, or <paramref name="fallback"/> when the file does not set it.</summary>
    public T Get<T>(string name, T fallback)
    {
        foreach (var f in fields)
        {
            if (f.field.name == name && f.value is T t)
            {
                return t;
            }
        }

        return fallback;
    }

    /// <summary>How the piece is named in messages: its template and id.</summary>
    public string Label => id is null ? template : $"{template} '{id}'";
}
