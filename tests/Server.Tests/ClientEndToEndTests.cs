using Quibbet.Flow;
using Quibbet.Headless;
using Quibbet.LevelTool;
using Quibbet.Services;

namespace Quibbet.Server.Tests;

/// <summary>
/// The game itself, headless, signed in to a real server: a level finished by its stored
/// solution is ranked; offline, the next run waits in the outbox file; back online it is sent.
/// </summary>
public sealed class ClientEndToEndTests
{
    // The game's engine state belongs to the thread that made it: this test stays on one thread
    // and does the server's work with Sync.
    [Fact]
    public void Sign_in_finish_see_the_rank_go_offline_finish_again_and_the_outbox_drains_on_return()
    {
        var server = GameLoop.Sync(() => RunningServer.Start(StoreKind.Sqlite));
        try
        {
            Play(server);
        }
        finally
        {
            GameLoop.Sync(async () => await server.DisposeAsync());
        }
    }

    private static void Play(RunningServer server)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-client-tests", Guid.NewGuid().ToString("N"));
        var clock = new FakeClock();
        ServerGameServices? client = null;
        GameCenter.UseServices(() => client = new ServerGameServices(server.address, folder, clock.Now, timeout: TimeSpan.FromSeconds(10))); // the server replays each run before it answers: a loaded machine needs room
        using var game = new HeadlessLevel(RunningServer.contentRoot);
        GameCenter.UseServices(null);
        var center = DataManager.gameCenter!;
        Assert.NotNull(client);
        Assert.Same(client, center.services);

        // A first sign-in asks for a display name.
        bool asked = false;
        center.displayNamePrompt = () => asked = true;
        center.Authenticate();
        GameLoop.Until(() => asked, "the display-name prompt");
        Assert.False(center.Authenticated);
        center.Authenticate("Ada Lovelace");
        GameLoop.Until(() => GameLoop.Logged("Authenticated user: Ada Lovelace.") == 1, "the sign-in");
        Assert.True(center.Authenticated);

        // A level finished by its stored solution is replayed by the server and ranked.
        var first = RunningServer.Solution("1_1");
        Assert.True(game.Play("1_1", first.taps, HeadlessLevel.MaxSteps).finished);
        DataManager.script!.CheckSaveDataDeferred(); // the owed save, as the completion panel's next step writes it; the report follows
        GameLoop.Until(() => Runs(server, client) == 1 && client.outbox.count == 0, "the first run to be sent");
        LeaderboardRank? rank = null;
        bool answered = false;
        center.GetLeaderboardRank(DataManager.script!.currentLevel!, r => (rank, answered) = (r, true));
        GameLoop.Until(() => answered, "the rank");
        Assert.Equal((1, (long)first.score), (rank!.Rank, rank.TopScore));
        Assert.True(GameLoop.Sync(() => server.store.Rows("achievements")) > 0);

        // The server goes down: the next run waits in the outbox, one line is logged, the game plays on.
        GameLoop.Sync(server.Stop);
        var second = RunningServer.Solution("1_2");
        Assert.True(game.Play("1_2", second.taps, HeadlessLevel.MaxSteps).finished);
        // This time the owed save is written as the next level loads: the run sent is still the one that finished.
        Assert.False(game.Play("1_3", [], 5).finished);
        GameLoop.Until(() => client.outbox.Entries().Any(e => e.kind == Outbox.LevelKind), "the second run to wait in the outbox");
        GameLoop.Until(() => client.offline, "the client to notice the server is down");
        for (int i = 0; i < 3; i++)
        {
            clock.Advance(ServerGameServices.MaxRetryMs);
            GameLoop.Frames(20);
        }

        Assert.Equal(1, GameLoop.Logged("unreachable"));
        var waiting = client.outbox.Entries();
        Assert.Contains(waiting, e => e.kind == Outbox.LevelKind && e.body.Contains("\"1_2\"", StringComparison.Ordinal));
        // Nothing is lost across a quit: the file holds what waits.
        Assert.Equal(waiting, new Outbox(client.outbox.path).Entries());

        // Back: after the wait the outbox is sent in order and empties.
        GameLoop.Sync(server.Restart);
        clock.Advance(ServerGameServices.MaxRetryMs);
        GameLoop.Until(() => client.outbox.count == 0, "the outbox to drain");
        Assert.Equal(2, Runs(server, client));
        Assert.Equal(1, GameLoop.Logged("answers again"));
        Assert.Equal(0, GameLoop.Logged("already submitted")); // each run went once, the rank query re-sent none
        var board = GameLoop.Sync(() => server.store.Rank(Boards.BoardKey.Parse("1_2")!.Value, client.playerId));
        Assert.Equal(second.score, board.score);
    }

    private static long Runs(RunningServer server, ServerGameServices client) => GameLoop.Sync(() => server.store.RunCount(client.playerId));
}
