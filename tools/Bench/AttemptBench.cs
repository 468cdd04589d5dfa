using System.Diagnostics;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;
using Quibbet.Platform;
using Quibbet.Play;
using Quibbet.Progress;
using Quibbet.Scenes;
using Quibbet.UI;

namespace Quibbet.Bench;

/// <summary>
/// A running level headless: the game manager, the HUD with its state machines, the level camera,
/// the clock, the breadcrumb trail and a ball pulled to and fro by a tap every half second. The
/// CPU side of a frame (logic, physics, animation, routines) against the same ball and table on
/// a bare engine host in the same run, with the bytes allocated per frame in steady state; then
/// the real time from a restart's load to the next countdown, beyond the fade.
/// </summary>
public sealed class AttemptBench : IBenchmark
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    private const int Frames = 3000;
    private const int TapEvery = 30;
    private const double Frame = 1.0 / 60.0;
    private const int Restarts = 10;

    /// <summary>Frames the menu may take to open the level and count down before the bench gives up.</summary>
    private const int MaxOpeningFrames = 3000;

    public string Name => "attempt";

    public void Run(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-bench-" + Environment.ProcessId);
        try
        {
            var (gameMs, gameBytes, restartMs) = MeasureGame(folder);
            var (bareMs, bareBytes) = MeasureBare();
            output.WriteLine($"   running level, {Frames} frames at 60 Hz, a tap every {TapEvery} frames");
            output.WriteLine($"   game frame: {gameMs * 1000:F1} us CPU, {gameBytes} bytes per frame");
            output.WriteLine($"   bare ball and table: {bareMs * 1000:F1} us CPU, {bareBytes} bytes per frame");
            output.WriteLine($"   ratio: {gameMs / bareMs:F2}x");
            output.WriteLine($"   restart, load to countdown beyond the fade: {restartMs:F1} ms real time (mean of {Restarts})");
        }
        finally
        {
            GameBench.EndRuns(folder);
        }
    }

    private static (double msPerFrame, long bytesPerFrame, double restartMs) MeasureGame(string folder)
    {
        using var host = GameBench.StartHost(folder);
        SceneManager.AddToBuild(DataManager.LoadingSceneName, _ => GameScenes.BuildCore());
        SceneManager.AddToBuild(DataManager.MenuSceneName, _ =>
            new GameObject(GameScenes.MainCameraName) { tag = DataManager.MainCameraTag }.AddComponent<MainMenu>());
        SceneManager.AddToBuild(DataManager.VideoTutorialSceneName, _ => { });
        foreach (var level in LevelInfo.AllLevels)
        {
            SceneManager.AddToBuild(DataManager.LevelSceneName(level.Episode, level.LevelNumber), BuildLevel);
        }

        using (host.BeginBuild())
        {
            GameScenes.BuildCore();
        }

        // A player past the first level: no intro cutscene and no video tutorial before it (the
        // bench's menu and tutorial scenes are bare, and would never hand over to the level).
        Storage.GameData.MessageSent(Messages.IntroCutscene, false);
        Storage.GameData.LevelByEpisodeAndLevel(1, 1)!.completed = true;
        SceneManager.LoadScene(DataManager.MenuSceneName);
        host.Tick(Frame);
        if (!DataManager.mainMenu!.PlayLevel(1, 1, false))
        {
            throw new InvalidOperationException("level 1_1 did not start from the menu");
        }

        int opening = 0;
        var manager = DataManager.script!;
        while (!DataManager.InLevel || manager.scrolling)
        {
            if (++opening > MaxOpeningFrames)
            {
                throw new InvalidOperationException($"play did not begin within {MaxOpeningFrames} frames (scene {SceneManager.GetActiveScene().name})");
            }

            host.Tick(Frame);
        }

        int frame = 0;
        void Step()
        {
            if (frame++ % TapEvery == 0)
            {
                host.input.Enqueue(InputEvent.KeyDown(host.time.realtimeSinceStartup, KeyCode.Space));
            }
            else if (frame % TapEvery == 2)
            {
                host.input.Enqueue(InputEvent.KeyUp(host.time.realtimeSinceStartup, KeyCode.Space));
            }

            host.Tick(Frame);
        }

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            Step();
        }

        // Steady state: the recorded taps grow with the run; give the list room as a long run would have.
        manager._currentLevelTaps!.Capacity = manager._currentLevelTaps.Count + Frames;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            Step();
        }

        watch.Stop();
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
        double ms = watch.Elapsed.TotalMilliseconds / Frames;

        // Restart: headless frames do not wait for the fade's real time, so the time taken from the
        // restart to the next countdown is the work of the restart beyond the fade itself.
        double restartTotal = 0;
        for (int r = 0; r < Restarts; r++)
        {
            var restart = Stopwatch.StartNew();
            manager.Restart();
            while (manager.restarting || !LevelUI.Script!.countdownAnim!.IsInState("Count"))
            {
                host.Tick(Frame);
            }

            restart.Stop();
            restartTotal += restart.Elapsed.TotalMilliseconds;
            while (manager.scrolling)
            {
                host.Tick(Frame);
            }
        }

        return (ms, bytes, restartTotal / Restarts);
    }

    private static (double msPerFrame, long bytesPerFrame) MeasureBare()
    {
        using var host = new EngineHost();
        var (ball, _) = Table(null);
        var body = ball.GetComponent<Rigidbody2D>()!;
        int frame = 0;
        float pull = BenchBall.Pull;
        void Step()
        {
            if (frame++ % TapEvery == 0)
            {
                pull = -pull;
            }

            body.AddForce(new Vector2(pull, 0f));
            host.Tick(Frame);
        }

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            Step();
        }

        watch.Stop();
        return (watch.Elapsed.TotalMilliseconds / Frames, (GC.GetAllocatedBytesForCurrentThread() - before) / Frames);
    }

    private static void BuildLevel(Scene scene)
    {
        GameScenes.AddLevelCamera();
        var guide = new GameObject(CameraScript.CameraGuideName);
        guide.AddComponent<BoxCollider2D>().isTrigger = true;
        var (ball, _) = Table(scene);
        ball.tag = DataManager.PlayerTag;
        ball.AddComponent<Player>();
        ball.AddComponent<BenchBall>();
        new GameObject("Gate") { tag = DataManager.FinishGateTag }.AddComponent<FinishGateScript>();
    }

    private static (GameObject ball, GameObject table) Table(Scene? scene)
    {
        _ = scene;
        var table = new GameObject("Table");
        table.transform.position = new Vector3(0f, -0.5f, 0f);
        table.AddComponent<BoxCollider2D>().size = new Vector2(40f, 1f);
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0f, 0.5f, 0f);
        var body = ball.AddComponent<Rigidbody2D>();
        body.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        ball.AddComponent<CircleCollider2D>().radius = 0.5f;
        return (ball, table);
    }

    /// <summary>The bench table's magnets, on the ball beside the real <see cref="Player"/>: pulled right while blue, left while red.</summary>
    private sealed class BenchBall : Behaviour
    {
        public const float Pull = 4f;
        private Player? _player;

        protected override void FixedUpdate()
        {
            var ball = _player ??= GetComponent<Player>();
            if (ball is null || ball.controlDisabled || ball.body is not { } body)
            {
                return;
            }

            body.AddForce(new Vector2(ball.p == Player.Blue ? Pull : -Pull, 0f));
        }
    }
}
