using Quibbet.Desktop;
using Quibbet.Play.Levels;

namespace Quibbet.EndToEnd.Tests.Play;

/// <summary>
/// Every level file photographed by the real game, level after level, each once its iris has opened
/// and its countdown runs: a few runs side by side, each on a virtual screen of its own and each
/// photographing every few levels in turn (one game draws its frames on few cores).
/// </summary>
public sealed class LevelPictures : IDisposable
{
    /// <summary>Game runs side by side.</summary>
    public const int Runs = 3;

    private readonly PictureRunResult[] _runs = new PictureRunResult[Runs];
    private readonly Dictionary<string, int> _runOf = [];

    public LevelPictures()
    {
        folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e", Guid.NewGuid().ToString("N"));
        var batches = new List<PictureShot>[Runs];
        for (int i = 0; i < Runs; i++)
        {
            batches[i] = [];
            Directory.CreateDirectory(Path.Combine(folder, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        int n = 0;
        foreach (string scene in Scenes())
        {
            int run = n++ % Runs;
            _runOf[scene] = run;
            batches[run].Add(new PictureShot(scene, PictureOf(scene)));
        }

        Parallel.For(0, Runs, i =>
        {
            using var screen = VirtualScreen.Own();
            _runs[i] = PictureRun.Run(screen, Path.Combine(folder, i.ToString(System.Globalization.CultureInfo.InvariantCulture)), batches[i]);
        });
    }

    /// <summary>The folder of the runs' profiles and pictures.</summary>
    public string folder { get; }

    /// <summary>How the run that photographed <paramref name="scene"/> ended.</summary>
    public PictureRunResult RunOf(string scene) => _runs[_runOf[scene]];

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

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
