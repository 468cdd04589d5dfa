using Quibbet.LevelTool;

namespace Quibbet.Tests.Content;

/// <summary>
/// The level tool's measures: the timing error laid on taps, the three-key detour, the rank
/// correlation of effort and the targets an episode must meet, and the rule that a new search
/// never stores a slower run over a faster one.
/// </summary>
public sealed class LevelMeasureTests
{
    [Fact]
    public void Jittered_taps_repeat_for_a_seed_stay_rising_and_spread_like_a_40_ms_hand()
    {
        int[] taps = [8, 9, 50, 300];
        var a = TapJitter.Schedules(taps, 2000, seed: 7);
        var b = TapJitter.Schedules(taps, 2000, seed: 7);
        var other = TapJitter.Schedules(taps, 2000, seed: 8);
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);

        double sum = 0, squares = 0;
        foreach (var s in a)
        {
            Assert.Equal(taps.Length, s.Length);
            Assert.True(s[0] >= 0);
            for (int i = 1; i < s.Length; i++)
            {
                Assert.True(s[i] > s[i - 1], $"[{string.Join(", ", s)}] is not rising");
            }

            double d = s[3] - taps[3];
            sum += d;
            squares += d * d;
        }

        // 40 ms is two physics steps; rounding to whole steps adds about 1/12 step² of variance.
        double mean = sum / a.Count;
        double sigma = Math.Sqrt(squares / a.Count - mean * mean);
        Assert.InRange(mean, -0.15, 0.15);
        Assert.InRange(sigma, 1.85, 2.25);
    }

    [Fact]
    public void Without_error_the_taps_stay_where_they_were()
    {
        Assert.All(TapJitter.Schedules([10, 40, 41], 5, seed: 1, sigmaSeconds: 0), s => Assert.Equal([10, 40, 41], s));
    }

    [Fact]
    public void The_seed_of_a_run_is_the_same_in_every_process_and_differs_between_runs()
    {
        // A fixed value: string.GetHashCode would change from one process to the next.
        Assert.Equal(TapJitter.Seed("2_1", [20, 45]), TapJitter.Seed("2_1", [20, 45]));
        Assert.NotEqual(TapJitter.Seed("2_1", [20, 45]), TapJitter.Seed("2_1", [20, 46]));
        Assert.NotEqual(TapJitter.Seed("2_1", [20]), TapJitter.Seed("2_2", [20]));
        Assert.Equal(1247895280, TapJitter.Seed("1_1", [8])); // FNV-1a of the characters and the taps
    }

    [Theory]
    // min keys, fastest run (keys, time, taps), three-key run (time, taps), expected extra s (NaN: no choice), detour
    [InlineData(1, 1, 3.5f, "20", 6.0f, "20,90", 2.5f, true)]
    [InlineData(1, 2, 3.5f, "20", 4.0f, "20,40", 0.5f, false)] // half a second is no detour
    [InlineData(1, 1, 3.5f, "20", 3.2f, "25", 0f, false)] // the three keys are on the fastest way
    [InlineData(2, 2, 4.0f, "20,40", 5.5f, "20,40", 1.5f, false)] // the same taps: the keys just fall in
    [InlineData(3, 3, 4.0f, "20", 4.0f, "20", float.NaN, false)] // the gate needs all three: no choice offered
    public void The_three_key_run_is_a_detour_when_it_takes_a_second_longer_on_other_taps(int minKeys, int keys, float time, string taps, float threeTime, string threeTaps, float extra, bool detour)
    {
        var file = new SolutionFile { level = "2_1" };
        if (keys < 3)
        {
            file.solutions.Add(new Solution { keys = keys, time = time, taps = Taps(taps) });
        }

        file.solutions.Add(new Solution { keys = 3, time = threeTime, taps = Taps(threeTaps) });
        var choice = Choice.Of(file, minKeys);
        if (float.IsNaN(extra))
        {
            Assert.Null(choice);
            return;
        }

        Assert.NotNull(choice);
        Assert.Equal(extra, choice.Value.extra, 0.001f);
        Assert.Equal(detour, choice.Value.detour);
    }

    [Theory]
    [InlineData("1,2,3,4,5", "10,20,30,40,50", 1.0)]
    [InlineData("1,2,3,4,5", "50,40,30,20,10", -1.0)]
    [InlineData("1,2,3,4,5", "1,1000,2,3,4", 0.4)] // ranks, not sizes: one outlier counts once
    [InlineData("1,2,3,4", "5,5,9,9", 0.894)] // ties share their mean rank
    [InlineData("1,2,3", "7,7,7", 0.0)]
    public void Rank_correlation_follows_the_order_not_the_size(string a, string b, double expected)
    {
        Assert.Equal(expected, LevelTargets.RankCorrelation(Numbers(a), Numbers(b)), 3);
    }

    [Fact]
    public void An_episode_that_meets_every_target_has_no_misses()
    {
        Assert.Empty(LevelTargets.Misses(Episode(_ => { })));
    }

    [Theory]
    [InlineData("tapless", "2_4: finished without a tap")]
    [InlineData("quick", "2_5: best 2.00 s is under 3 s")]
    [InlineData("unfair", "2_6: fairness 20% is under 25%")]
    [InlineData("unfair-bonus", "2_22: fairness 4% is under 5%")]
    [InlineData("flat-effort", "effort rank correlation")]
    [InlineData("no-detours", "the three-key run is a detour in 0 of 24 levels")]
    [InlineData("unmeasured", "2_7: not measured")]
    public void Each_missed_target_is_named(string fault, string expected)
    {
        var rows = Episode(rows =>
        {
            switch (fault)
            {
                case "tapless": rows[3] = rows[3] with { tapless = true }; break;
                case "quick": rows[4] = rows[4] with { best = 2f }; break;
                case "unfair": rows[5] = rows[5] with { fairness = 0.2f }; break;
                case "unfair-bonus": rows[21] = rows[21] with { fairness = 0.04f }; break;
                case "flat-effort":
                    for (int i = 0; i < 20; i++)
                    {
                        rows[i] = rows[i] with { effort = 1000 - (i * 10) };
                    }

                    break;
                case "no-detours":
                    for (int i = 0; i < rows.Count; i++)
                    {
                        rows[i] = rows[i] with { choice = rows[i].choice is { } c ? c with { threeKeys = c.fastest } : null };
                    }

                    break;
                case "unmeasured": rows[6] = rows[6] with { measured = false }; break;
            }
        });
        var misses = LevelTargets.Misses(rows);
        Assert.Contains(misses, m => m.StartsWith(expected, StringComparison.Ordinal));
        Assert.Single(misses);
    }

    [Fact]
    public void The_first_three_levels_of_the_first_episode_may_be_quick()
    {
        var rows = Episode(_ => { }, episode: 1);
        rows[2] = rows[2] with { best = 1.5f };
        Assert.Empty(LevelTargets.Misses(rows));
        rows[3] = rows[3] with { best = 1.5f };
        Assert.Equal(["1_4: best 1.50 s is under 3 s"], LevelTargets.Misses(rows));
    }

    [Theory]
    // stored runs (keys:time:taps), found runs, expected written runs
    [InlineData("1:4.0:20", "1:4.5:25", "1:4.0:20")] // a slower find never replaces a faster stored run
    [InlineData("1:4.0:20", "1:3.5:30", "1:3.5:30")]
    [InlineData("3:9.0:20/60", "1:3.5:30", "1:3.5:30 3:9.0:20/60")] // a key count the search missed is kept
    [InlineData("1:4.0:20/40", "1:4.0:30", "1:4.0:30")] // a tie goes to the found run...
    [InlineData("1:4.0:20", "1:4.0:30/50", "1:4.0:20")] // ...unless the stored one needs fewer taps
    [InlineData("", "2:5.0:30", "2:5.0:30")]
    public void A_new_search_never_writes_a_slower_run_over_a_faster_one(string stored, string found, string expected)
    {
        var file = SolutionFile.KeepBetter(new SolutionFile { level = "2_1", solutions = Runs(found) }, Runs(stored));
        file.solutions.Sort((a, b) => a.keys.CompareTo(b.keys));
        Assert.Equal(expected, string.Join(" ", file.solutions.ConvertAll(s => $"{s.keys}:{s.time:0.0}:{string.Join("/", s.taps)}")));
    }

    [Theory]
    [InlineData(new[] { "43,68,173" }, "43/68/173")]
    [InlineData(new[] { "43, 68", "9" }, "43/68 9")]
    [InlineData(new[] { "68,43" }, "")] // not rising
    [InlineData(new[] { "43,x", "-5", "" }, "")]
    [InlineData(new[] { "20,20", "7,8" }, "7/8")] // a bad hint does not take the good ones with it
    public void Solver_hints_are_rising_step_lists_and_bad_ones_are_left_out(string[] hints, string expected)
    {
        Assert.Equal(expected, string.Join(" ", Quibbet.LevelTool.Program.ParseHints(hints).ConvertAll(h => string.Join("/", h))));
    }

    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void A_hint_that_leads_straight_to_the_gate_does_not_make_the_level_look_easier()
    {
        // 1_20's search first finishes at its second depth; its stored runs as hints would finish
        // among the first depth's children, and the hinted search would report that.
        using var pool = new Quibbet.Headless.AttemptPool(ContentFolder, 2);
        long plain = new LevelSolver(pool, TimeSpan.Zero).MeasureEffort("1_20", 1);
        var stored = SolutionFile.Read(SolutionFile.PathFor(ContentFolder, "1_20"), out _)!;
        var hinted = new LevelSolver(pool, TimeSpan.FromSeconds(1));
        hinted.Solve("1_20", 1, _ => { }, hints: [.. stored.solutions.Select(s => s.taps.ToArray())]);
        Assert.True(plain > 1, "the plain search needs more than one attempt on 1_20");
        Assert.Equal(plain, hinted.effort);
    }

    [Fact]
    public void A_search_its_budget_cut_short_still_counts_its_effort_to_the_first_finish()
    {
        // With no time at all the search stops before its first depth; the effort is still what the
        // same search needs to finish, as an unhurried machine would measure it.
        using var pool = new Quibbet.Headless.AttemptPool(ContentFolder, 2);
        long plain = new LevelSolver(pool, TimeSpan.Zero).MeasureEffort("1_20", 1);
        var hurried = new LevelSolver(pool, TimeSpan.Zero);
        var best = hurried.Solve("1_20", 1, _ => { });
        Assert.True(plain > 1, "the plain search needs more than one attempt on 1_20");
        Assert.Equal(plain, hurried.effort);
        Assert.Contains(best.Values, s => s.keys >= 1);
    }

    [Fact]
    public void The_stored_most_forgiving_run_is_measured_beside_the_new_candidates_and_kept_when_it_is_better()
    {
        // 1_7's gate needs two keys; its fastest run taps twice in quick succession, and its stored
        // most forgiving run leaves more room.
        const string level = "1_7";
        const int minKeys = 2;
        using var pool = new Quibbet.Headless.AttemptPool(ContentFolder, 2);
        var file = SolutionFile.Read(SolutionFile.PathFor(ContentFolder, level), out _)!;
        var fastest = SolutionFile.Fastest(file.solutions, minKeys)!;
        var calm = file.measures!.forgiving!;
        float fastRate = JitteredRate(pool, level, minKeys, fastest);
        float calmRate = JitteredRate(pool, level, minKeys, calm);
        Assert.True(calmRate > fastRate, $"the fixture needs the calm run ({calmRate:P1}) more forgiving than the fastest ({fastRate:P1})");

        // Alone, the fastest run is measured on all its trials, its screened ones counted once.
        var (alone, aloneRate) = Fairness.Measure(pool, level, minKeys, [fastest], LevelSolver.SearchSteps);
        Assert.Equal(fastest.taps, alone!.taps);
        Assert.Equal(fastRate, aloneRate);

        // A search that did not come across the calm run again does not lose it.
        var (kept, keptRate) = Fairness.Measure(pool, level, minKeys, [fastest], LevelSolver.SearchSteps, stored: calm);
        Assert.Equal(calm.taps, kept!.taps);
        Assert.Equal(calmRate, keptRate);

        // A stored run that is less forgiving than a new one gives way.
        var (better, betterRate) = Fairness.Measure(pool, level, minKeys, [calm], LevelSolver.SearchSteps, stored: fastest);
        Assert.Equal(calm.taps, better!.taps);
        Assert.Equal(calmRate, betterRate);
    }

    /// <summary>The share of a run's <see cref="TapJitter.Trials"/> jittered copies that finish with at least <paramref name="minKeys"/> keys.</summary>
    internal static float JitteredRate(Quibbet.Headless.AttemptPool pool, string level, int minKeys, Solution run)
    {
        var results = pool.Play(level, TapJitter.Schedules(run.taps, TapJitter.Trials, TapJitter.Seed(level, run.taps)), LevelSolver.SearchSteps);
        return (float)results.Count(r => r.finished && r.keys >= minKeys) / TapJitter.Trials;
    }

    /// <summary>An episode of 25 measured levels meeting every target; <paramref name="change"/> spoils it.</summary>
    private static List<LevelTargets.Row> Episode(Action<List<LevelTargets.Row>> change, int episode = 2)
    {
        var rows = new List<LevelTargets.Row>();
        for (int n = 1; n <= 25; n++)
        {
            var choice = n == 25 ? (Choice?)null : new Choice(4f, 6f, false);
            rows.Add(new LevelTargets.Row(episode, n, 4f, n * 100, n > 20 ? 0.1f : 0.5f, true, false, choice));
        }

        change(rows);
        return rows;
    }

    private static List<int> Taps(string taps) => taps.Length == 0 ? [] : [.. taps.Split(',').Select(int.Parse)];

    private static List<double> Numbers(string list) => [.. list.Split(',').Select(double.Parse)];

    private static List<Solution> Runs(string runs)
    {
        var list = new List<Solution>();
        foreach (string run in runs.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = run.Split(':');
            list.Add(new Solution { keys = int.Parse(parts[0]), time = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), taps = [.. parts[2].Split('/').Select(int.Parse)] });
        }

        return list;
    }
}
