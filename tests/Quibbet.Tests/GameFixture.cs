using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Platform;
using Quibbet.Progress;

namespace Quibbet.Tests;

/// <summary>
/// A clean game world for one test: a fresh engine host on this thread, a new game run,
/// a test platform over a temporary data folder, and a level catalogue (by default the full game
/// of three episodes of 25 levels). Disposing removes all of it.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(List<LevelInformation>? catalogue = null)
    {
        GameRun.Reset();
        Quibbet.Services.Logs.LogToServer.UseSettings(null); // log forwarding is chosen outside the run, like the services
        folder = Path.Combine(Path.GetTempPath(), "quibbet-tests", Guid.NewGuid().ToString("N"));
        platform = new TestPlatform(folder);
        GamePlatform.Install(platform);
        host = new EngineHost();
        host.application.persistentDataPath = folder;
        LevelInfo.SetCatalogue(catalogue ?? FullCatalogue());
    }

    public EngineHost host { get; }

    public TestPlatform platform { get; }

    /// <summary>The data folder.</summary>
    public string folder { get; }

    public string savePath => Path.Combine(folder, "save.dat");

    public string saveBackupPath => Path.Combine(folder, "save_backup.dat");

    public string settingsPath => Path.Combine(folder, "settings.dat");

    public string settingsBackupPath => Path.Combine(folder, "settings_backup.dat");

    /// <summary>
    /// Three episodes of 25 levels. Level l of episode e has par time e + l / 10 seconds, needs
    /// one key and costs 3 × (l − 20) keys for the bonus levels, else nothing.
    /// </summary>
    public static List<LevelInformation> FullCatalogue()
    {
        var list = new List<LevelInformation>();
        for (int e = 1; e <= Data.EpisodeCount; e++)
        {
            for (int l = 1; l <= Data.LevelsPerEpisode; l++)
            {
                list.Add(new LevelInformation
                {
                    Name = $"Level {e}-{l}",
                    Episode = e,
                    LevelNumber = l,
                    MinKeys = 1,
                    ParTime = e + (l / 10f),
                    Price = l > Data.RegularLevelCount ? 3 * (l - Data.RegularLevelCount) : 0,
                });
            }
        }

        return list;
    }

    /// <summary>
    /// Writes <paramref name="catalogue"/> (by default the full game) as catalogue files into a
    /// content folder of the data folder and points the game at it, so that the game's own
    /// catalogue component loads it.
    /// </summary>
    public void UseContent(List<LevelInformation>? catalogue = null)
    {
        string content = Path.Combine(folder, "content");
        string entries = Path.Combine(content, LevelInfo.CatalogueFolder);
        Directory.CreateDirectory(entries);
        foreach (var info in catalogue ?? FullCatalogue())
        {
            File.WriteAllText(
                Path.Combine(entries, $"{info.Episode}_{info.LevelNumber}.yaml"),
                string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Name: \"{info.Name}\"\nEpisode: {info.Episode}\nLevelNumber: {info.LevelNumber}\nMinKeys: {info.MinKeys}\nParTime: {info.ParTime}\nPrice: {info.Price}\n"));
        }

        CopyShippedAudio(content);
        CopyShippedStory(content);
        Quibbet.Engine.Resources.Resources.contentRoot = content;
        LevelInfo.SetCatalogue(catalogue ?? FullCatalogue());
    }

    /// <summary>Copies the shipped sound descriptions into a fixture content folder, so it sounds like the game.</summary>
    public static void CopyShippedAudio(string contentRoot)
    {
        string from = Path.Combine(Quibbet.Engine.Resources.Resources.defaultContentRoot, Quibbet.Audio.GameAudio.AudioFolder);
        string to = Path.Combine(contentRoot, Quibbet.Audio.GameAudio.AudioFolder);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>
    /// Copies the shipped dialogue scenes, characters and music entries into a fixture content
    /// folder, with one-frame intro and tutorial clips, so the story is there without a test
    /// waiting through the real cutscenes.
    /// </summary>
    public static void CopyShippedStory(string contentRoot)
    {
        foreach (string folder in (ReadOnlySpan<string>)[Quibbet.Story.DialogueSystem.ScenesFolder, Quibbet.Story.DialogueSystem.CharactersFolder, "Music"])
        {
            string from = Path.Combine(Quibbet.Engine.Resources.Resources.defaultContentRoot, folder);
            string to = Path.Combine(contentRoot, folder);
            Directory.CreateDirectory(to);
            foreach (string file in Directory.EnumerateFiles(from, "*.yaml"))
            {
                File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
            }
        }

        string video = Path.Combine(contentRoot, Quibbet.Engine.Video.MotionComic.MotionComicLoader.VideoFolder);
        Directory.CreateDirectory(video);
        foreach (string clip in (ReadOnlySpan<string>)[Quibbet.Story.CutsceneLibrary.IntroClip, Quibbet.Story.CutsceneLibrary.TutorialClip])
        {
            File.WriteAllText(Path.Combine(video, clip + ".yaml"), OneFrameClip);
        }
    }

    /// <summary>A motion comic of a single frame.</summary>
    public const string OneFrameClip = "size: [108, 192]\nframeRate: 30\nframes: 1\npanels:\n  - rect: [4, 4, 100, 184]\n";

    /// <summary>Runs frames of 1/60 s until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>; answers whether it held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }

            host.Tick(1.0 / 60.0);
        }

        return done();
    }

    /// <summary>Texts of the kept log entries of one kind, oldest first.</summary>
    public List<string> Logged(LogKind kind)
    {
        var texts = new List<string>();
        foreach (var entry in host.log.entries)
        {
            if (entry.kind == kind)
            {
                texts.Add(entry.text);
            }
        }

        return texts;
    }

    /// <summary>How many kept entries contain <paramref name="fragment"/>.</summary>
    public int CountLogged(string fragment)
    {
        int count = 0;
        foreach (var entry in host.log.entries)
        {
            if (entry.text.Contains(fragment, StringComparison.Ordinal))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Kept log entries that are errors or exceptions, as lines, for assertion messages.</summary>
    public string Problems()
    {
        var lines = new List<string>();
        foreach (var entry in host.log.entries)
        {
            if (entry.kind is LogKind.Error or LogKind.Exception)
            {
                lines.Add(entry.text);
            }
        }

        return string.Join("\n", lines);
    }

    public void Dispose()
    {
        host.Dispose();
        GameRun.Reset();
        GamePlatform.Uninstall();
        // The content folder goes with the fixture: the thread's next test reads the shipped content again.
        Quibbet.Engine.Resources.Resources.contentRoot = null;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
