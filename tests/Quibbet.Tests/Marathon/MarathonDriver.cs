using System.Text.RegularExpressions;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Headless;
using Quibbet.LevelTool;
using Quibbet.Play.Levels;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;

namespace Quibbet.Tests.Marathon;

/// <summary>
/// Plays marathons through the real game by the stored solutions, unpaced: waits for each fresh
/// attempt, plays a level's solution to its finish, or drops the ball off the table.
/// <para>
/// A marathon runs through all 25 levels of each of its episodes. An episode whose level files
/// are not all written yet is played on a copy of the content in which each missing level stands
/// in as a copy of the episode's last written level (and is played by that level's solution);
/// as the real levels arrive, the stand-ins go.
/// </para>
/// </summary>
public sealed class MarathonDriver : IDisposable
{
    /// <summary>Frames a level may take to load and count down.</summary>
    public const int LoadFrames = 1500;

    /// <summary>Frames a solution may run past its finish step.</summary>
    public const int FinishMargin = 600;

    private readonly string? _copiedContent;
    private readonly Dictionary<string, string> _standIns = new(StringComparer.Ordinal);
    private Quibbet.Play.Player? _lastBall;

    /// <summary>Starts the game on the shipped content, with stand-ins for the missing levels of <paramref name="completeEpisodes"/>.</summary>
    public MarathonDriver(params int[] completeEpisodes)
    {
        string shipped = RealGame.ShippedContent;
        foreach (int e in completeEpisodes)
        {
            string? last = null;
            for (int l = 1; l <= Data.LevelsPerEpisode; l++)
            {
                string scene = DataManager.LevelSceneName(e, l);
                if (File.Exists(LevelFileLoader.PathFor(shipped, scene)))
                {
                    last = scene;
                }
                else
                {
                    Assert.True(last is not null, $"episode {e} has no level to stand in for {scene}");
                    _standIns[scene] = last;
                }
            }
        }

        if (_standIns.Count > 0)
        {
            _copiedContent = Path.Combine(Path.GetTempPath(), "quibbet-tests", "content-" + Guid.NewGuid().ToString("N"));
            Copy(shipped, _copiedContent);
            foreach (var (scene, source) in _standIns)
            {
                File.Copy(LevelFileLoader.PathFor(shipped, source), LevelFileLoader.PathFor(_copiedContent, scene));
                string number = scene[(scene.IndexOf('_', StringComparison.Ordinal) + 1)..];
                string entry = File.ReadAllText(CataloguePath(shipped, source));
                File.WriteAllText(CataloguePath(_copiedContent, scene), Regex.Replace(entry, @"(?m)^LevelNumber: \d+", "LevelNumber: " + number));
            }
        }

        game = new RealGame(contentRoot: _copiedContent);
    }

    public RealGame game { get; }

    public DataManager manager => game.manager;

    /// <summary>The levels played as stand-ins, by the level they copy.</summary>
    public IReadOnlyDictionary<string, string> standIns => _standIns;

    /// <summary>Every level of <paramref name="episode"/> open, as after playing it through.</summary>
    public static void OpenEpisode(int episode)
    {
        for (int l = 1; l <= Data.LevelsPerEpisode; l++)
        {
            DataManager.GameData.LevelByEpisodeAndLevel(episode, l)!.unlocked = true;
        }
    }

    /// <summary>Ticks until a fresh attempt of the level is loaded (a new ball, before or after its countdown).</summary>
    public void WaitForPlay(int episode, int level)
    {
        string scene = DataManager.LevelSceneName(episode, level);
        var old = _lastBall;
        Assert.True(
            game.fixture.RunUntil(() => SceneManager.GetActiveScene().name == scene && DataManager.player is { } b && b != old && !manager.levelCompleted, LoadFrames),
            $"level {scene} never began (in {SceneManager.GetActiveScene().name})\n" + game.fixture.Problems());
        _lastBall = DataManager.player;
    }

    /// <summary>Ticks until the level's clock runs.</summary>
    public void WaitForClock() =>
        Assert.True(game.fixture.RunUntil(() => manager.runTimer, LoadFrames), "the countdown never ended\n" + game.fixture.Problems());

    /// <summary>Drops the ball off the table a little into play and ticks until the level has been lost; answers the lost attempt's time.</summary>
    public float Fall()
    {
        WaitForClock();
        game.fixture.RunUntil(() => false, 20);
        float lost = manager.levelTime;
        var ball = game.ball;
        var edge = EngineObject.FindObjectOfType<Quibbet.Play.TableBounds>()!.transform.position;
        ball.body!.position = new System.Numerics.Vector2(edge.X, edge.Y); // rolled over the table's edge
        Assert.True(game.fixture.RunUntil(() => manager._playerDying, 300), "the ball did not fall");
        return lost;
    }

    /// <summary>Plays the level's stored solution (all three keys when asked) from the attempt just loaded to its finish.</summary>
    public void Finish(int episode, int level, bool threeKeys)
    {
        var run = Solution(episode, level, threeKeys);
        new AttemptWatcher(run.taps, run.steps + 50).Start(manager, game.ball);
        Assert.True(game.fixture.RunUntil(() => manager.levelCompleted, run.steps + FinishMargin),
            $"level {episode}_{level} was not finished\n" + game.fixture.Problems());
        Assert.True(manager.levelKeys >= manager.RequiredKeys());
    }

    /// <summary>The stored solution of the level (of the level it stands in for): the fastest, or the fastest with three keys.</summary>
    public Solution Solution(int episode, int level, bool threeKeys)
    {
        string scene = DataManager.LevelSceneName(episode, level);
        string source = _standIns.GetValueOrDefault(scene, scene);
        var file = SolutionFile.Read(SolutionFile.PathFor(RealGame.ShippedContent, source), out string? error);
        Assert.True(file is not null, error);
        var run = threeKeys ? file.WithKeys(3) : file.solutions.MinBy(s => s.time);
        Assert.True(run is not null, $"{source} has no stored solution{(threeKeys ? " with three keys" : "")}");
        return run;
    }

    public void Dispose()
    {
        game.Dispose();
        if (_copiedContent is not null && Directory.Exists(_copiedContent))
        {
            Directory.Delete(_copiedContent, true);
        }
    }

    private static string CataloguePath(string root, string scene) => Path.Combine(root, LevelInfo.CatalogueFolder, scene + ".yaml");

    private static void Copy(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
