/*
 * Checks that the store stays right when writes overlap. The tests start many tasks without
 * awaiting them one by one, wait for them together, and then compare the store's answers with
 * values worked out from the input. The first three run on each store kind that
 * TestPostgres.Stores gives; the last uses SQLite in its own folder, because it closes the store
 * and opens it again. Counts, which the crash test also uses, reads a board's stored size and the
 * sum of its band counts, two numbers that must agree with the entries on the board.
 */
using Quibbet.Server.Boards;
using Quibbet.Server.Storage;

namespace Quibbet.Server.Tests;

/// <summary>
/// Writes that arrive together: a player's runs on one board at once, many players' runs on one
/// board at once, a write that fails among others, and a store closed with writes still waiting.
/// </summary>
public sealed class ConcurrentWriteTests
{
    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task A_players_runs_on_one_board_at_once_keep_the_best_give_a_tie_to_the_earlier_run_and_count_one_entry(StoreKind kind)
    {
        var store = await TestStore.New(kind);
        long ann = await TestStore.Player(store, "Ann");
        // Three runs share the best score, in bands below and above the others.
        long[] values = [5000, 7000, 6000, 7000, 3000, 7000, 6999, 12, 6500, 4000, 6998, 2000];

        // Select only describes the calls; WhenAll enumerates it and so starts the twelve writes
        // before it waits for them. The outcomes come back in the order of the values, not in the
        // order the runs were stored.
        var outcomes = await Task.WhenAll(values.Select(v => TestStore.Run(store, ann, "1_4", v)));

        var board = BoardKey.Parse("1_4")!.Value;
        // Which of the three 7000 runs (indexes 1, 3 and 5) is stored first can differ from one
        // test run to the next, so the expected winner is the lowest run id among them, not a
        // fixed index.
        long earliestBest = outcomes.Where((_, i) => values[i] == 7000).Min(o => o.run);
        var top = await store.Top(board, null, 10);
        Assert.Equal([(ann, 7000L, earliestBest)], top.entries.Select(e => (e.player, e.value, e.run)));
        Assert.Equal((1, 7000L, 1L), ((await store.Rank(board, ann)).rank, (await store.Rank(board, ann)).score, top.size));
        // One entry in the size and one across the bands: a better run that moves the entry to
        // another band must also take it out of the old one.
        Assert.Equal((1L, 1L), await Counts(store, "1_4"));
        // All twelve runs are kept as runs, though the player has only one entry on the board.
        Assert.Equal(values.Length, await store.RunCount(ann));
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task Many_players_improving_on_one_board_at_once_leave_every_rank_and_count_right(StoreKind kind)
    {
        var store = await TestStore.New(kind);
        // The fixed seed gives the same scores on each run of the test; only the order in which
        // the writes meet varies.
        var random = new Random(1225);
        var players = new List<long>();
        for (int i = 0; i < 12; i++)
        {
            players.Add(await TestStore.Player(store, $"P{i}"));
        }

        // Each player sends runs that move its entry across bands, up and down, all at once.
        var runs = players.SelectMany(p => Enumerable.Range(0, 6).Select(_ => (p, value: random.NextInt64(0, 11_000)))).ToList();
        // 12 players with 6 runs each make 72 writes, shuffled together only by how the store
        // takes them.
        await Task.WhenAll(runs.Select(r => TestStore.Run(store, r.p, "2_7", r.value)));

        var board = BoardKey.Parse("2_7")!.Value;
        var top = (await store.Top(board, null, 100)).entries;
        // Both sides are sorted by player, so this checks that each player appears exactly once,
        // whatever the ranking.
        Assert.Equal(players.Order(), top.Select(e => e.player).Order());
        foreach (var entry in top)
        {
            // The expected score is worked out from the input alone: the best of the player's own
            // six runs.
            Assert.Equal(runs.Where(r => r.p == entry.player).Max(r => r.value), entry.value);
            var rank = await store.Rank(board, entry.player);
            // The rank in the list and the rank asked for one player must agree, ties included.
            Assert.Equal((entry.rank, (long)players.Count), (rank.rank, rank.size));
        }

        Assert.Equal(((long)players.Count, (long)players.Count), await Counts(store, "2_7"));
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task A_write_that_fails_among_others_is_undone_alone(StoreKind kind)
    {
        var store = await TestStore.New(kind);
        var players = new List<long>();
        for (int i = 0; i < 30; i++)
        {
            players.Add(await TestStore.Player(store, $"P{i}"));
        }

        // An id that none of the players made here has, so the run written for it cannot be
        // stored.
        const long NoSuchPlayer = 999_999;
        // ToList starts the thirty writes at once. The two inserts then put the failing run at
        // index 15 and an achievement at index 20; the second goes in behind the first, so
        // writes[15] stays the failing one.
        var writes = players.Select(p => (Task)TestStore.Run(store, p, "1_2", 4000 + p)).ToList();
        writes.Insert(15, TestStore.Run(store, NoSuchPlayer, "1_2", 9000));
        writes.Insert(20, store.ReportAchievement(players[3], "Ach02", 50, 1));
        var all = Task.WhenAll(writes);

        // Awaiting WhenAll throws only after the 32 tasks have ended, so the checks below see a
        // store at rest.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => all);
        Assert.Equal(1, writes.Count(w => w.IsFaulted));
        Assert.True(writes[15].IsFaulted);
        foreach (long p in players)
        {
            Assert.Equal(1, await store.RunCount(p));
        }

        // Thirty entries and thirty in the bands: the failed run left nothing behind in either
        // count.
        Assert.Equal((30L, 30L), await Counts(store, "1_2"));
        Assert.Equal(30, (await store.Top(BoardKey.Parse("1_2")!.Value, null, 100)).entries.Length);
        Assert.Equal(50f, (await store.Achievements(players[3])).Single().percent);
    }

    [Fact]
    public async Task Closing_the_store_stores_the_writes_already_waiting_and_refuses_later_ones()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-server-tests", Guid.NewGuid().ToString("N"));
        var store = Store.Sqlite(folder);
        await store.Migrate();
        // ToList makes the 200 calls before Dispose is reached; none is awaited, so some may still
        // be waiting when the store closes.
        var waiting = Enumerable.Range(0, 200).Select(i => store.CreatePlayer($"P{i}", new byte[32], i)).ToList();

        store.Dispose();

        // The tasks must complete with real ids even though the store is already disposed.
        long[] ids = await Task.WhenAll(waiting);
        Assert.Equal(200, ids.Distinct().Count());
        await Assert.ThrowsAsync<ObjectDisposedException>(() => store.CreatePlayer("Late", new byte[32], 0));
        using var reopened = Store.Sqlite(folder);
        // Opened afresh on the same folder, so the count comes from what was written to disk. It
        // also shows that the refused "Late" player left no row.
        Assert.Equal(200, await reopened.Rows("players"));
    }

    /// <summary>The board's counted size and the sum of its band counts.</summary>
    internal static async Task<(long size, long bands)> Counts(Store store, string board) => (
        Convert.ToInt64(await store.ExecuteForTests("SELECT COALESCE(SUM(entries), 0) FROM board_sizes WHERE board = @b", ("b", board)), System.Globalization.CultureInfo.InvariantCulture),
        Convert.ToInt64(await store.ExecuteForTests("SELECT COALESCE(SUM(entries), 0) FROM board_bands WHERE board = @b", ("b", board)), System.Globalization.CultureInfo.InvariantCulture));
}
