using System.Diagnostics;
using Quibbet.Engine.Physics;
using Quibbet.Headless;
using Quibbet.LevelTool;

namespace Quibbet.Bench;

/// <summary>
/// Re-simulating stored runs headless, as the leaderboard server and the content tests do: the
/// CPU time of one thread for a whole run (load to finish) scaled to 10 s of play, at one physics
/// step a frame and at the headless default; a headless level step against the solver's own step
/// of the same world in the same run (the baseline); where a headless frame's time goes; and the
/// older baseline of the loaded world stepped bare with the ball rolling.
/// </summary>
public sealed class ReplayBench : IBenchmark
{
    private static readonly string[] Levels = ["1_1", "1_6"];
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    private const int Runs = 30;
    private const int JitSettleMilliseconds = 500;

    /// <summary>Phases below this share of a run's time are not printed.</summary>
    private const double MinShare = 0.01;

    /// <summary>Systems and behaviour types printed, the costliest first.</summary>
    private const int TopParts = 12;

    public string Name => "replay";

    public void Run(TextWriter output)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        using var game = new HeadlessLevel(content);

        // A whole untimed pass first, then a pause: on a busy machine the runtime's optimizing
        // compiler lags far behind, and a level measured first would time first-pass code.
        foreach (string level in Levels)
        {
            Measure(TextWriter.Null, game, content, level);
        }

        Thread.Sleep(JitSettleMilliseconds);
        foreach (string level in Levels)
        {
            Measure(output, game, content, level);
        }
    }

    private static void Measure(TextWriter output, HeadlessLevel game, string content, string level)
    {
        var run = SolutionFile.Read(SolutionFile.PathFor(content, level), out _)!.solutions.MaxBy(s => s.time)!;
        FramePacing[] pacings = [FramePacing.PerStep, FramePacing.Fastest];
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            foreach (var pacing in pacings)
            {
                game.Play(level, run.taps, HeadlessLevel.MaxSteps, pacing);
            }
        }

        foreach (var pacing in pacings)
        {
            double loadMs = CpuMs(() => game.Play(level, [], 0, pacing), Runs);
            var physics = PhysicsWorld.Current;
            long solverTicks = physics.solverTicks;
            AttemptResult played = default;
            double runMs = CpuMs(() => played = game.Play(level, run.taps, HeadlessLevel.MaxSteps, pacing), Runs);
            double solverUs = (physics.solverTicks - solverTicks) * 1e6 / Stopwatch.Frequency / Runs / played.steps;
            double stepUs = (runMs - loadMs) * 1000.0 / played.steps;
            if (played.steps != run.steps || played.keys != run.keys)
            {
                throw new InvalidOperationException($"{level} at {pacing}: the stored run ended in step {played.steps} with {played.keys} keys, not {run.steps} with {run.keys}");
            }

            output.WriteLine($"   {level} stored run ({played.time:0.00} s, {played.steps} steps), {pacing}: {runMs:F2} ms of one core a run, of which {loadMs:F2} ms loading to the countdown's end; {runMs * 10.0 / played.time:F2} ms per 10 s of play");
            output.WriteLine($"     headless level step {stepUs:F1} us; the solver's own step of the same world in the same run (baseline) {solverUs:F1} us; {stepUs / solverUs:F2}x");
        }

        // Where the time goes: the same run again with the host's profile on.
        var host = Engine.EngineHost.Current;
        var profile = new Engine.FrameProfile();
        host.profile = profile;
        var world = PhysicsWorld.Current;
        long solverBefore = world.solverTicks;
        long callbacksBefore = world.callbackTicks;
        game.Play(level, run.taps, HeadlessLevel.MaxSteps);
        host.profile = null;
        double solverMs = (world.solverTicks - solverBefore) * 1000.0 / Stopwatch.Frequency;
        double callbackMs = (world.callbackTicks - callbacksBefore) * 1000.0 / Stopwatch.Frequency;
        double total = profile.totalMilliseconds;
        output.Write($"     where a run's frames spend their time at {FramePacing.Fastest} ({profile.frames} frames, {total:F2} ms with the profile's own cost):");
        foreach (var phase in Enum.GetValues<Engine.FramePhase>())
        {
            double ms = profile.Milliseconds(phase);
            if (ms >= total * MinShare)
            {
                output.Write($" {phase} {100 * ms / total:F0}%");
            }
        }

        output.WriteLine();
        output.Write("     by part:");
        foreach (var (name, ms) in profile.Parts().Take(TopParts))
        {
            output.Write($" {name} {100 * ms / total:F0}%");
        }

        output.WriteLine();
        output.WriteLine($"     of the physics step: the solver {100 * solverMs / total:F0}%, contact and trigger callbacks (the game's code in them) {100 * callbackMs / total:F0}%");

        // The older baseline: the loaded world stepped bare with the ball rolling from its start.
        game.Play(level, [], 1, FramePacing.PerStep);
        output.WriteLine($"     bare solver step of the loaded world, the ball rolling from its start: {BareLevelStep.Microseconds():F1} us");
    }

    /// <summary>Mean milliseconds of this thread's CPU time per call of <paramref name="work"/>.</summary>
    private static double CpuMs(Action work, int times)
    {
        var before = ThreadCpu.Now();
        for (int i = 0; i < times; i++)
        {
            work();
        }

        return (ThreadCpu.Now() - before).TotalMilliseconds / times;
    }
}
