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
        Assert.Equal(("1_3", run.score, run.keys, true), (verdict.board, verdict.value, verdict.keys, verdict.best));
        Assert.Equal(run.time, verdict.time, 0.005f);
        Assert.True(verdict.rank.rank >= 1);
        var rank = await client.GetFromJsonAsync(WireRoutes.Rank("1_3"), WireJson.Default.RankAnswer);
        Assert.Equal(verdict.rank, rank);

        // The ranked run can be fetched and watched: its taps are the ones sent.
        var top = await client.GetFromJsonAsync(WireRoutes.Top("1_3") + "?count=100", WireJson.Default.BoardPage);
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
        Assert.InRange(verdict.value, claimedMs - (20 * attempts.Length), claimedMs + (20 * attempts.Length));
        Assert.False(verdict.rank.largerIsBetter);
        Assert.True(verdict.rank.rank >= 1);
    }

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
        var fall = attempts[1];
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
        Assert.Equal(0, await server.store.RunCount(player.player));
    }

    private static readonly Lazy<(MarathonAttempt[] attempts, long ms)> EpisodeOne = new(() => Build(1, fallFirst: true));

    /// <summary>Steps of an attempt restarted by the player.</summary>
    private const int RestartSteps = 100;

    /// <summary>A single tap on <paramref name="scene"/> that loses the ball, and that attempt.</summary>
    private static (int[] taps, AttemptResult lost) Fall(HeadlessLevel level, string scene)
    {
        for (int tap = 0; tap < 400; tap += 10)
        {
            var r = level.Play(scene, [tap], 1500);
            if (r.outcome == AttemptOutcome.Died)
            {
                return ([tap], r);
            }
        }

        throw new InvalidOperationException($"no single tap loses the ball on {scene}");
    }

    /// <summary>
    /// An any-key marathon of episode <paramref name="episode"/> from the stored solutions (their
    /// fewest-key runs); with <paramref name="fallFirst"/> level 1 starts with an attempt without
    /// taps that rolls until the ball is lost. Answers the attempts and their true total in ms.
    /// </summary>
    private static (MarathonAttempt[] attempts, long ms) Build(int episode, bool fallFirst)
    {
        var attempts = new List<MarathonAttempt>();
        float total = 0f;
        using var level = new HeadlessLevel(RunningServer.contentRoot);
        for (int l = 1; l <= 25; l++)
        {
            string scene = $"{episode}_{l}";
            string version = LevelVersion.Of(RunningServer.contentRoot, scene)!;
            if (fallFirst && l == 1)
            {
                // A restart after two seconds, then an attempt whose single tap sends the ball off the table.
                attempts.Add(new MarathonAttempt(scene, version, [], RestartSteps));
                total += RestartSteps * Quibbet.Flow.DataManager.FixedDeltaTime;
                var (taps, lost) = Fall(level, scene);
                attempts.Add(new MarathonAttempt(scene, version, taps, lost.steps));
                total += lost.time;
            }

            var file = SolutionFile.Read(SolutionFile.PathFor(RunningServer.contentRoot, scene), out _)!;
            var best = file.solutions.OrderBy(s => s.keys).First();
            var played = level.Play(scene, best.taps, HeadlessLevel.MaxSteps);
            Assert.True(played.finished, $"the stored solution of {scene} finishes");
            attempts.Add(new MarathonAttempt(scene, version, [.. best.taps], played.steps));
            total += played.time;
        }

        return ([.. attempts], (long)(total * 1000f));
    }
}
