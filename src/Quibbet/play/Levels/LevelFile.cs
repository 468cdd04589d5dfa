using Quibbet.Progress;

namespace Quibbet.Play.Levels;

/// <summary>
/// A level as its file describes it, checked and ready to build: its scene name, its catalogue
/// values and its pieces in file order.
/// </summary>
public sealed class LevelFile
{
    public LevelFile(string source, int episode, int level)
    {
        this.source = source;
        this.episode = episode;
        this.level = level;
    }

    /// <summary>The file's name, as messages give it.</summary>
    public string source { get; }

    public int episode { get; }

    public int level { get; }

    /// <summary>The level's catalogue values (name, keys needed, par time, price).</summary>
    public LevelInformation catalogue { get; set; } = new();

    public List<PieceSpec> pieces { get; } = new();

    /// <summary>How the camera travels through a level larger than the screen; null for a level that fits in one screen.</summary>
    public LevelCamera? camera { get; set; }

    /// <summary>The piece with <paramref name="id"/>, or null.</summary>
    public PieceSpec? Find(string id)
    {
        foreach (var p in pieces)
        {
            if (p.id == id)
            {
                return p;
            }
        }

        return null;
    }
}
