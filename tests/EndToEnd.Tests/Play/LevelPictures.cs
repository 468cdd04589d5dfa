using Quibbet.Desktop;
using Quibbet.Play.Levels;

namespace Quibbet.EndToEnd.Tests.Play;

/// <summary>
/// Every level file photographed by one run of the real game on a virtual screen of its own: level
/// after level, each once its iris has opened and its level card has gone, as its countdown runs.
/// </summary>
public sealed class LevelPictures : IDisposable
{
    private readonly VirtualScreen _screen;

    public LevelPictures()
    {
        folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var shots = new List<PictureShot>();
        foreach (string scene in Scenes())
        {
            shots.Add(new PictureShot(scene, PictureOf(scene)));
        }

        _screen = VirtualScreen.Own();
        run = PictureRun.Run(_screen, folder, shots);
    }

    /// <summary>The folder of the run's profile and pictures.</summary>
    public string folder { get; }

    /// <summary>How the run ended.</summary>
    public PictureRunResult run { get; }

    /// <summary>The scene name of every level file shipped.</summary>
    public static IEnumerable<string> Scenes()
    {
        var names = new List<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", LevelFileLoader.LevelsFolder), "*.yaml"))
        {
            names.Add(Path.GetFileNameWithoutExtension(file));
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Where the run saves the picture of <paramref name="scene"/>.</summary>
    public string PictureOf(string scene) => Path.Combine(folder, scene + ".png");

    public void Dispose()
    {
        _screen.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
