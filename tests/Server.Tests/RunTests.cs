/*
 * Submits level runs and marathons to a running server and compares its verdicts with results
 * computed here by the same headless game. Build makes the marathons: it plays the stored
 * solutions of an episode through an AttemptPool, can put lost attempts before the first level's
 * finish, and adds up the true time. EpisodeOne keeps one such marathon for the tests that need an
 * honest submission or a base to forge from. Each test makes a new player, so run counts and best
 * flags start from nothing on a shared server.
 */
using System.Net;
using System.Net.Http.Json;
using Quibbet.Headless;
using Quibbet.LevelTool;
using Quibbet.Services;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Tests;

/// <summary>Honest runs: the server plays them itself and ranks what it computed.</summary>
public sealed class RunTests
{
    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task A_stored_solution_is_ranked_with_the_numbers_the_server_computed(StoreKind kind)
    {
        var server = await RunningServer.Shared(kind);
        var (player, client) = await server.NewPlayer();
        var run = RunningServer.Solution("1_3");

        var answer = await client.PostAsJsonAsync(WireRoutes.LevelRuns, run, WireJson.Default.LevelRunSubmission);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var verdict = (await answer.Content.ReadFromJsonAsync(WireJson.Default.RunVerdict))!;
        // The board's value is the score, and the run counts as the player's best because this
        // player has no earlier one.
        Assert.Equal(("1_3", run.score, run.keys, true), (verdict.board, verdict.value, verdict.keys, verdict.best));
        Assert.Equal(run.time, verdict.time, 0.005f);
        // Other tests may have put runs on the same board, so the exact place is not known; the
        // rank fetched next must still equal the one in the verdict.
        Assert.True(verdict.rank.rank >= 1);
        var rank = await client.GetFromJsonAsync(WireRoutes.Rank("1_3"), WireJson.Default.RankAnswer);
        Assert.Equal(verdict.rank, rank);

        // The ranked run can be fetched and watched: its taps are the ones sent.
        var top = await client.GetFromJsonAsync(WireRoutes.Top("1_3") + "?count=100", WireJson.Default.BoardPage);
        // Single also checks that the player has exactly one entry among the first 100.
        var mine = top!.entries.Single(e => e.player == player.player);
        var stored = await client.GetFromJsonAsync(WireRoutes.Run(mine.run), WireJson.Default.StoredRun);
        Assert.Equal(run.taps, stored!.attempts.Single().taps);
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task A_marathon_of_every_attempt_is_replayed_and_ranked_by_its_computed_time(StoreKind kind)
    {
        var server = await RunningServer.Shared(kind);
        var (_, client) = await server.NewPlayer();
        var (attempts, claimedMs) = EpisodeOne.Value;

        var answer = await client.PostAsJsonAsync(WireRoutes.MarathonRuns, new MarathonRunSubmission(Guid.NewGuid().ToString("D"), "sr1a", attempts, claimedMs), WireJson.Default.MarathonRunSubmission);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var verdict = (await answer.Content.ReadFromJsonAsync(WireJson.Default.RunVerdict))!;
        Assert.Equal("sr1a", verdict.board);
        // Allows 20 ms for each attempt. This marathon has 27 attempts, 25 finishes plus the
        // restart and the fall, so the server's time may differ from the claimed one by up to 540
        // ms.
        Assert.InRange(verdict.value, claimedMs - (20 * attempts.Length), claimedMs + (20 * attempts.Length));
        Assert.False(verdict.rank.largerIsBetter);
        Assert.True(verdict.rank.rank >= 1);
    }

    /// <summary>
    /// The first text selects the forgery in the switch below, so the two must match word for word;
    /// a text with no arm of its own falls through to the last one, which removes the final
    /// attempt's taps. The second is a part of the error the server must give.
    /// </summary>
    [Theory]
    [InlineData("a claimed time far better than the attempts give", "claimed time")]
    [InlineData("a level left out", "in order")]
    [InlineData("a restart said to end later than the ball fell", "does not end where")]
    [InlineData("a level's last attempt that does not finish", "does not finish")]
    public async Task A_forged_marathon_is_refused_with_the_reason(string forgery, string reason)
    {
        var server = await RunningServer.Shared(StoreKind.Sqlite);
        var (player, client) = await server.NewPlayer();
        var (attempts, ms) = EpisodeOne.Value;
        // Build puts the restart at index 0 and the attempt that loses the ball at index 1, ahead
        // of level 1's finish.
        var fall = attempts[1];
        // Each forgery changes one thing and leaves the rest honest, so the reason given can only
        // concern that change. The arrays are built anew because the attempts are shared between
        // tests.
        var submission = forgery switch
        {
            "a claimed time far better than the attempts give" => new MarathonRunSubmission(Guid.NewGuid().ToString("D"), "sr1a", attempts, ms - 5000),
            "a level left out" => new MarathonRunSubmission(Guid.NewGuid().ToString("D"), "sr1a", [.. attempts.Where(a => a.level != "1_7")], ms),
            "a restart said to end later than the ball fell" => new MarathonRunSubmission(Guid.NewGuid().ToString("D"), "sr1a", [attempts[0], fall with { steps = fall.steps + 50 }, .. attempts[2..]], ms),
            _ => new MarathonRunSubmission(Guid.NewGuid().ToString("D"), "sr1a", [.. attempts[..^1], attempts[^1] with { taps = [] }], ms),
        };

        var answer = await client.PostAsJsonAsync(WireRoutes.MarathonRuns, submission, WireJson.Default.MarathonRunSubmission);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        Assert.Contains(reason, (await answer.Content.ReadFromJsonAsync(WireJson.Default.ApiError))!.error, StringComparison.Ordinal);
        // The player is new, so a count of 0 shows that the refused marathon left no run behind.
        Assert.Equal(0, await server.store.RunCount(player.player));
    }

    [Fact]
    public async Task A_three_key_marathon_is_replayed_with_every_gate_asking_for_three_keys()
    {
        // Level 1_1 asks for one key alone; in this marathon its one-key run meets a locked gate
        // and is lost, and the player goes on to finish with all three keys.
        var server = await RunningServer.Shared(StoreKind.Sqlite);
        var (player, client) = await server.NewPlayer();
        // Gives 26 attempts, the lost one and 25 finishes, so the tolerance below comes to 520 ms.
        var (attempts, claimedMs) = Build(1, fallFirst: false, new MarathonContext(1, Quibbet.Flow.DataManager.MarathonType.threeKeySingle), lockedGateFirst: [157]);

        var answer = await client.PostAsJsonAsync(WireRoutes.MarathonRuns, new MarathonRunSubmission(Guid.NewGuid().ToString("D"), "sr1", attempts, claimedMs), WireJson.Default.MarathonRunSubmission);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var verdict = (await answer.Content.ReadFromJsonAsync(WireJson.Default.RunVerdict))!;
        Assert.Equal("sr1", verdict.board);
        Assert.InRange(verdict.value, claimedMs - (20 * attempts.Length), claimedMs + (20 * attempts.Length));
        Assert.Equal(1, await server.store.RunCount(player.player));
    }

    /// <summary>
    /// Building plays a whole episode, so it happens once, on first use, and the tests share the
    /// result. They must not change the array.
    /// </summary>
    private static readonly Lazy<(MarathonAttempt[] attempts, long ms)> EpisodeOne = new(() => Build(1, fallFirst: true));

    /// <summary>Steps of an attempt restarted by the player.</summary>
    private const int RestartSteps = 100;

    /// <summary>
    /// An any-key marathon of episode <paramref name="episode"/> from the stored solutions (their
    /// fewest-key runs), played side by side; with <paramref name="fallFirst"/> level 1 starts
    /// with a restart after two seconds and an attempt whose single tap loses the ball. Answers the
    /// attempts and their true total in ms. In a three-key <paramref name="marathon"/> every level
    /// is finished by its three-key run, and <paramref name="lockedGateFirst"/>, when given, is a
    /// first attempt of level 1 that the marathon's locked gate ends.
    /// </summary>
    private static (MarathonAttempt[] attempts, long ms) Build(int episode, bool fallFirst, MarathonContext? marathon = null, int[]? lockedGateFirst = null)
    {
        using var pool = new AttemptPool(RunningServer.contentRoot, Math.Min(8, Environment.ProcessorCount));
        bool threeKey = marathon?.type is Quibbet.Flow.DataManager.MarathonType.threeKeySingle or Quibbet.Flow.DataManager.MarathonType.threeKeyMultiple;
        var scenes = Enumerable.Range(1, 25).Select(l => $"{episode}_{l}").ToList();
        var taps = scenes.Select(scene =>
        {
            // Any-key marathons take the solution with the fewest keys; in a three-key marathon
            // the gates stay locked to such a run, so the one with the most keys is taken.
            var solutions = SolutionFile.Read(SolutionFile.PathFor(RunningServer.contentRoot, scene), out _)!.solutions;
            return (threeKey ? solutions.MaxBy(s => s.keys) : solutions.MinBy(s => s.keys))!.taps.ToArray();
        }).ToList();
        // The answers are read by index below: played[i] belongs to scenes[i] and taps[i].
        var played = pool.Play([.. scenes.Select((scene, i) => new AttemptRequest(scene, taps[i], HeadlessLevel.MaxSteps, marathon: marathon))]);
        var attempts = new List<MarathonAttempt>();
        float total = 0f;
        for (int i = 0; i < scenes.Count; i++)
        {
            string version = LevelVersion.Of(RunningServer.contentRoot, scenes[i])!;
            if (fallFirst && i == 0)
            {
                // A restart has no taps and no finish; it only adds its 100 steps to the total.
                // The attempts must be added in the order they were played, with the lost ones
                // before the finish of the same level.
                attempts.Add(new MarathonAttempt(scenes[i], version, [], RestartSteps));
                total += RestartSteps * Quibbet.Flow.DataManager.FixedDeltaTime;
                // Tries 40 attempts with one tap each, at 0, 10, 20 and so on up to 390, and takes
                // the earliest that loses the ball. Its own step count is sent, since the server
                // refuses an attempt that does not end where the replay does.
                int[][] tries = [.. Enumerable.Range(0, 40).Select(k => new[] { k * 10 })];
                var falls = pool.Play(scenes[i], tries, 1500);
                int first = Array.FindIndex(falls, r => r.outcome == AttemptOutcome.Died);
                Assert.True(first >= 0, $"a single tap loses the ball on {scenes[i]}");
                attempts.Add(new MarathonAttempt(scenes[i], version, tries[first], falls[first].steps));
                total += falls[first].time;
            }

            if (lockedGateFirst is not null && i == 0)
            {
                // Played with the marathon's context, because the gate's demand comes from the
                // marathon and not from the level; a run stopped by the locked gate ends as Died.
                var locked = pool.Play([new AttemptRequest(scenes[i], lockedGateFirst, HeadlessLevel.MaxSteps, marathon: marathon)])[0];
                Assert.Equal(AttemptOutcome.Died, locked.outcome);
                attempts.Add(new MarathonAttempt(scenes[i], version, lockedGateFirst, locked.steps));
                total += locked.time;
            }

            // Stops here if a stored solution no longer finishes, before a broken marathon can be
            // blamed on the server.
            Assert.True(played[i].finished, $"the stored solution of {scenes[i]} finishes");
            attempts.Add(new MarathonAttempt(scenes[i], version, taps[i], played[i].steps));
            total += played[i].time;
        }

        // The total is in seconds, and the cast drops the fraction of a millisecond: 12.3456 s
        // becomes 12345.
        return ([.. attempts], (long)(total * 1000f));
    }
}
