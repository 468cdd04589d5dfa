/*
 * Runs the game's services client against small local servers that fail in four ways, and checks
 * its outbox on disk without a server. The fault test starts a server of the given kind, writes a
 * signed-in profile into a fresh folder, hands the client a run and an achievement, then moves a
 * fake clock past the retry waits while GameLoop.Pump lets it work. The two outbox tests open a
 * second Outbox on the same path, so what they compare has been read back from the file and not
 * from memory.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Quibbet.Engine;
using Quibbet.Services;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Tests;

/// <summary>A server that is down, slow or answers garbage: the game plays on, logs one line and keeps the outbox.</summary>
public sealed class ClientFaultTests
{
    [Theory]
    [InlineData("down")]
    [InlineData("slow")]
    [InlineData("garbage")]
    [InlineData("failing")]
    public void A_bad_server_costs_one_log_line_and_nothing_in_the_outbox(string kind)
    {
        // Starting the server is asynchronous, while this test is a plain method that drives the
        // client itself, so the async work goes through GameLoop.Sync.
        var (address, stop) = GameLoop.Sync(() => Misbehaving(kind));
        string folder = NewFolder();
        // A player who signed in before: the profile holds a token for this server.
        ServiceFiles.Write(Path.Combine(folder, ServiceFiles.ProfileName), new ServicesProfile(address.ToString(), 7, "Ann", "7.secret"), ServicesJson.Default.ServicesProfile);
        var clock = new FakeClock();
        using var host = new EngineHost();
        try
        {
            // The 300 ms timeout is far below the 5 s the slow server takes, so a late answer
            // counts as a failure here and the test stays short.
            using var client = new ServerGameServices(address, folder, clock.Now, timeout: TimeSpan.FromMilliseconds(300));
            // Null means the callback has not come yet; Pump waits for either answer, and the
            // assert then tells true from false.
            bool? signedIn = null;
            client.SignIn(null, ok => signedIn = ok);
            GameLoop.Pump(client, () => signedIn is not null);
            Assert.True(signedIn); // a known player plays on while the server cannot be asked
            // The run's values need not fit a real level: none of the four servers looks at what
            // it is sent.
            var run = new LevelRunSubmission(Guid.NewGuid().ToString("D"), "1_1", "v", [157], 3.54f, 1, 5292);
            client.SubmitRun(run);
            client.ReportProgress("Ach05", 100f);

            // Four rounds of retries: moving the clock by the longest wait makes the next try due
            // whatever the current wait is. Repeated failures must still leave a single log line,
            // which the count below checks.
            for (int i = 0; i < 4; i++)
            {
                clock.Advance(ServerGameServices.MaxRetryMs);
                GameLoop.Pump(client, () => client.offline);
                GameLoop.Pump(client, 15);
            }

            // Starts as a real rank so that the null asserted below can only have come from the
            // callback.
            LeaderboardRank? rank = new(1, 1, 1, true);
            bool answered = false;
            client.LoadRank("1_1", 5292, true, r => (rank, answered) = (r, true));
            GameLoop.Pump(client, () => answered);

            Assert.Null(rank); // the result screen shows its error state
            Assert.Equal(1, host.log.entries.Count(e => e.text.Contains("unreachable", StringComparison.Ordinal)));
            // Both reports still wait, in the order they were handed over: the run first, then the
            // achievement.
            Assert.Equal([Outbox.LevelKind, Outbox.AchievementKind], client.outbox.Entries().Select(e => e.kind));
            Assert.Equal(2, new Outbox(client.outbox.path).count); // and in the file, for the next start
        }
        finally
        {
            // The client is declared inside the try block, so it is disposed before the server it
            // talks to is stopped.
            GameLoop.Sync(stop);
        }
    }

    [Fact]
    public void The_outbox_keeps_its_order_across_starts_and_a_waiting_achievement_takes_the_higher_report()
    {
        string path = Path.Combine(NewFolder(), ServiceFiles.OutboxName);
        var outbox = new Outbox(path);
        outbox.Add(new OutboxEntry(Outbox.LevelKind, "a", "{}"));
        outbox.Add(Achievement("Ach10", 30f));
        outbox.Add(new OutboxEntry(Outbox.MarathonKind, "b", "{}"));
        outbox.Add(Achievement("Ach10", 20f)); // lower: the waiting 30 stays
        outbox.Add(Achievement("Ach10", 45f)); // higher: replaces it, at the end

        var reread = new Outbox(path);

        // Traced: a, Ach10 at 30, b; the report of 20 changes nothing; the report of 45 takes out
        // the waiting entry and goes to the end, which leaves a, b, Ach10.
        Assert.Equal(["a", "b", "Ach10"], reread.Entries().Select(e => e.key));
        Assert.Contains("45", reread.Entries()[^1].body, StringComparison.Ordinal);
        reread.Remove(reread.Peek()!);
        // Removing the first entry must reach the file at once, since a new Outbox reads only "b"
        // and "Ach10" from it.
        Assert.Equal(["b", "Ach10"], new Outbox(path).Entries().Select(e => e.key));
    }

    [Fact]
    public void A_damaged_outbox_file_falls_back_to_its_backup()
    {
        string path = Path.Combine(NewFolder(), ServiceFiles.OutboxName);
        var outbox = new Outbox(path);
        outbox.Add(new OutboxEntry(Outbox.LevelKind, "first", "{}"));
        outbox.Add(new OutboxEntry(Outbox.LevelKind, "second", "{}")); // the file now has a backup holding "first"
        // JSON cut off in the middle of its array, as a write that stopped halfway would leave it.
        // Only the main file is damaged; the backup still holds the state before "second" was
        // added.
        File.WriteAllText(path, "{\"version\": 1, \"entries\": [");

        using var host = new EngineHost();
        Assert.Equal(["first"], new Outbox(path).Entries().Select(e => e.key));
    }

    private static OutboxEntry Achievement(string id, float percent) =>
        new(Outbox.AchievementKind, id, System.Text.Json.JsonSerializer.Serialize(new AchievementReport(percent), WireJson.Default.AchievementReport));

    /// <summary>A server of the given kind: "down" (nothing listens), "slow" (answers after 5 s), "garbage" (200 with no JSON), "failing" (500).</summary>
    private static async Task<(Uri address, Func<Task> stop)> Misbehaving(string kind)
    {
        if (kind == "down")
        {
            // Port 0 lets the system pick a free port. The listener is closed again before the
            // address is returned, so connecting to it is refused.
            using var socket = new TcpListener(IPAddress.Loopback, 0);
            socket.Start();
            int port = ((IPEndPoint)socket.LocalEndpoint).Port;
            socket.Stop();
            return (new Uri($"http://127.0.0.1:{port}/"), () => Task.CompletedTask);
        }

        var builder = WebApplication.CreateSlimBuilder(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=None"]);
        var app = builder.Build();
        app.Run(async http =>
        {
            switch (kind)
            {
                case "slow":
                    // When the client gives up, RequestAborted cancels the delay; the empty
                    // continuation swallows that cancellation so the handler ends without an
                    // exception.
                    await Task.Delay(5000, http.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
                    break;
                case "garbage":
                    await http.Response.WriteAsync("<html>not what you asked for");
                    break;
                default:
                    http.Response.StatusCode = StatusCodes.Status500InternalServerError;
                    break;
            }
        });
        await app.StartAsync();
        // The real port is known only once the server has started, because it was asked to listen
        // on port 0.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return (address, async () => { await app.StopAsync(); await app.DisposeAsync(); });
    }



    private static string NewFolder()
    {
        // A new GUID for each call keeps tests from sharing a profile or an outbox file.
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
