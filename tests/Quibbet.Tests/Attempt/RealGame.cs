using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play;

namespace Quibbet.Tests.Attempt;

/// <summary>
/// The game as it ships: the real scene list, the level files and catalogue of the game's content,
/// started from the loading screen; a level is chosen in the menu and played by taps at chosen
/// frames after play began (Space key presses, as the player makes them).
/// </summary>
public sealed class RealGame : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>The game's content as copied beside the tests.</summary>
    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Starts the game on the shipped content, or on the content under <paramref name="contentRoot"/>;
    /// <paramref name="before"/>, when given, prepares the data folder first (stored files).
    /// </summary>
    public RealGame(Action<GameFixture>? before = null, string? contentRoot = null)
    {
        fixture = new GameFixture();
        Quibbet.Engine.Resources.Resources.contentRoot = contentRoot ?? ShippedContent;
        before?.Invoke(fixture);
        host.screen.SetResolution(540, 960, false);
        Assert.True(GameSession.Start(host), fixture.Problems());
        Assert.True(fixture.RunUntil(() => DataManager.mainMenu is not null && SceneManager.GetSceneByName(DataManager.LoadingSceneName) is null, 600),
            "the menu never came up\n" + fixture.Problems());
    }

    public GameFixture fixture { get; }

    public EngineHost host => fixture.host;

    public DataManager manager => DataManager.script!;

    public Player ball => DataManager.player!;

    /// <summary>Opens a level of episode 1 in the record, with the first level's three keys to pay its price.</summary>
    public void Open(int level)
    {
        var data = Quibbet.Progress.Storage.GameData;
        data.LevelByEpisodeAndLevel(1, level)!.unlocked = true;
        data.LevelByEpisodeAndLevel(1, 1)!.maxKeysCollected = Quibbet.Progress.Data.KeysPerLevel;
    }

    /// <summary>Chooses the level in the menu and ticks until play begins.</summary>
    public void Start(int episode, int level, bool replay = false)
    {
        Assert.True(DataManager.mainMenu!.PlayLevel(episode, level, replay), $"level {episode}_{level} did not start");

        // The first level of a new profile comes after the video tutorial, which the player skips.
        bool skipped = false;
        Assert.True(fixture.RunUntil(() =>
        {
            if (!skipped && EngineObject.FindObjectOfType<Quibbet.Story.VideoScene>() is { } tutorial && tutorial.CurrentPlayer.isPlaying)
            {
                skipped = true;
                tutorial.Stop();
            }

            return DataManager.InLevel && !manager.scrolling;
        }, 1200), "play did not begin\n" + fixture.Problems());
    }

    /// <summary>Taps at the given frames after play began; ticks until the level is finished or lost, at most <paramref name="limit"/> frames. Answers whether it finished.</summary>
    public bool Play(int[] tapFrames, int limit = 1800)
    {
        int next = 0;
        for (int frame = 0; frame < limit; frame++)
        {
            if (manager.levelCompleted)
            {
                return true;
            }

            if (manager._playerDying)
            {
                return false;
            }

            if (next < tapFrames.Length && frame == tapFrames[next])
            {
                host.input.Enqueue(InputEvent.KeyDown(host.time.realtimeSinceStartup, KeyCode.Space));
                next++;
            }
            else
            {
                host.input.Enqueue(InputEvent.KeyUp(host.time.realtimeSinceStartup, KeyCode.Space));
            }

            host.Tick(Frame);
        }

        return manager.levelCompleted;
    }

    /// <summary>Ticks until a new profile's intro cutscene plays over the menu, and skips it as a player may.</summary>
    public void SkipIntro()
    {
        var intro = EngineObject.FindObjectOfType<Quibbet.Story.MediaViewer>()!;
        fixture.RunUntil(() => intro.showing, 60);
        intro.StopCutscene();
        Assert.True(fixture.RunUntil(() => !intro.showing, 60), "the intro cutscene did not stop");
    }

    /// <summary>A press and release of the pointer on the middle of a control, a frame each, and one frame more.</summary>
    public void Click(Transform target)
    {
        var r = ((Quibbet.Engine.UI.RectTransform)target).worldRect;
        var at = new System.Numerics.Vector2(r.center.X, r.center.Y);
        host.input.Enqueue(InputEvent.PointerDown(host.time.realtimeSinceStartup, at));
        host.Tick(Frame);
        host.input.Enqueue(InputEvent.PointerUp(host.time.realtimeSinceStartup, at));
        host.Tick(Frame);
        host.Tick(Frame);
    }

    /// <summary>A key's press and release, a frame each.</summary>
    public void Key(KeyCode key)
    {
        host.input.Enqueue(InputEvent.KeyDown(host.time.realtimeSinceStartup, key));
        host.Tick(Frame);
        host.input.Enqueue(InputEvent.KeyUp(host.time.realtimeSinceStartup, key));
        host.Tick(Frame);
    }

    /// <summary>Back to the menu, ticked until it is up.</summary>
    public void ToMenu()
    {
        manager.LoadMainMenu();
        Assert.True(fixture.RunUntil(() => DataManager.mainMenu is not null, 900), "the menu never came back\n" + fixture.Problems());
        host.Tick(Frame);
    }

    public void Dispose() => fixture.Dispose();
}
