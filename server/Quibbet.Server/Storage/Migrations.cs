/*
 * Holds the SQL that builds the store's tables and indexes, which Store.Migrate walks from first
 * to last. A step runs when its version is above the highest one in schema_version; its statements
 * pass through dialect.Expand and commit together with the row recording that version. Latest,
 * read from the last element, is the target when Migrate is given none.
 */
namespace Quibbet.Server.Storage;

/// <summary>
/// The store's schema, as numbered steps applied in order. A step is never changed once
/// released: a change of schema is a new step at the end.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// Versions must ascend: Migrate stops at the first one above its target, and a step numbered
    /// below a store's recorded version is skipped there. A store at 2 runs 3, then 4. Within a
    /// step, tables come before those that reference them, so players, runs, scores. Step 3 counts
    /// the existing scores once; afterwards RecordRun adjusts those counts using BoardBands.Band,
    /// so BandSql must give the same bands: rank_value -10 on a level board gives (-9 / 4) - 1 =
    /// -3, covering -12 to -9. Changing a band width would leave counts already stored under the
    /// old bands.
    /// </summary>
    public static readonly Migration[] All =
    [
        new(1, "players, runs and each player's best on every board",
        [
            "CREATE TABLE players (id {ID}, name TEXT NOT NULL, token_hash TEXT NOT NULL, created_ms BIGINT NOT NULL)",
            "CREATE TABLE runs (id {ID}, player_id BIGINT NOT NULL REFERENCES players(id), board TEXT NOT NULL, "
                + "submission TEXT NOT NULL, run_hash TEXT NOT NULL, value BIGINT NOT NULL, taps TEXT NOT NULL, created_ms BIGINT NOT NULL, "
                + "UNIQUE (player_id, submission), UNIQUE (player_id, run_hash))",
            "CREATE TABLE scores (board TEXT NOT NULL, player_id BIGINT NOT NULL REFERENCES players(id), value BIGINT NOT NULL, "
                + "rank_value BIGINT NOT NULL, run_id BIGINT NOT NULL REFERENCES runs(id), PRIMARY KEY (board, player_id))",
            "CREATE INDEX scores_order ON scores (board, rank_value, run_id)",
        ]),
        new(2, "achievements, and the level version each run was played on",
        [
            "ALTER TABLE runs ADD COLUMN level_version TEXT NOT NULL DEFAULT ''",
            "CREATE TABLE achievements (player_id BIGINT NOT NULL REFERENCES players(id), id TEXT NOT NULL, "
                + "percent {REAL} NOT NULL, completed_ms BIGINT, PRIMARY KEY (player_id, id))",
        ]),
        new(3, "board sizes and entry counts by value band, so ranks and sizes need no scan of the board",
        [
            "CREATE TABLE board_sizes (board TEXT NOT NULL PRIMARY KEY, entries BIGINT NOT NULL)",
            "CREATE TABLE board_bands (board TEXT NOT NULL, band BIGINT NOT NULL, entries BIGINT NOT NULL, PRIMARY KEY (board, band))",
            "INSERT INTO board_sizes (board, entries) SELECT board, COUNT(*) FROM scores GROUP BY board",
            "INSERT INTO board_bands (board, band, entries) SELECT board, " + BoardBands.BandSql + ", COUNT(*) FROM scores GROUP BY board, " + BoardBands.BandSql,
        ]),
        new(4, "the game's log reports, and each device's count of reports per day",
        [
            "CREATE TABLE log_reports (id {ID}, device TEXT NOT NULL, session TEXT NOT NULL, platform INTEGER NOT NULL, "
                + "type INTEGER NOT NULL, message TEXT NOT NULL, stack TEXT NOT NULL, version TEXT NOT NULL, model TEXT NOT NULL, "
                + "client_ts {REAL} NOT NULL, received_ms BIGINT NOT NULL)",
            "CREATE INDEX log_reports_received ON log_reports (received_ms)",
            "CREATE INDEX log_reports_device ON log_reports (device, received_ms)",
            "CREATE TABLE log_day_counts (device TEXT NOT NULL, day BIGINT NOT NULL, reports BIGINT NOT NULL, PRIMARY KEY (device, day))",
        ]),
    ];

    /// <summary>The version a store has after every step.</summary>
    public static int Latest => All[^1].version;
}
