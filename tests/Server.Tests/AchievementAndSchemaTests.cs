/*
 * Checks achievement reports through the running server's HTTP routes, the fixed catalogue of
 * achievement ids, and the steps that bring a store's schema up to the latest version. The tests
 * that need a store run once per kind listed in TestPostgres.Stores, so all those kinds must give
 * the same answers. The achievement test shares one server and keeps its data apart by making its
 * own player. The migration tests open a store at a chosen schema version, call Migrate and then
 * use the ordinary store calls to show that the result works.
 */
using System.Net;
using System.Net.Http.Json;
using Quibbet.Server.Storage;
using Quibbet.Services;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Tests;

/// <summary>Achievements (progress never down, completion once) and the store's schema steps.</summary>
public sealed class AchievementAndSchemaTests
{
    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task Achievement_progress_never_goes_down_and_completion_is_recorded_once(StoreKind kind)
    {
        var server = await RunningServer.Shared(kind);
        var (player, client) = await server.NewPlayer();

        // Posts one percentage as the new player and returns the state the server answers with, so
        // the caller compares what was kept rather than what was sent. A status other than 200
        // fails here, before the body is read.
        async Task<AchievementState> Report(string id, float percent)
        {
            var answer = await client.PostAsJsonAsync(WireRoutes.Achievement(id), new AchievementReport(percent), WireJson.Default.AchievementReport);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            return (await answer.Content.ReadFromJsonAsync(WireJson.Default.AchievementState))!;
        }

        Assert.Equal(new AchievementState("Ach10", 40f, false), await Report("Ach10", 40f));
        Assert.Equal(new AchievementState("Ach10", 40f, false), await Report("Ach10", 10f)); // lower: kept at 40
        Assert.Equal(new AchievementState("Ach10", 100f, true), await Report("Ach10", 100f));
        // The completion time is taken right after the report of 100 and compared again after 250
        // and 5, so neither a higher nor a lower later report may move or clear it.
        long? completed = await server.store.CompletedAt(player.player, "Ach10");
        Assert.NotNull(completed);
        Assert.Equal(new AchievementState("Ach10", 250f, true), await Report("Ach10", 250f)); // above 100 kept as sent
        Assert.Equal(new AchievementState("Ach10", 250f, true), await Report("Ach10", 5f));
        Assert.Equal(completed, await server.store.CompletedAt(player.player, "Ach10"));
        await Report("Ach01", 4f);

        // Ach01 was reported last but is expected first: the list comes back in id order, not in
        // order of arrival. It also holds the unfinished Ach01 at 4.
        var all = await client.GetFromJsonAsync(WireRoutes.Achievements, WireJson.Default.AchievementStateArray);
        Assert.Equal([new AchievementState("Ach01", 4f, false), new AchievementState("Ach10", 250f, true)], all!);
    }

    [Fact]
    public void Every_achievement_key_from_Ach01_to_Ach26_is_known_with_a_positive_completion_value()
    {
        // The sequences are compared item by item, so a missing, extra or reordered id fails. The
        // two-digit format turns 1 into Ach01 and 26 into Ach26.
        Assert.Equal(Enumerable.Range(1, 26).Select(n => $"Ach{n:00}"), AchievementCatalog.All.Select(a => a.id));
        Assert.All(AchievementCatalog.All, a => Assert.True(a.completionValue > 0f));
        // Lookup is case-sensitive, and an unknown id gives null instead of an exception.
        Assert.Null(AchievementCatalog.Find("ach01"));
        Assert.Null(AchievementCatalog.Find("Ach27"));
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task An_empty_store_is_migrated_to_the_latest_schema_and_a_second_migration_changes_nothing(StoreKind kind)
    {
        var store = await TestStore.New(kind, version: 0);
        Assert.Equal(0, await store.SchemaVersion());

        await store.Migrate();
        // Migrate must be repeatable: run on a store already at the latest version, it may neither
        // fail nor change the version.
        await store.Migrate();

        Assert.Equal(Migrations.Latest, await store.SchemaVersion());
        long p = await TestStore.Player(store, "Ann");
        await TestStore.Run(store, p, "1_1", 4000);
        await store.ReportAchievement(p, "Ach05", 100.0, 1);
        // One run fills two tables, its own row in runs and the player's best in scores, so a
        // count of 1 in all four tables shows that the migrated schema takes each kind of write.
        Assert.Equal((1L, 1L, 1L, 1L), (await store.Rows("players"), await store.Rows("runs"), await store.Rows("scores"), await store.Rows("achievements")));
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task A_store_of_the_previous_version_keeps_its_players_and_boards_through_the_migration(StoreKind kind)
    {
        // Version 2 is the schema before board counts: its runs have no counted entries.
        const int beforeBoardCounts = 2;
        var store = await TestStore.New(kind, version: beforeBoardCounts);
        Assert.Equal(beforeBoardCounts, await store.SchemaVersion());
        long ann = await TestStore.Player(store, "Ann");
        long bob = await TestStore.Player(store, "Bob");
        // These rows go in by plain SQL while the store is still at version 2, so the counts
        // checked below can come only from Migrate.
        await RunOfThePreviousVersion(store, ann, "1_2", 6000);
        await RunOfThePreviousVersion(store, bob, "1_2", 6500);

        await store.Migrate();

        Assert.Equal(Migrations.Latest, await store.SchemaVersion());
        Assert.Equal("Ann", (await store.FindPlayer(ann))!.name);
        var top = await store.Top(Boards.BoardKey.Parse("1_2")!.Value, null, 10);
        Assert.Equal([("Bob", 6500L), ("Ann", 6000L)], top.entries.Select(e => (e.name, e.value)));
        Assert.Equal((2, 2L), (top.entries[1].rank, top.size));
        var annRank = await store.Rank(Boards.BoardKey.Parse("1_2")!.Value, ann);
        Assert.Equal((2, 2L), (annRank.rank, annRank.size)); // counted from the old entries by the new step
        // What the new step adds works on the old data.
        Assert.True((await store.ReportAchievement(ann, "Ach05", 100.0, 1)).completed);
        // 7000 beats Ann's 6000 and also Bob's 6500, so she moves from rank 2 to rank 1. That
        // needs the migrated counts to stay right when an old entry is replaced.
        Assert.True((await TestStore.Run(store, ann, "1_2", 7000)).best);
        Assert.Equal(1, (await store.Rank(Boards.BoardKey.Parse("1_2")!.Value, ann)).rank);
    }

    /// <summary>A run stored as the previous schema stored it: its row and its board entry, nothing counted beside them.</summary>
    private static async Task RunOfThePreviousVersion(Store store, long player, string board, long value)
    {
        // The run goes in first because its returned id is needed for the run_id of the score row.
        // One new GUID serves as both submission and run_hash, which keeps the two runs distinct.
        long run = Convert.ToInt64(await store.ExecuteForTests(
            "INSERT INTO runs (player_id, board, submission, run_hash, value, taps, created_ms) VALUES (@p, @b, @s, @s, @v, '[]', 0) RETURNING id",
            ("p", player), ("b", board), ("s", Guid.NewGuid().ToString("D")), ("v", value)), System.Globalization.CultureInfo.InvariantCulture);
        // The rank value is the negated score, so ascending order puts the larger score first:
        // Bob's -6500 comes before Ann's -6000.
        await store.ExecuteForTests("INSERT INTO scores (board, player_id, value, rank_value, run_id) VALUES (@b, @p, @v, @o, @r)",
            ("b", board), ("p", player), ("v", value), ("o", -value), ("r", run));
    }
}
