using Quibbet.Play.Levels;
using Quibbet.Services;

namespace Quibbet.Server.Simulation;

/// <summary>The levels the server holds, each with its content version, read once at start.</summary>
public sealed class LevelCatalog
{
    private readonly Dictionary<string, string> _versions = new(StringComparer.Ordinal);

    public LevelCatalog(string contentRoot)
    {
        this.contentRoot = contentRoot;
        string folder = Path.Combine(contentRoot, LevelFileLoader.LevelsFolder);
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (string file in Directory.GetFiles(folder, "*.yaml"))
        {
            string scene = Path.GetFileNameWithoutExtension(file);
            if (LevelVersion.Of(contentRoot, scene) is { } version)
            {
                _versions[scene] = version;
            }
        }
    }

    public string contentRoot { get; }

    /// <summary>Number of levels held.</summary>
    public int count => _versions.Count;

    /// <summary>The version held of a level, or null when the server does not hold it.</summary>
    public string? Version(string scene) => _versions.TryGetValue(scene, out string? v) ? v : null;

    /// <summary>Every level with its version.</summary>
    public IReadOnlyDictionary<string, string> versions => _versions;
}
