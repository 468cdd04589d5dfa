/*
 * Pushes a running server past its configured limits over HTTP and checks both the refusals and
 * the requests that must still get through. Each test starts a server of its own, because it
 * lowers an option and uses up a budget. The two rate tests send requests one after another, so
 * the position of the first refusal is exact; the queue test sends its runs together, because the
 * queue must fill faster than one worker empties it.
 */
using System.Net;
using System.Net.Http.Json;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Tests;

/// <summary>The server's limits: the rate per address and per player, and the bounded re-simulation queue.</summary>
public sealed class LimitTests
{
    [Fact]
    public async Task An_address_past_its_rate_is_told_to_slow_down_with_Retry_After()
    {
        await using var server = await RunningServer.Start(StoreKind.Sqlite, o => o.AddressPermits = 5);
        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? last = null;
        // Five permits let requests 1 to 5 through, and 6 and 7 are refused. The last answer is
        // therefore a refusal, and its header and body are the ones checked below.
        for (int i = 0; i < 7; i++)
        {
            last = await server.client.GetAsync(WireRoutes.Top("1_1"));
            statuses.Add(last.StatusCode);
        }

        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 5), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        Assert.NotNull(last!.Headers.RetryAfter);
        Assert.Contains("slow down", (await last.Content.ReadFromJsonAsync(WireJson.Default.ApiError))!.error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_player_past_its_rate_is_refused_while_others_on_the_same_address_go_on()
    {
        await using var server = await RunningServer.Start(StoreKind.Sqlite, o => o.PlayerPermits = 3);
        var (_, busy) = await server.NewPlayer();
        var (_, calm) = await server.NewPlayer();

        var busyStatuses = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
        {
            busyStatuses.Add((await busy.GetAsync(WireRoutes.Me)).StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], busyStatuses);
        Assert.Equal(HttpStatusCode.OK, (await calm.GetAsync(WireRoutes.Me)).StatusCode);
        // Tokens forged with the calm player's id do not use up its budget.
        string calmId = calm.DefaultRequestHeaders.Authorization!.Parameter!.Split('.')[0];
        // Four attempts are enough to show a shared count: the calm player has spent one of three
        // permits, so if forged tokens counted, the third would get 429 instead of 401.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.WithToken($"{calmId}.forged{i}").GetAsync(WireRoutes.Me)).StatusCode);
        }

        Assert.Equal(HttpStatusCode.OK, (await calm.GetAsync(WireRoutes.Me)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.client.GetAsync(WireRoutes.Top("1_1"))).StatusCode);
    }

    [Fact]
    public async Task A_full_re_simulation_queue_answers_503_with_Retry_After_and_the_runs_it_took_are_judged()
    {
        await using var server = await RunningServer.Start(StoreKind.Sqlite, o =>
        {
            o.Workers = 1;
            o.QueueCapacity = 1;
            o.RetryAfterSeconds = 7;
        });
        var (_, client) = await server.NewPlayer();
        // Only the taps differ between the runs, from 157 to 180; the other claimed values stay
        // those of the stored solution.
        var runs = Enumerable.Range(0, 24).Select(i => RunningServer.Solution("1_1", 1) with { taps = [157 + i] }).ToList();

        var answers = await Task.WhenAll(runs.Select(r => client.PostAsJsonAsync(WireRoutes.LevelRuns, r, WireJson.Default.LevelRunSubmission)));

        // How many are turned away depends on timing, so the test asks for at least one.
        var busy = answers.Where(a => a.StatusCode == HttpStatusCode.ServiceUnavailable).ToList();
        Assert.NotEmpty(busy);
        // Delta is set only when Retry-After is given in seconds; a missing header or a date gives
        // null and fails here.
        Assert.All(busy, a => Assert.Equal(TimeSpan.FromSeconds(7), a.Headers.RetryAfter?.Delta));
        // Every run that got in was played and judged (a shifted tap changes the finish: accepted or refused with a reason).
        Assert.All(answers.Except(busy), a => Assert.Contains(a.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.UnprocessableEntity, HttpStatusCode.Conflict }));
    }
}
