/*
 * Drives the board and achievement screens against two back ends: a real server reached through
 * ServerGameServices, and the in-process LocalGameServices. With the server, a test signs in,
 * reports or submits, asks a screen to load, then pumps the client until the callback has run or
 * loading has ended, and only then reads the rows. The local services need no pumping, so their
 * rows are read straight after the call. Board contents are chosen so that ranks, page edges and
 * formatted values can be worked out by hand.
 */
using System.Net.Http.Json;
using Quibbet.Engine;
using Quibbet.Services;
using Quibbet.Services.Screens;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Tests;

/// <summary>The data the menu's board and achievement screens will show, from the server and from the local profile.</summary>
public sealed class ScreenDataTests
{
    [Fact]
    public void A_board_screen_pages_forward_and_back_shows_the_player_among_neighbours_and_fetches_a_run_to_watch()
    {
        // A server of its own, since the exact size and ranks below hold only on a board that
        // starts empty; the shared one may carry other tests' runs.
        var server = GameLoop.Sync(() => RunningServer.Start(StoreKind.Sqlite));
        using var host = new EngineHost();
        try
        {
            string folder = Path.Combine(Path.GetTempPath(), "quibbet-client-tests", Guid.NewGuid().ToString("N"));
            // The server replays the run before it answers: a loaded machine needs room.
            using var client = new ServerGameServices(server.address, folder, new FakeClock().Now, timeout: TimeSpan.FromSeconds(30));
            // Stays null until the callback runs, so the pump ends on a refused sign-in as well as
            // an accepted one.
            bool? ok = null;
            client.SignIn("Me Myself", r => ok = r);
            GameLoop.Pump(client, () => ok is not null);
            // Twelve others on the board, then my real run (5292 points) between them.
            for (int i = 0; i < 12; i++)
            {
                long other = GameLoop.Sync(() => TestStore.Player(server.store, $"Other {i:00}"));
                // Written straight to the store, without a replay. The values run from 4000 to
                // 6200 in steps of 200: five beat 5292 (5400 to 6200) and seven fall below it,
                // which puts my run at rank 6 of 13.
                GameLoop.Sync(() => TestStore.Run(server.store, other, "1_1", 4000 + (i * 200)));
            }

            var mine = RunningServer.Solution("1_1");
            client.SubmitRun(mine);
            // The run must have left the outbox before the board is read, or the size would be 12.
            GameLoop.Sync(client.Flush);
            Assert.Equal(0, client.outbox.count);

            var screen = new BoardScreen(client, "1_1", pageSize: 5);
            int changes = 0;
            screen.changed += () => changes++;
            screen.ShowTop();
            GameLoop.Pump(client, () => !screen.loading);
            Assert.Equal(("1-1", 13L, 1), (screen.title, screen.size, screen.page));
            Assert.Equal([1, 2, 3, 4, 5], screen.rows.Select(r => r.rank));
            Assert.True(screen.canGoForward);
            Assert.False(screen.canGoBack);

            screen.NextPage();
            GameLoop.Pump(client, () => !screen.loading);
            Assert.Equal((2, 6), (screen.page, screen.rows[0].rank));
            screen.NextPage();
            GameLoop.Pump(client, () => !screen.loading);
            // Thirteen rows in pages of five leave three for page 3, so there is nothing further
            // forward.
            Assert.Equal([11, 12, 13], screen.rows.Select(r => r.rank));
            Assert.False(screen.canGoForward);
            screen.PreviousPage();
            GameLoop.Pump(client, () => !screen.loading);
            Assert.Equal((2, 6), (screen.page, screen.rows[0].rank));

            screen.ShowAroundMe();
            GameLoop.Pump(client, () => !screen.loading);
            var me = Assert.Single(screen.rows, screen.IsMine);
            Assert.Equal(("Me Myself", 5292L), (me.name, me.value));
            // Rank 6 with four neighbours on each side gives ranks 2 to 10; the page size of 5
            // does not limit this view.
            Assert.Equal(9, screen.rows.Count); // four on each side
            // Five loads have run by now, so this asks for two notifications per load on average.
            Assert.True(changes >= 10);

            int[][]? watched = null;
            screen.Watch(me, taps => watched = taps);
            GameLoop.Pump(client, () => watched is not null);
            Assert.Equal(mine.taps, Assert.Single(watched!));
        }
        finally
        {
            // The client is declared inside the try, so it is disposed before its server stops.
            GameLoop.Sync(async () => await server.DisposeAsync());
        }
    }

    [Fact]
    public void The_achievement_screen_lists_every_achievement_with_the_servers_progress()
    {
        // The shared server will do here, because the assertions read only this player's progress;
        // it is left running for other tests.
        var server = GameLoop.Sync(() => RunningServer.Shared(StoreKind.Sqlite));
        using var host = new EngineHost();
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-client-tests", Guid.NewGuid().ToString("N"));
        using var client = new ServerGameServices(server.address, folder, new FakeClock().Now);
        bool? ok = null;
        client.SignIn("Collector", r => ok = r);
        GameLoop.Pump(client, () => ok is not null);
        client.ReportProgress("Ach05", 100f);
        client.ReportProgress("Ach10", 37.5f);

        var screen = new AchievementScreen(client);
        screen.Load();
        GameLoop.Pump(client, () => !screen.loading);

        Assert.Equal(AchievementCatalog.Count, screen.rows.Count);
        // Only Ach05, at 100, counts as completed; Ach10 at 37.5 percent gives a fill of 0.375.
        Assert.Equal(1, screen.completedCount);
        var distance = screen.rows.Single(r => r.achievement.id == "Ach10");
        Assert.Equal((37.5f, false, 0.375f), (distance.percent, distance.completed, distance.fill));
        Assert.True(screen.rows.Single(r => r.achievement.id == "Ach05").completed);
    }

    [Fact]
    public void On_the_local_profile_the_screens_show_the_players_own_bests()
    {
        var local = new LocalGameServices();
        local.ReportScore(6100, "1_3");
        // Same board and value as the score reported above, yet the board must still show a single
        // row, now with taps to watch.
        local.SubmitRun(new LevelRunSubmission(Guid.NewGuid().ToString("D"), "1_3", "v", [12, 40], 7.5f, 2, 6100));
        local.ReportScore(250_000, "sr1a");
        local.ReportProgress("Ach16", 61f);

        var level = new BoardScreen(local, "1_3");
        level.ShowTop();
        var marathon = new BoardScreen(local, "sr1a");
        marathon.ShowAroundMe();
        var achievements = new AchievementScreen(local);
        achievements.Load();
        int[][]? watched = null;
        level.Watch(level.rows[0], t => watched = t);

        Assert.True(level.IsMine(Assert.Single(level.rows)));
        Assert.Equal("6100", level.FormatValue(level.rows[0]));
        // The value is in milliseconds: 250,000 is 250 seconds, shown as 4 minutes 10.
        Assert.Equal(("Any% Issue 1", "04:10.00"), (marathon.title, marathon.FormatValue(Assert.Single(marathon.rows))));
        Assert.Equal(61f, achievements.rows.Single(r => r.achievement.id == "Ach16").percent);
        Assert.Equal([12, 40], Assert.Single(watched!));
        Assert.Equal("100% Issues 1-3", BoardScreen.Title("sr3m"));
    }
}
