using System.Diagnostics;
using Quibbet.Engine.Physics;
using Quibbet.Headless;
using Quibbet.LevelTool;

namespace Quibbet.Bench;

/// <summary>
/// Re-simulating stored runs headless, as the leaderboard server and the content tests do, on
/// every level: a headless level step (a run at the headless default pacing from its first step to
/// its end, per step) against the solver's own step of the same world in the same runs (the
/// baseline), the worst levels first; the CPU time of one thread for a 10 s run (the
/// load and 10 s of play at the level's cost a step); and for the worst few, where a run's frames
/// spend their time and the older baseline of the loaded world stepped bare with the ball rolling.
/// Both step figures are timed within each run, the quickest of many runs on the wall clock, so a
/// busy machine disturbs them alike and a burst of load does not decide them.
/// </summary>
public sealed class ReplayBench : IBenchmark
{
    /// <summary>What a headless level step may cost, as a multiple of the solver's step of the same world.</summary>
    private const double Target = 2.0;

    /// <summary>Runs (and loads) of a level timed in one round.</summary>
    private const int Runs = 8;

    /// <summary>Rounds over every level; the quickest of each figure counts.</summary>
    private const int Rounds = 3;

    /// <summary>Untimed passes over every level before the first round, so the optimizing compiler has caught up.</summary>
    private const int WarmPasses = 3;

    private const int JitSettleMilliseconds = 500;

    /// <summary>Seconds of play the re-simulation figure is given for.</summary>
    private const double TenSeconds = 10.0;

    /// <summary>
    /// Shortest run scaled to 10 s of play: a shorter one's few events (keys, the finish) would
    /// be counted many times over.
    /// </summary>
    private const double MinScaledSeconds = 5.0;

    /// <summary>Levels whose time is broken down, the worst first.</summary>
    private const int Explained = 3;

    /// <summary>Phases below this share of a run's time are not printed.</summary>
    private const double MinShare = 0.01;

    /// <summary>Systems and behaviour types printed, the costliest first.</summary>
    private const int TopParts = 10;

    public string Name => "replay";

    public void Run(TextWriter output)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var runs = StoredRuns(content);
        using var game = new HeadlessLevel(content);

        for (int pass = 0; pass < WarmPasses; pass++)
        {
            foreach (var (level, run) in runs)
            {
                Check(level, run, game.Play(level, run.taps, HeadlessLevel.MaxSteps));
            }
        }

        Thread.Sleep(JitSettleMilliseconds);
        var figures = new Figures[runs.Count];
        for (int round = 0; round < Rounds; round++)
        {
            for (int i = 0; i < runs.Count; i++)
            {
                var measured = Measure(game, runs[i].level, runs[i].run);
                figures[i] = round == 0 ? measured : figures[i].Quickest(measured);
            }
        }

        var worst = figures.OrderByDescending(f => f.ratio).ToList();
        output.WriteLine($"   {figures.Length} levels, each level's longest stored run at {FramePacing.Fastest}, the quickest of {Rounds * Runs} runs; a headless level step against the solver's own step of the same world in the same run (baseline):");
        foreach (var f in worst)
        {
            output.WriteLine($"   {f.level,-5} {f.steps,4} steps: step {f.stepUs,5:F1} us, solver {f.solverUs,4:F1} us, {f.ratio:F2}x{(f.ratio > Target ? "  over " + Target.ToString("F1") + "x" : "")}; {f.runMs:F2} ms of one core a run ({f.loadMs:F2} ms loading){(f.seconds >= MinScaledSeconds ? $", {f.tenSecondsMs:F2} ms for a 10 s run" : "")}");
        }

        int over = figures.Count(f => f.ratio > Target);
        var ratios = figures.Select(f => f.ratio).Order().ToList();
        output.WriteLine($"   worst {worst[0].level} {worst[0].ratio:F2}x, median {ratios[ratios.Count / 2]:F2}x, best {ratios[0]:F2}x; {over} of {figures.Length} levels over {Target:F1}x; costliest 10 s run {figures.Where(f => f.seconds >= MinScaledSeconds).Max(f => f.tenSecondsMs):F2} ms of one core (from the runs of {MinScaledSeconds:F0} s or more)");

        foreach (var f in worst.Take(Explained))
        {
            var (level, run) = runs.First(r => r.level == f.level);
            Explain(output, game, level, run, f);
        }
    }

    /// <summary>Every level's longest stored run (the most steps to measure), in the content folder's order.</summary>
    private static List<(string level, Solution run)> StoredRuns(string content)
    {
        var runs = new List<(string, Solution)>();
        foreach (string level in ContentFolder.Levels(content))
        {
            var file = SolutionFile.Read(SolutionFile.PathFor(content, level), out string? error) ?? throw new InvalidOperationException($"{level}: {error}");
            if (file.solutions.MaxBy(s => s.steps) is { } longest)
            {
                runs.Add((level, longest));
            }
        }

        return runs;
    }

    private static Figures Measure(HeadlessLevel game, string level, Solution run)
    {
        // The core's time (CPU time) of a load alone and of a whole run, the mean of each.
        var cpu = ThreadCpu.Now();
        for (int i = 0; i < Runs; i++)
        {
            game.Play(level, [], 0);
        }

        double loadMs = (ThreadCpu.Now() - cpu).TotalMilliseconds / Runs;

        // The level step and the solver's step are timed within each run, from its first step
        // (after the load and the countdown, whose solver steps are not the run's) to its end, on
        // the wall clock: the quickest run is the one a busy machine disturbed least.
        var physics = PhysicsWorld.Current;
        long firstAt = 0;
        long solverAtFirst = 0;
        Action<int, System.Numerics.Vector2> atFirstStep = (step, _) =>
        {
            if (step == 1)
            {
                firstAt = Stopwatch.GetTimestamp();
                solverAtFirst = physics.solverTicks;
            }
        };
        long whole = long.MaxValue;
        long solver = long.MaxValue;
        AttemptResult played = default;
        cpu = ThreadCpu.Now();
        for (int i = 0; i < Runs; i++)
        {
            played = game.Play(level, run.taps, HeadlessLevel.MaxSteps, each: atFirstStep);
            whole = Math.Min(whole, Stopwatch.GetTimestamp() - firstAt);
            solver = Math.Min(solver, physics.solverTicks - solverAtFirst);
        }

        double runMs = (ThreadCpu.Now() - cpu).TotalMilliseconds / Runs;
        Check(level, run, played);
        double perStep = 1e6 / Stopwatch.Frequency / (played.steps - 1);
        return new Figures(level, played.steps, played.time, loadMs, runMs, whole * perStep, solver * perStep);
    }

    private static void Check(string level, Solution run, in AttemptResult played)
    {
        if (played.steps != run.steps || played.keys != run.keys)
        {
            throw new InvalidOperationException($"{level}: the stored run ended in step {played.steps} with {played.keys} keys, not {run.steps} with {run.keys}");
        }
    }

    /// <summary>Where one run's frames spend their time, per step, and the older bare baseline.</summary>
    private static void Explain(TextWriter output, HeadlessLevel game, string level, Solution run, in Figures f)
    {
        var host = Engine.EngineHost.Current;
        var world = PhysicsWorld.Current;
        var profile = new Engine.FrameProfile();
        host.profile = profile;
        long solverBefore = world.solverTicks;
        long callbacksBefore = world.callbackTicks;
        var played = game.Play(level, run.taps, HeadlessLevel.MaxSteps);
        host.profile = null;
        double perStep = 1000.0 / played.steps;
        double solverUs = (world.solverTicks - solverBefore) * 1000.0 / Stopwatch.Frequency * perStep;
        double callbackUs = (world.callbackTicks - callbacksBefore) * 1000.0 / Stopwatch.Frequency * perStep;
        double total = profile.totalMilliseconds - profile.Milliseconds(Engine.FramePhase.SceneLoads);
        output.Write($"   {level}, where a run's frames spend their time, us per step ({profile.frames} frames, {total * perStep:F1} us a step with the profile's own cost, the level's load left out):");
        foreach (var phase in Enum.GetValues<Engine.FramePhase>())
        {
            double ms = profile.Milliseconds(phase);
            if (phase != Engine.FramePhase.SceneLoads && ms >= total * MinShare)
            {
                output.Write($" {phase} {ms * perStep:F2}");
            }
        }

        output.WriteLine();
        output.Write("     by part:");
        foreach (var (name, ms) in profile.Parts().Take(TopParts))
        {
            output.Write($" {name} {ms * perStep:F2}");
        }

        output.WriteLine();
        output.WriteLine($"     of the physics step: the solver {solverUs:F2}, contact and trigger callbacks (the game's code in them) {callbackUs:F2}");

        // The older baseline: the loaded world stepped bare with the ball rolling from its start.
        game.Play(level, [], 1, FramePacing.PerStep);
        output.WriteLine($"     bare solver step of the loaded world, the ball rolling from its start: {BareLevelStep.Microseconds():F1} us (the level step {f.stepUs:F1} us)");
    }

    /// <summary>One level's figures: milliseconds of one core a run and its load, microseconds a step and a solver step.</summary>
    private readonly record struct Figures(string level, int steps, float seconds, double loadMs, double runMs, double stepUs, double solverUs)
    {
        public double ratio => stepUs / solverUs;

        /// <summary>Milliseconds of one core to load the level and play 10 s of it at this run's cost a step.</summary>
        public double tenSecondsMs => loadMs + ((runMs - loadMs) * TenSeconds / seconds);

        /// <summary>The quicker of each figure of this round and <paramref name="other"/>.</summary>
        public Figures Quickest(in Figures other)
        {
            double load = Math.Min(loadMs, other.loadMs);
            double run = Math.Min(runMs, other.runMs);
            return this with
            {
                loadMs = load,
                runMs = run,
                stepUs = Math.Min(stepUs, other.stepUs),
                solverUs = Math.Min(solverUs, other.solverUs),
            };
        }
    }
}
