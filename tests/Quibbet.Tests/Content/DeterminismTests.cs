using Quibbet.Headless;
using Quibbet.LevelTool;

namespace Quibbet.Tests.Content;

/// <summary>
/// One level, one tap schedule, one outcome: every stored run of the game's levels, replayed
/// headless at different frame rates (and a jittery one) and after another level in the same
/// game, finishes in its stored step with its stored keys and the ball's stored pose, to the
/// bit. The levels are played side by side on a pool of headless games.
/// </summary>
public sealed class DeterminismTests : IClassFixture<DeterminismTests.Pool>
{
    private readonly Pool _pool;

    public DeterminismTests(Pool pool) => _pool = pool;

    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string, bool> Pacings() => new()
    {
        { "one step a frame", false },
        { "30 Hz", false },
        { "60 Hz", false },
        { "144 Hz", false },
        { "11/19/27 ms", false },
        { "60 Hz", true }, // each run follows a run of another level on the same game
        { "11/19/27 ms", true },
    };

    [Theory]
    [MemberData(nameof(Pacings))]
    public void Every_stored_run_repeats_to_the_bit(string pacingName, bool afterAnotherLevel)
    {
        var pacing = PacingNamed(pacingName);
        var levels = ContentFolder.Levels(Content);
        var requests = new List<AttemptRequest>();
        var runs = new List<(string scene, Solution run)>();
        for (int i = 0; i < levels.Count; i++)
        {
            var file = SolutionFile.Read(SolutionFile.PathFor(Content, levels[i]), out string? error);
            Assert.True(file is not null, error);
            AttemptRequest? before = null;
            if (afterAnotherLevel)
            {
                // The next level's fastest run, played to its end, then this one.
                string other = levels[(i + 1) % levels.Count];
                var otherFile = SolutionFile.Read(SolutionFile.PathFor(Content, other), out _)!;
                before = new AttemptRequest(other, otherFile.solutions[^1].taps, HeadlessLevel.MaxSteps, pacing);
            }

            foreach (var run in file.solutions)
            {
                requests.Add(new AttemptRequest(levels[i], run.taps, HeadlessLevel.MaxSteps, pacing, before));
                runs.Add((levels[i], run));
            }
        }

        var results = _pool.games.Play(requests);
        var wrong = new List<string>();
        for (int i = 0; i < results.Length; i++)
        {
            var (scene, run) = runs[i];
            var r = results[i];
            var stored = run.pose;
            if (!r.finished || r.keys != run.keys || r.steps != run.steps || stored is null || r.ball != stored.Value)
            {
                wrong.Add($"{scene} {run.keys}-key run [{string.Join(", ", run.taps)}]: {r.outcome} in step {r.steps} with {r.keys} keys, ball {r.ball}; stored step {run.steps}, ball {stored}");
            }
            else
            {
                Assert.Equal(run.time, r.time, 0.005f);
            }
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} of {results.Length} runs differ at {pacing}{(afterAnotherLevel ? " after another level" : "")}:\n{string.Join("\n", wrong)}\n{string.Join("\n", _pool.games.problems)}");
    }

    /// <summary>
    /// Back-to-back attempts of the same schedule, each after a different level on whichever
    /// game is free and at a different pacing, end the same to the bit: seeded random schedules
    /// on the levels where players saw the same taps end differently.
    /// </summary>
    [Theory]
    [InlineData("1_6", 106)]
    [InlineData("1_21", 121)]
    public void Random_runs_repeat_after_any_other_level(string scene, int seed)
    {
        const int Schedules = 12;
        const int Steps = 1500;
        var random = new Random(seed); // the same schedules at every run
        var levels = ContentFolder.Levels(Content);
        var requests = new List<AttemptRequest>();
        for (int i = 0; i < Schedules; i++)
        {
            var taps = new List<int>();
            for (int t = random.Next(5, 60), n = random.Next(1, 6); taps.Count < n; t += random.Next(5, 80))
            {
                taps.Add(t);
            }

            var first = new AttemptRequest(levels[random.Next(levels.Count)], [8], Steps / 5);
            var second = new AttemptRequest(levels[random.Next(levels.Count)], [], Steps / 5, FramePacing.Hz(144));
            requests.Add(new AttemptRequest(scene, taps, Steps, FramePacing.Hz(60), first));
            requests.Add(new AttemptRequest(scene, taps, Steps, PacingNamed("11/19/27 ms"), second));
        }

        var results = _pool.games.Play(requests);
        for (int i = 0; i < results.Length; i += 2)
        {
            var (a, b) = (results[i], results[i + 1]);
            Assert.True(
                (a.outcome, a.steps, a.keys, a.ball) == (b.outcome, b.steps, b.keys, b.ball),
                $"{scene} [{string.Join(", ", requests[i].taps)}]: {a.outcome} in step {a.steps}, {a.keys} keys, ball {a.ball} after {requests[i].before!.scene}; {b.outcome} in step {b.steps}, {b.keys} keys, ball {b.ball} after {requests[i + 1].before!.scene}");
        }
    }

    /// <summary>
    /// What a headless game leaves out (the picture, the sound, the animations and effects that
    /// are only seen) changes nothing of a run: every stored run, played by a game that presents
    /// everything as the window's game does and by the headless game, ends the same to the bit,
    /// and as stored.
    /// </summary>
    [Theory]
    [InlineData("one step a frame")]
    [InlineData("11/19/27 ms")]
    public void A_game_that_presents_everything_plays_every_stored_run_as_the_headless_game(string pacingName)
    {
        var pacing = PacingNamed(pacingName);
        var requests = new List<AttemptRequest>();
        var runs = new List<(string scene, Solution run)>();
        foreach (string level in ContentFolder.Levels(Content))
        {
            foreach (var run in SolutionFile.Read(SolutionFile.PathFor(Content, level), out _)!.solutions)
            {
                requests.Add(new AttemptRequest(level, run.taps, HeadlessLevel.MaxSteps, pacing));
                runs.Add((level, run));
            }
        }

        var shown = _pool.presenting.Play(requests);
        var headless = _pool.games.Play(requests);
        var wrong = new List<string>();
        for (int i = 0; i < requests.Count; i++)
        {
            var (scene, run) = runs[i];
            if (shown[i] != headless[i] || !shown[i].finished || shown[i].steps != run.steps || shown[i].ball != run.pose)
            {
                wrong.Add($"{scene} {run.keys}-key run [{string.Join(", ", run.taps)}]: presenting {shown[i]}; headless {headless[i]}; stored step {run.steps}, ball {run.pose}");
            }
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} of {requests.Count} runs differ at {pacing}:\n{string.Join("\n", wrong)}\n{string.Join("\n", _pool.presenting.problems)}");
    }

    private static FramePacing PacingNamed(string name) => name switch
    {
        "one step a frame" => FramePacing.PerStep,
        "30 Hz" => FramePacing.Hz(30),
        "60 Hz" => FramePacing.Hz(60),
        "144 Hz" => FramePacing.Hz(144),
        "11/19/27 ms" => FramePacing.Cycle(name, 0.011, 0.019, 0.027),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such pacing"),
    };

    /// <summary>Headless games on a few cores, shared by the table's rows.</summary>
    public sealed class Pool : IDisposable
    {
        /// <summary>Games played side by side (the machine is shared: not every core).</summary>
        public static readonly int Workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

        private readonly Lazy<AttemptPool> _presenting = new(() => new AttemptPool(Content, Workers, presents: true));

        public AttemptPool games { get; } = new(Content, Workers);

        /// <summary>Games that present everything as the window's game does (drawing into nothing).</summary>
        public AttemptPool presenting => _presenting.Value;

        public void Dispose()
        {
            games.Dispose();
            if (_presenting.IsValueCreated)
            {
                _presenting.Value.Dispose();
            }
        }
    }
}
