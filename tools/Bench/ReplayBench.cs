using System.Diagnostics;
using Quibbet.Engine.Physics;
using Quibbet.Headless;
using Quibbet.LevelTool;

namespace Quibbet.Bench;

/// <summary>
/// Re-simulating stored runs headless, as the leaderboard server and the content tests do, on
/// every level: a headless level step (a whole run at the headless default pacing, less its load
/// to the countdown's end, per step) against the solver's own step of the same world in the same
/// runs (the baseline), the worst levels first; the CPU time of one thread for a 10 s run (the
/// load and 10 s of play at the level's cost a step); and for the worst few, where a run's frames
/// spend their time and the older baseline of the loaded world stepped bare with the ball rolling.
/// Both step figures are the quickest of many runs timed one by one on the wall clock, so a busy
/// machine disturbs them alike and a burst of load does not decide them.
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
            output.WriteLine($"   {f.level,-5} {f.steps,4} steps: step {f.stepUs,5:F1} us, solver {f.solverUs,4:F1} us, {f.ratio:F2}x{(f.ratio > Target ? "  over " + Target.ToString("F1") + "x" : "")}; {f.runMs:F2} ms of one core a run ({f.loadMs:F2} ms loading), {f.tenSecondsMs:F2} ms for a 10 s run");
        }

        int over = figures.Count(f => f.ratio > Target);
        var ratios = figures.Select(f => f.ratio).Order().ToList();
        output.WriteLine($"   worst {worst[0].level} {worst[0].ratio:F2}x, median {ratios[ratios.Count / 2]:F2}x, best {ratios[0]:F2}x; {over} of {figures.Length} levels over {Target:F1}x; costliest 10 s run {figures.Max(f => f.tenSecondsMs):F2} ms of one core");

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
        // Both the level step and the solver's step are timed on the wall clock, each run on its
        // own: the quickest run is the one a busy machine disturbed least. The core's time (its
        // CPU time) is the mean.
        // The load steps the world too (the ball waits out the countdown on the table): those
        // steps of the solver are left out with the load.
        var physics = PhysicsWorld.Current;
        long load = long.MaxValue;
        long loadSolver = long.MaxValue;
        var cpu = ThreadCpu.Now();
        for (int i = 0; i < Runs; i++)
        {
            long s0 = physics.solverTicks;
            long t0 = Stopwatch.GetTimestamp();
            game.Play(level, [], 0);
            load = Math.Min(load, Stopwatch.GetTimestamp() - t0);
            loadSolver = Math.Min(loadSolver, physics.solverTicks - s0);
        }

        double loadMs = (ThreadCpu.Now() - cpu).TotalMilliseconds / Runs;
        long whole = long.MaxValue;
        long solver = long.MaxValue;
        AttemptResult played = default;
        cpu = ThreadCpu.Now();
        for (int i = 0; i < Runs; i++)
        {
            long s0 = physics.solverTicks;
            long t0 = Stopwatch.GetTimestamp();
            played = game.Play(level, run.taps, HeadlessLevel.MaxSteps);
            whole = Math.Min(whole, Stopwatch.GetTimestamp() - t0);
            solver = Math.Min(solver, physics.solverTicks - s0);
        }

        double runMs = (ThreadCpu.Now() - cpu).TotalMilliseconds / Runs;
        Check(level, run, played);
        double perStep = 1e6 / Stopwatch.Frequency / played.steps;
        return new Figures(level, played.steps, played.time, loadMs, runMs, (whole - load) * perStep, (solver - loadSolver) * perStep);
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
