using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Quibbet.Server.Boards;
using Quibbet.Server.Storage;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Tests;

/// <summary>A server killed while it is verifying and storing runs: what it answered as stored is stored, and the rest can be sent again.</summary>
public sealed class CrashTests
{
    private const int Players = 60;

    /// <summary>Runs answered before the server is killed; the others are still in its queues.</summary>
    private const int AnsweredBeforeTheKill = 5;

    /// <summary>Tries at killing the server while runs are still unanswered (a quick server may answer them all first).</summary>
    private const int Rounds = 4;

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task A_server_killed_while_storing_keeps_every_run_it_answered_and_takes_each_other_run_again_once(StoreKind kind)
    {
        for (int round = 0; round < Rounds; round++)
        {
            if (await KillWhileStoring(kind))
            {
                return;
            }
        }

        Assert.Fail($"In {Rounds} rounds the server answered every run before it was killed: nothing was left to send again.");
    }

    /// <summary>
    /// One round on a fresh store: the server is killed as the fifth run is answered; every run it
    /// answered is stored, and each run sent again is taken or known as a repeat. True when some
    /// run was left unanswered by the kill.
    /// </summary>
    private static async Task<bool> KillWhileStoring(StoreKind kind)
    {
        string? folder = kind == StoreKind.Sqlite ? Path.Combine(Path.GetTempPath(), "quibbet-server-tests", Guid.NewGuid().ToString("N")) : null;
        string connection = kind == StoreKind.Postgres ? await TestPostgres.NewDatabase() : "";
        var tokens = new string[Players];
        var players = new long[Players];
        var runs = new LevelRunSubmission[Players];
        var statuses = new HttpStatusCode?[Players];
        await using (var first = await ServerProcess.Start(folder, connection))
        {
            for (int i = 0; i < Players; i++)
            {
                var answer = await first.client.PostAsJsonAsync(WireRoutes.Players, new SignInRequest($"Crash {i}"), WireJson.Default.SignInRequest);
                var player = (await answer.Content.ReadFromJsonAsync(WireJson.Default.SignInAnswer))!;
                (tokens[i], players[i], runs[i]) = (player.token, player.player, RunningServer.Solution("1_1"));
            }

            // The server is killed from the answer that makes the count, not from a loop that looks
            // for it: on a loaded machine such a loop may wake only after every answer is in.
            int answered = 0;
            var sending = Enumerable.Range(0, Players).Select(async i =>
            {
                statuses[i] = await Submit(first.address, tokens[i], runs[i]);
                if (statuses[i] == HttpStatusCode.OK && Interlocked.Increment(ref answered) == AnsweredBeforeTheKill)
                {
                    first.Kill();
                }
            }).ToArray();
            await Task.WhenAll(sending);
        }

        using var store = folder is not null ? Store.Sqlite(folder) : Store.Postgres(connection);
        await using var second = await ServerProcess.Start(folder, connection);
        for (int i = 0; i < Players; i++)
        {
            long stored = await store.RunCount(players[i]);
            if (statuses[i] == HttpStatusCode.OK)
            {
                Assert.Equal(1, stored);
            }

            // Sent again, as the game's outbox does: taken if it was lost, else known as a repeat.
            Assert.Equal(stored == 1 ? HttpStatusCode.Conflict : HttpStatusCode.OK, await Submit(second.address, tokens[i], runs[i]));
            Assert.Equal(1, await store.RunCount(players[i]));
        }

        Assert.Equal(((long)Players, (long)Players), await ConcurrentWriteTests.Counts(store, "1_1"));
        var top = await store.Top(BoardKey.Parse("1_1")!.Value, null, 100);
        Assert.Equal(players.Order(), top.entries.Select(e => e.player).Order());
        return statuses.Any(s => s != HttpStatusCode.OK);
    }

    /// <summary>Sends a run; answers the status, or null when the server went away before answering.</summary>
    private static async Task<HttpStatusCode?> Submit(Uri server, string token, LevelRunSubmission run)
    {
        using var client = new HttpClient { BaseAddress = server };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue(WireRoutes.Scheme, token);
        try
        {
            using var answer = await client.PostAsJsonAsync(WireRoutes.LevelRuns, run, WireJson.Default.LevelRunSubmission);
            return answer.StatusCode;
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }
}
