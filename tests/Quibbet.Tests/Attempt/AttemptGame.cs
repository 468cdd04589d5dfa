using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Progress;
using Quibbet.Scenes;
using Quibbet.Services;
using Quibbet.UI;

namespace Quibbet.Tests.Attempt;

/// <summary>
/// A whole game on a test host: the core objects, the HUD, the menu and every catalogue level
/// built as a small table: the ball at the middle, a key on the right, the finish line past it,
/// and the table's left end open (the ball falls off there). Frames are ticked by hand.
/// </summary>
public sealed class AttemptGame : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>Where the ball starts.</summary>
    public static readonly Vector2 BallStart = new(0f, 0.5f);

    public const float KeyX = 3f;
    public const float FinishX = 6f;
    public const float TableLeft = -4f;
    public const float TableRight = 10f;

    /// <summary>Builds the game; <paramref name="camera"/>, when given, sets up each level's camera after the pieces are placed.</summary>
    public AttemptGame(List<LevelInformation>? catalogue = null, Action<Quibbet.Play.CameraScript>? camera = null)
    {
        _camera = camera;
        fixture = new GameFixture(catalogue);
        WaveCounter.count = 0;
        host.screen.SetResolution(540, 960, false);
        SceneManager.AddToBuild(DataManager.LoadingSceneName, _ => GameScenes.BuildCore());
        SceneManager.AddToBuild(DataManager.MenuSceneName, _ =>
        {
            var camera = new GameObject(GameScenes.MainCameraName) { tag = DataManager.MainCameraTag };
            camera.AddComponent<Quibbet.Engine.Rendering.Camera>();
            MenuBuilder.Build(camera); // the game's own menu
        });
        SceneManager.AddToBuild(DataManager.VideoTutorialSceneName, _ =>
        {
            var camera = new GameObject(GameScenes.MainCameraName) { tag = DataManager.MainCameraTag };
            camera.AddComponent<Quibbet.Engine.Rendering.Camera>();
            StoryBuilder.BuildVideoTutorial(camera);
        });
        foreach (var level in LevelInfo.AllLevels)
        {
            SceneManager.AddToBuild(DataManager.LevelSceneName(level.Episode, level.LevelNumber), scene =>
            {
                BuildLevel(scene);
                _camera?.Invoke(EngineObject.FindObjectOfType<Quibbet.Play.CameraScript>()!);
            });
        }

        WriteCatalogue(Path.Combine(fixture.folder, "content"));
        using (host.BeginBuild())
        {
            GameScenes.BuildCore();
        }

        Storage.GameSettings.ShowTutorials = true;
        SceneManager.LoadScene(DataManager.MenuSceneName);
        host.Tick(Frame);
    }

    private readonly Action<Quibbet.Play.CameraScript>? _camera;

    public GameFixture fixture { get; }

    public EngineHost host => fixture.host;

    public DataManager manager => DataManager.script!;

    public LevelUI hud => LevelUI.Script!;

    public Player ball => DataManager.player!;

    /// <summary>The test table's magnets on the ball.</summary>
    public TestBall pull => ball.GetComponent<TestBall>()!;

    /// <summary>Launch waves sent since the game was built.</summary>
    public int fastTaps => WaveCounter.count;

    public LocalGameServices services => (LocalGameServices)DataManager.gameCenter!.services;

    public void Tick(int frames = 1, double delta = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Tick(delta);
        }
    }

    /// <summary>Ticks until <paramref name="done"/> holds, at most <paramref name="limit"/> frames; answers whether it held.</summary>
    public bool TickUntil(Func<bool> done, int limit = 3000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done())
            {
                return true;
            }

            host.Tick(Frame);
        }

        return done();
    }

    /// <summary>Starts a level from the menu and ticks until play begins.</summary>
    public void StartLevel(int episode, int level, bool replay = false)
    {
        var menu = DataManager.mainMenu;
        Assert.True(menu is not null, "no menu\n" + fixture.Problems());
        Assert.True(menu.PlayLevel(episode, level, replay), $"level {episode}_{level} did not start: {menu.screen}, opening {menu.isOpeningLevels}\n" + fixture.Problems());
        Assert.True(TickUntil(() => DataManager.InLevel && !manager.scrolling), "play did not begin\n" + fixture.Problems());
    }

    /// <summary>Opens a level in the record (and its episode's price), then starts it from the menu.</summary>
    public void StartUnlocked(int episode, int level)
    {
        Storage.GameData.LevelByEpisodeAndLevel(episode, level)!.unlocked = true;
        for (int e = 1; e < episode; e++)
        {
            // Enough keys for the episode: every level of the earlier episodes holds three.
            foreach (var entry in Storage.GameData.levels)
            {
                if (entry.episode == e)
                {
                    entry.maxKeysCollected = Data.KeysPerLevel;
                }
            }
        }

        StartLevel(episode, level);
    }

    /// <summary>A tap as the player makes it: a Space key press.</summary>
    public void Tap()
    {
        host.input.Enqueue(InputEvent.KeyDown(host.time.realtimeSinceStartup, KeyCode.Space));
        host.Tick(Frame);
        host.input.Enqueue(InputEvent.KeyUp(host.time.realtimeSinceStartup, KeyCode.Space));
    }

    /// <summary>A click at a point of the screen, in pixels from the bottom left.</summary>
    public void Click(Vector2 at)
    {
        host.input.Enqueue(InputEvent.PointerDown(host.time.realtimeSinceStartup, at));
        host.Tick(Frame);
        host.input.Enqueue(InputEvent.PointerUp(host.time.realtimeSinceStartup, at));
        host.Tick(Frame);
    }

    public void Press(KeyCode key)
    {
        host.input.Enqueue(InputEvent.KeyDown(host.time.realtimeSinceStartup, key));
        host.Tick(Frame);
        host.input.Enqueue(InputEvent.KeyUp(host.time.realtimeSinceStartup, key));
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>Writes the fixture's catalogue as content files, so the game's own catalogue loading finds it.</summary>
    private static void WriteCatalogue(string root)
    {
        string folder = Path.Combine(root, LevelInfo.CatalogueFolder);
        Directory.CreateDirectory(folder);
        foreach (var level in LevelInfo.AllLevels)
        {
            File.WriteAllText(Path.Combine(folder, DataManager.LevelSceneName(level.Episode, level.LevelNumber) + ".yaml"), FormattableString.Invariant(
                $"Name: \"{level.Name}\"\nEpisode: {level.Episode}\nLevelNumber: {level.LevelNumber}\nMinKeys: {level.MinKeys}\nParTime: {level.ParTime}\nPrice: {level.Price}\n"));
        }

        GameFixture.CopyShippedAudio(root);
        GameFixture.CopyShippedStory(root);
        Quibbet.Engine.Resources.Resources.contentRoot = root;
    }

    private static void BuildLevel(Scene scene)
    {
        GameScenes.AddLevelCamera();
        var guide = new GameObject(Quibbet.Play.CameraScript.CameraGuideName);
        guide.AddComponent<BoxCollider2D>().isTrigger = true;

        var table = new GameObject("Table");
        table.transform.position = new Vector3((TableLeft + TableRight) / 2f, -0.5f, 0f);
        table.AddComponent<BoxCollider2D>().size = new Vector2(TableRight - TableLeft, 1f);

        var ballObject = new GameObject("Ball") { tag = DataManager.PlayerTag };
        ballObject.transform.position = new Vector3(BallStart, 0f);
        var body = ballObject.AddComponent<Rigidbody2D>();
        body.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        ballObject.AddComponent<CircleCollider2D>().radius = 0.5f;
        var player = ballObject.AddComponent<Player>();
        ballObject.AddComponent<TestBall>();
        var wave = new GameObject("Launch Wave");
        wave.AddComponent<WaveCounter>();
        wave.SetActive(false);
        player.playerFastWave = wave;

        var key = new GameObject("Key") { tag = DataManager.KeyTag };
        key.transform.position = new Vector3(KeyX, 0.5f, 0f);
        var keyBox = key.AddComponent<BoxCollider2D>();
        keyBox.isTrigger = true;
        keyBox.size = new Vector2(0.5f, 2f);
        key.AddComponent<TestKey>();

        var gate = new GameObject("Gate") { tag = DataManager.FinishGateTag };
        gate.AddComponent<Quibbet.Play.FinishGateScript>();

        var finish = new GameObject("Finish");
        finish.transform.position = new Vector3(FinishX, 0.5f, 0f);
        var finishBox = finish.AddComponent<BoxCollider2D>();
        finishBox.isTrigger = true;
        finishBox.size = new Vector2(0.5f, 2f);
        finish.AddComponent<TestFinishLine>();
    }
}
