using System.Diagnostics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;
using Quibbet.Platform;
using Quibbet.Play;
using Quibbet.Play.Levels;
using Quibbet.Progress;

namespace Quibbet.Bench;

/// <summary>
/// The largest level file played headless: physics steps (one per frame, the ball tapped every
/// second) against the same steps of the smallest level, measured in the same run; the speed
/// as a multiple of real time, the bytes allocated per step, and the time to read and build the
/// level from its file.
/// </summary>
public sealed class LevelBench : IBenchmark
{
    private const string Largest = "1_6";
    private const string Smallest = "1_2";
    private const int Steps = 5000;
    private const int TapEvery = 50;
    private const int Builds = 40;

    /// <summary>Physics steps per frame in the batched run (a solver's or a replay checker's pace).</summary>
    private const int StepsPerFrame = 5;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public string Name => "level";

    public void Run(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-bench-" + Environment.ProcessId);
        try
        {
            // A first round only warms up: on a loaded machine the optimizing compiler lags behind.
            Play(Largest, folder, 1);
            var (largeUs, largeBytes, pieces, largeSolver) = Play(Largest, folder, 1);
            var (smallUs, smallBytes, smallPieces, smallSolver) = Play(Smallest, folder, 1);
            var (batchUs, batchBytes, _, batchSolver) = Play(Largest, folder, StepsPerFrame);
            double buildMs = Build(Largest);
            float step = DataManager.FixedDeltaTime;
            output.WriteLine($"   {Largest} ({pieces} pieces): {largeUs:F1} us per step, {step * 1e6 / largeUs:F0}x real time, {largeBytes} bytes per step (the solver's {largeSolver})");
            output.WriteLine($"   {Smallest} ({smallPieces} pieces, baseline): {smallUs:F1} us per step, {step * 1e6 / smallUs:F0}x real time, {smallBytes} bytes per step (the solver's {smallSolver})");
            output.WriteLine($"   largest against smallest: {largeUs / smallUs:F2}x the time");
            output.WriteLine($"   {Largest}, {StepsPerFrame} steps per frame: {batchUs:F1} us per step, {step * 1e6 / batchUs:F0}x real time, {batchBytes} bytes per step (the solver's {batchSolver})");
            output.WriteLine($"   read and build {Largest} from its file: {buildMs:F2} ms (mean of {Builds})");
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static (double usPerStep, long bytesPerStep, int pieces, long solverBytesPerStep) Play(string scene, string folder, int stepsPerFrame)
    {
        GameRun.Reset();
        GamePlatform.Install(new TestPlatform(Path.Combine(folder, scene)));
        try
        {
            using var host = new EngineHost();
            host.application.persistentDataPath = Path.Combine(folder, scene);
            LevelInfo.LoadCatalogue();
            GameSession.Start(host, scene);
            for (int i = 0; i < 10 && DataManager.player is null; i++)
            {
                host.Tick(DataManager.FixedDeltaTime);
            }

            host.Tick(DataManager.FixedDeltaTime);
            var ball = DataManager.player ?? throw new InvalidOperationException("no ball in " + scene);
            int pieces = LevelFileLoader.Load(LevelFileLoader.PathFor(Quibbet.Engine.Resources.Resources.contentRoot, scene))!.pieces.Count;
            // The attempt must not end during the measurement: no finish, no electrocution, no fall.
            DataManager.finishGate?.Set(3);
            EngineObject.FindObjectOfType<FinishLine>()!.enabled = false;
            EngineObject.FindObjectOfType<TableBounds>()!.enabled = false;
            ball.controlDisabled = false;
            Time.timeScale = 1f;

            var warm = Stopwatch.StartNew();
            int n = 0;
            while (warm.Elapsed < WarmUp)
            {
                StepOnce(host, ball, ref n, stepsPerFrame);
            }

            var physics = PhysicsWorld.For(host);
            long solverBefore = physics.solverAllocatedBytes;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < Steps; i += stepsPerFrame)
            {
                StepOnce(host, ball, ref n, stepsPerFrame);
            }

            watch.Stop();
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / Steps;
            if (DataManager.player != ball || ball.Dying)
            {
                throw new InvalidOperationException("the attempt ended during the measurement");
            }

            return (watch.Elapsed.TotalMilliseconds * 1000.0 / Steps, bytes, pieces, (physics.solverAllocatedBytes - solverBefore) / Steps);
        }
        finally
        {
            GameRun.Reset();
            GamePlatform.Uninstall();
        }
    }

    /// <summary>One frame of <paramref name="steps"/> physics steps; every <see cref="TapEvery"/> frames a tap, and a ball that left the table goes back on it.</summary>
    private static void StepOnce(EngineHost host, Player ball, ref int n, int steps)
    {
        if (++n % TapEvery == 0)
        {
            if (ball.controlDisabled || ball.Dying || ball.transform.position.Y < -9f)
            {
                ball.body!.position = new System.Numerics.Vector2(-4f, 6f);
                ball.body.velocity = System.Numerics.Vector2.Zero;
                ball.controlDisabled = false;
            }

            ball.SwitchPolarity();
        }

        host.Tick(DataManager.FixedDeltaTime * steps);
    }

    private static double Build(string scene)
    {
        string path = LevelFileLoader.PathFor(Quibbet.Engine.Resources.Resources.contentRoot, scene);
        for (int i = 0; i < 5; i++)
        {
            BuildOnce(path);
        }

        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Builds; i++)
        {
            BuildOnce(path);
        }

        return watch.Elapsed.TotalMilliseconds / Builds;
    }

    private static void BuildOnce(string path)
    {
        GameRun.Reset();
        using var host = new EngineHost();
        using (host.BeginBuild())
        {
            LevelBuilder.Build(LevelFileLoader.Load(path) ?? throw new InvalidOperationException("level file " + path));
        }

        host.Tick(DataManager.FixedDeltaTime);
    }
}
