/*
 * Checks how runs become ranked board entries and how those entries are read back. A key such as
 * 1_4 (level) or sr1a (marathon) is parsed into a BoardKey, TestStore.Run stores runs under it,
 * and Top, Around and Rank must then agree on order, rank and size. The store tests start from a
 * new store and run once per kind in TestPostgres.Stores. The remaining tests need no store: they
 * pin the arithmetic of the bands, the keys accepted as boards and the levels a marathon covers.
 */
using Quibbet.Server.Boards;
using Quibbet.Server.Storage;

namespace Quibbet.Server.Tests;

/// <summary>Each player's best per board, in order, with ties to the earlier run; the queries the menu's board screens use.</summary>
public sealed class BoardTests
{
    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task A_level_board_ranks_larger_scores_first_keeps_each_best_and_gives_ties_to_the_earlier_run(StoreKind kind)
    {
        var store = await TestStore.New(kind);
        long ann = await TestStore.Player(store, "Ann");
        long bob = await TestStore.Player(store, "Bob");
        long cy = await TestStore.Player(store, "Cy");
        var board = BoardKey.Parse("1_4")!.Value;

        // The flag tells whether the run became the player's own best, not whether it leads the
        // board: Ann's first run counts, and so does Cy's tie with Bob.
        Assert.True((await TestStore.Run(store, ann, "1_4", 5000)).best);
        Assert.True((await TestStore.Run(store, bob, "1_4", 7000)).best);
        Assert.True((await TestStore.Run(store, cy, "1_4", 7000)).best);   // ties Bob, later
        Assert.False((await TestStore.Run(store, bob, "1_4", 6000)).best); // worse than Bob's own best
        Assert.False((await TestStore.Run(store, ann, "1_4", 5000)).best); // equal to her own: the earlier run stays

        var top = await store.Top(board, null, 10);
        Assert.Equal(["Bob", "Cy", "Ann"], top.entries.Select(e => e.name));
        Assert.Equal([1, 2, 3], top.entries.Select(e => e.rank));
        Assert.Equal([7000L, 7000L, 5000L], top.entries.Select(e => e.value));
        Assert.Equal(3, top.size);
        // Three entries fit in the limit of 10, so there is no cursor for a further page.
        Assert.Null(top.next);

        var rank = await store.Rank(board, cy);
        // Cy ties the top score of 7000 but holds rank 2, because tied entries get separate ranks
        // in order of arrival.
        Assert.Equal((2, 7000L, 7000L, 3L, true), (rank.rank, rank.score, rank.top, rank.size, rank.largerIsBetter));
        // Rank 0 means that the player has no entry on that board; real ranks start at 1.
        Assert.Equal(0, (await store.Rank(BoardKey.Parse("1_5")!.Value, cy)).rank);
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task A_marathon_board_ranks_smaller_times_first(StoreKind kind)
    {
        var store = await TestStore.New(kind);
        long slow = await TestStore.Player(store, "Slow");
        long fast = await TestStore.Player(store, "Fast");
        await TestStore.Run(store, slow, "sr1a", 300_000);
        await TestStore.Run(store, fast, "sr1a", 250_000);
        // Slow improves from 300,000 to 240,000 and passes Fast, whose later 260,000 is worse than
        // his own 250,000 and is not kept. The order thus flips after both already had entries.
        Assert.True((await TestStore.Run(store, slow, "sr1a", 240_000)).best);
        Assert.False((await TestStore.Run(store, fast, "sr1a", 260_000)).best);

        var top = await store.Top(BoardKey.Parse("sr1a")!.Value, null, 10);

        Assert.Equal([("Slow", 240_000L), ("Fast", 250_000L)], top.entries.Select(e => (e.name, e.value)));
        var rank = await store.Rank(BoardKey.Parse("sr1a")!.Value, fast);
        Assert.Equal((2, 250_000L, 240_000L, false), (rank.rank, rank.score, rank.top, rank.largerIsBetter));
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task Pages_follow_their_cursors_through_the_whole_board_and_around_shows_the_neighbours(StoreKind kind)
    {
        var store = await TestStore.New(kind);
        var board = BoardKey.Parse("2_3")!.Value;
        var players = new List<long>();
        for (int i = 0; i < 23; i++)
        {
            long p = await TestStore.Player(store, $"P{i:00}");
            players.Add(p);
            // Integer division pairs the players: P00 and P01 get 1000, P20 and P21 get 1100, and
            // P22 stands alone at the top with 1110.
            await TestStore.Run(store, p, "2_3", 1000 + (i / 2 * 10)); // pairs of equal scores
        }

        var seen = new List<(int rank, string name)>();
        string? cursor = null;
        int pages = 0;
        do
        {
            // The null cursor of the first pass starts at the top, and each later pass resumes
            // from the cursor the page before returned.
            var page = await store.Top(board, BoardCursor.Parse(cursor), 5);
            seen.AddRange(page.entries.Select(e => (e.rank, e.name)));
            cursor = page.next;
            pages++;
        }
        while (cursor is not null);

        // 23 entries at 5 a page make four full pages and one of 3. The second page ends between
        // P12 and P13, which both have 1060, so a cursor that resumed by score alone would skip or
        // repeat an entry.
        Assert.Equal(5, pages);
        Assert.Equal(Enumerable.Range(1, 23), seen.Select(s => s.rank));
        // Best first; of two equal scores the earlier run (the lower player number here) first.
        Assert.Equal(new[] { "P22", "P20", "P21", "P18", "P19" }, seen.Take(5).Select(s => s.name));

        var around = await store.Around(board, players[10], 2); // P10 ties P11 and came first
        Assert.Equal(["P12", "P13", "P10", "P11", "P08"], around.entries.Select(e => e.name));
        int own = (await store.Rank(board, players[10])).rank;
        Assert.Equal(seen.Single(s => s.name == "P10").rank, own);
        // P10 has rank 12, so two neighbours on each side cover ranks 10 to 14.
        Assert.Equal(Enumerable.Range(own - 2, 5), around.entries.Select(e => e.rank));

        // At the top of the board the window is cut, not shifted: P22 has nobody above, so three
        // entries come back instead of five.
        var first = await store.Around(board, players[22], 2);
        Assert.Equal(["P22", "P20", "P21"], first.entries.Select(e => e.name));
        long outsider = await TestStore.Player(store, "Nobody");
        // A player without an entry has no neighbours, and the answer is empty rather than an
        // error.
        Assert.Empty((await store.Around(board, outsider, 2)).entries);
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task Every_players_rank_and_the_boards_size_match_the_board_order_as_entries_come_and_improve(StoreKind kind)
    {
        var store = await TestStore.New(kind);
        // The fixed seed gives the same runs each time and for each store kind, so a failure can
        // be repeated.
        var random = new Random(20261225);
        foreach (var (key, low, high) in new[] { ("1_9", 0L, 11_000L), ("sr1a", 1_000L, 400_000L) })
        {
            var board = BoardKey.Parse(key)!.Value;
            var players = new List<long>();
            for (int i = 0; i < 40; i++)
            {
                players.Add(await TestStore.Player(store, $"{key} {i}"));
            }

            // Each player sends a few runs; values crowd around band edges and repeat.
            for (int round = 0; round < 3; round++)
            {
                foreach (long p in players)
                {
                    // About half the runs take any value in the range; the others take one of just
                    // eight values, low plus 0 to 7 level widths, which forces many ties among the
                    // 40 players.
                    await TestStore.Run(store, p, key, random.Next(2) == 0 ? random.NextInt64(low, high) : low + (random.Next(8) * BoardBands.LevelWidth));
                }
            }

            // The limit of 100 exceeds the 40 players, so one page holds the whole board, with one
            // entry per player however many runs were sent.
            var order = (await store.Top(board, null, 100)).entries;
            Assert.Equal(players.Count, order.Length);
            Assert.True(order.Zip(order.Skip(1)).All(pair => board.largerIsBetter ? pair.First.value >= pair.Second.value : pair.First.value <= pair.Second.value));
            foreach (var entry in order)
            {
                // Rank must give the same position as the listing for each player, ties included,
                // so the two queries have to break ties alike.
                var rank = await store.Rank(board, entry.player);
                Assert.Equal((entry.rank, entry.value, (long)players.Count), (rank.rank, rank.score, rank.size));
            }
        }
    }

    [Theory]
    [InlineData("1_1", -5292L, -1323L, -5292L)]
    [InlineData("1_1", -5291L, -1323L, -5292L)]
    [InlineData("1_1", -4L, -1L, -4L)]
    [InlineData("1_1", -5L, -2L, -8L)]
    [InlineData("1_1", -1L, -1L, -4L)]
    [InlineData("1_1", 0L, 0L, 0L)]
    [InlineData("sr1a", 999L, 0L, 0L)]
    [InlineData("sr1a", 1000L, 1L, 1000L)]
    public void Order_values_fall_in_floored_bands(string board, long order, long band, long start)
    {
        // Bands round down, not towards zero. With a width of 4, -5 falls in band -2, which starts
        // at -8, leaving an offset of 3; truncation would give band -1 starting at -4 and an
        // offset of -1, outside the band.
        Assert.Equal(band, BoardBands.Band(board, order));
        Assert.Equal(start, BoardBands.Start(board, band));
        Assert.InRange(order - start, 0, BoardBands.Width(board) - 1);
    }

    /// <summary>
    /// The refused keys sit just past each limit: episode 4, levels 0 and 26, a leading zero, and
    /// trailing whitespace. The newline case guards against a pattern ending in $, which in .NET
    /// also matches before a final newline.
    /// </summary>
    [Theory]
    [InlineData("1_1", true)]
    [InlineData("3_25", true)]
    [InlineData("sr1a", true)]
    [InlineData("sr3am", true)]
    [InlineData("sr2", true)]
    [InlineData("sr3m", true)]
    [InlineData("sr1m", false)] // a marathon over several episodes starts at episode 2
    [InlineData("sr1am", false)]
    [InlineData("4_1", false)]
    [InlineData("1_26", false)]
    [InlineData("1_0", false)]
    [InlineData("01_1", false)]
    [InlineData("1_1\n", false)]
    [InlineData("sr1a ", false)]
    [InlineData("", false)]
    public void Only_the_games_keys_are_boards(string key, bool board) => Assert.Equal(board, BoardKey.Parse(key) is not null);

    [Fact]
    public void A_marathon_over_several_episodes_plays_every_level_from_the_first_episode_on()
    {
        var two = BoardKey.Parse("sr2am")!.Value.MarathonLevels().ToList();
        // Two episodes of 25 levels make 50, so index 24 is the last level of episode 1 and index
        // 25 the first of episode 2.
        Assert.Equal(50, two.Count);
        Assert.Equal(("1_1", "1_25", "2_1", "2_25"), (two[0], two[24], two[25], two[^1]));
        // Without the m, a marathon stays within its own episode: sr3a lists 3_1 to 3_25 and
        // nothing from episodes 1 and 2.
        Assert.Equal(Enumerable.Range(1, 25).Select(l => $"3_{l}"), BoardKey.Parse("sr3a")!.Value.MarathonLevels());
        Assert.True(BoardKey.Parse("sr3m")!.Value.threeKey);
        Assert.False(BoardKey.Parse("sr3am")!.Value.threeKey);
    }
}
