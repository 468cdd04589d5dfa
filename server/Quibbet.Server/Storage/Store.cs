using System.Data.Common;
using System.Diagnostics;
using Quibbet.Server.Boards;
using Quibbet.Server.Diagnostics;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Storage;

/// <summary>
/// The server's only state: players, runs, each player's best per board and achievements, in
/// SQLite or PostgreSQL. Every statement is parameterised; nothing a client sends is ever part of
/// the SQL text. Boards order by <c>rank_value</c> (smaller first; level scores are stored negated)
/// and then by run id, so a tie goes to the earlier run. Positions on a board are compared as row
/// values, (rank_value, run_id), which both databases answer from the board's index.
///
/// Writes go through <see cref="Write{T}"/>: on SQLite to its one writing connection, which commits
/// the writes waiting together (<see cref="SqliteWriter"/>); on PostgreSQL each in a transaction of
/// its own on a pooled connection. A write is answered only once its transaction is committed.
/// Reads run on pooled connections of their own, in parallel with the writes.
/// </summary>
public sealed partial class Store : IDisposable
{
    /// <summary>Seconds a SQLite connection waits for another's write lock before it fails (inside SQLite, without the provider's 150 ms sleeps).</summary>
    public const int BusyTimeoutSeconds = 30;

    /// <summary>Settings of every SQLite connection: foreign keys checked, commits on disk before they return, lock waits inside SQLite.</summary>
    private static readonly string SqlitePragmas = string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"PRAGMA foreign_keys = ON; PRAGMA synchronous = FULL; PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000}");

    /// <summary>The write-ahead log, kept in the file: readers then read while the writer writes.</summary>
    private const string WalPragma = "PRAGMA journal_mode = WAL";

    private readonly string _connectionString;
    private readonly SqliteWriter? _writer;

    /// <summary>The connection string (tests open raw connections with it).</summary>
    internal string connectionString => _connectionString;

    public Store(SqlDialect dialect, string connectionString)
    {
        this.dialect = dialect;
        _connectionString = connectionString;
        if (ReferenceEquals(dialect, SqlDialect.Sqlite))
        {
            _writer = new SqliteWriter(connectionString, WalPragma + "; " + SqlitePragmas);
        }
    }

    public SqlDialect dialect { get; }

    /// <summary>A SQLite store in <paramref name="folder"/> (created if missing).</summary>
    public static Store Sqlite(string folder)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "quibbet.db");
        var builder = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = file,
            Cache = Microsoft.Data.Sqlite.SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = BusyTimeoutSeconds,
        };
        return new Store(SqlDialect.Sqlite, builder.ToString());
    }

    /// <summary>A PostgreSQL store over that connection string.</summary>
    public static Store Postgres(string connectionString)
    {
        // The board queries repeat a few statements: prepared once per pooled connection, they
        // skip the planner (a join's planning cost more than its run on a million-entry board).
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = AutoPreparedStatements;
            builder.AutoPrepareMinUsages = AutoPrepareAfterUses;
        }

        return new(SqlDialect.Postgres, builder.ConnectionString);
    }

    /// <summary>Statements each PostgreSQL connection keeps prepared, unless the connection string says otherwise.</summary>
    public const int AutoPreparedStatements = 64;

    /// <summary>Uses of a statement on one connection before it is prepared there.</summary>
    public const int AutoPrepareAfterUses = 2;

    // ---- schema ----

    /// <summary>The schema version the store holds (0 when empty).</summary>
    public async Task<int> SchemaVersion()
    {
        await using var c = await Open();
        await Execute(c, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        object? v = await Scalar(c, null, "SELECT MAX(version) FROM schema_version");
        return v is null or DBNull ? 0 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Applies every step above the store's version, up to <paramref name="upTo"/> (default: all), each in its own transaction.</summary>
    public async Task Migrate(int? upTo = null)
    {
        int target = upTo ?? Migrations.Latest;
        if (ReferenceEquals(dialect, SqlDialect.Sqlite))
        {
            await using var c = await Open();
            await Execute(c, null, WalPragma);
        }

        foreach (var step in Migrations.All)
        {
            if (step.version > target)
            {
                break;
            }

            await using var c = await Open();
            await using var t = await c.BeginTransactionAsync();
            if (dialect.migrationLock.Length > 0)
            {
                await Execute(c, t, dialect.migrationLock);
            }

            await Execute(c, t, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            object? v = await Scalar(c, t, "SELECT MAX(version) FROM schema_version");
            int current = v is null or DBNull ? 0 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
            if (current >= step.version)
            {
                continue;
            }

            foreach (string sql in step.statements)
            {
                await Execute(c, t, dialect.Expand(sql));
            }

            await Execute(c, t, "INSERT INTO schema_version (version) VALUES (@v)", ("v", step.version));
            await t.CommitAsync();
        }
    }

    // ---- players ----

    public Task<long> CreatePlayer(string name, byte[] tokenHash, long nowMs) => Write(async w =>
    {
        object? id = await w.Scalar("INSERT INTO players (name, token_hash, created_ms) VALUES (@n, @h, @t) RETURNING id",
            ("n", name), ("h", Convert.ToHexString(tokenHash)), ("t", nowMs));
        return Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
    });

    /// <summary>The player with that id, or null.</summary>
    public async Task<StoredPlayer?> FindPlayer(long id)
    {
        await using var c = await Open();
        await using var cmd = Command(c, null, "SELECT name, token_hash FROM players WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new StoredPlayer(id, r.GetString(0), Convert.FromHexString(r.GetString(1))) : null;
    }

    // ---- runs and boards ----

    /// <summary>
    /// Stores an accepted run and makes it the player's entry on its board when it is strictly
    /// better than the entry there (an equal value keeps the earlier run). A run whose submission id
    /// or play the player already sent is not stored again.
    /// </summary>
    public Task<RecordOutcome> RecordRun(long player, RunRecord run, long nowMs) => Write(async w =>
    {
        // The player's runs are stored one after another, so the entry read below is still the
        // entry when it is replaced, and run ids follow the order the runs were stored in.
        if (dialect.lockPlayer.Length > 0)
        {
            await w.Execute(dialect.lockPlayer, ("p", player));
        }

        object? id = await w.Scalar(
            "INSERT INTO runs (player_id, board, submission, run_hash, value, taps, created_ms, level_version) "
            + "VALUES (@p, @b, @s, @h, @v, @taps, @t, @lv) ON CONFLICT DO NOTHING RETURNING id",
            ("p", player), ("b", run.board), ("s", run.submission), ("h", run.runHash), ("v", run.value),
            ("taps", run.tapsJson), ("t", nowMs), ("lv", run.levelVersion));
        if (id is null or DBNull)
        {
            return new RecordOutcome(0, true, false);
        }

        long runId = Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
        object? before = await w.Scalar("SELECT rank_value FROM scores WHERE board = @b AND player_id = @p", ("b", run.board), ("p", player));
        object? held = await w.Scalar(
            "INSERT INTO scores (board, player_id, value, rank_value, run_id) VALUES (@b, @p, @v, @o, @r) "
            + "ON CONFLICT (board, player_id) DO UPDATE SET value = excluded.value, rank_value = excluded.rank_value, run_id = excluded.run_id "
            + "WHERE excluded.rank_value < scores.rank_value RETURNING run_id",
            ("b", run.board), ("p", player), ("v", run.value), ("o", run.orderValue), ("r", runId));
        bool best = held is not (null or DBNull);
        if (best)
        {
            // The board's counts follow its entries: a new entry, or one that moved to another band.
            // Their rows are always changed in one order (the size, then bands upwards) and in one
            // round trip, so PostgreSQL transactions on one board hold them briefly and never deadlock.
            long band = BoardBands.Band(run.board, run.orderValue);
            if (before is null or DBNull)
            {
                await w.Execute(
                    "INSERT INTO board_sizes (board, entries) VALUES (@b, 1) ON CONFLICT (board) DO UPDATE SET entries = board_sizes.entries + 1; "
                    + CountInBand("band"),
                    ("b", run.board), ("band", band), ("nband", 1));
            }
            else
            {
                long left = BoardBands.Band(run.board, Convert.ToInt64(before, System.Globalization.CultureInfo.InvariantCulture));
                if (left != band)
                {
                    await w.Execute(CountInBand("low") + "; " + CountInBand("high"),
                        ("b", run.board), ("low", Math.Min(left, band)), ("nlow", left < band ? -1 : 1),
                        ("high", Math.Max(left, band)), ("nhigh", left < band ? 1 : -1));
                }
            }
        }

        return new RecordOutcome(runId, false, best);
    });

    /// <summary>The statement adding parameter @n{name} to the entries counted on board @b in the band of parameter @{name}.</summary>
    private static string CountInBand(string name) =>
        $"INSERT INTO board_bands (board, band, entries) VALUES (@b, @{name}, @n{name}) "
        + $"ON CONFLICT (board, band) DO UPDATE SET entries = board_bands.entries + @n{name}";

    /// <summary>The player's rank, own best, the board's best and its size; rank 0 without an entry.</summary>
    public async Task<RankAnswer> Rank(BoardKey board, long player)
    {
        await using var c = await Open();
        // One round trip: the board's size, its best value, and the player's entry with its rank.
        await using var cmd = Command(c, null,
            SizeSql + "; SELECT value FROM scores WHERE board = @b ORDER BY rank_value, run_id LIMIT 1; " + EntrySql(board.key),
            ("b", board.key), ("p", player));
        await using var r = await cmd.ExecuteReaderAsync();
        long size = await ReadSize(r);
        await r.NextResultAsync();
        long top = await r.ReadAsync() ? r.GetInt64(0) : 0;
        await r.NextResultAsync();
        var own = await ReadEntry(r);
        return own is { } e
            ? new RankAnswer(board.key, e.rank, e.value, top, size, board.largerIsBetter)
            : new RankAnswer(board.key, 0, 0, top, size, board.largerIsBetter);
    }

    public async Task<BoardPage> Top(BoardKey board, BoardCursor? after, int count)
    {
        await using var c = await Open();
        long size = 0;
        var entries = new List<BoardEntry>(count);
        long lastOrder = 0;
        long lastRun = 0;
        int rank = after?.rank ?? 0;
        string sql = after is null
            ? "SELECT s.player_id, p.name, s.value, s.run_id, s.rank_value FROM scores s JOIN players p ON p.id = s.player_id "
              + "WHERE s.board = @b ORDER BY s.rank_value, s.run_id LIMIT @n"
            : "SELECT s.player_id, p.name, s.value, s.run_id, s.rank_value FROM scores s JOIN players p ON p.id = s.player_id "
              + "WHERE s.board = @b AND (s.rank_value, s.run_id) > (@o, @r) ORDER BY s.rank_value, s.run_id LIMIT @n";
        await using (var cmd = Command(c, null, SizeSql + "; " + sql, ("b", board.key), ("n", count + 1), ("o", after?.orderValue ?? 0), ("r", after?.run ?? 0)))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            size = await ReadSize(r);
            await r.NextResultAsync();
            while (await r.ReadAsync())
            {
                if (entries.Count == count)
                {
                    return new BoardPage(board.key, size, [.. entries], new BoardCursor(lastOrder, lastRun, rank).ToString());
                }

                rank++;
                lastOrder = r.GetInt64(4);
                lastRun = r.GetInt64(3);
                entries.Add(new BoardEntry(rank, r.GetInt64(0), r.GetString(1), r.GetInt64(2), lastRun));
            }
        }

        return new BoardPage(board.key, size, [.. entries], null);
    }

    /// <summary>The player's entry with up to <paramref name="count"/> entries on each side; empty when the player has no entry.</summary>
    public async Task<BoardPage> Around(BoardKey board, long player, int count)
    {
        // One round trip: the board's size, the player's entry with its rank, and the entries
        // just before and after it (found from the entry's position, read once by each side).
        const string Own = "(SELECT o.rank_value, o.run_id FROM scores o WHERE o.board = @b AND o.player_id = @p)";
        await using var c = await Open();
        await using var cmd = Command(c, null,
            SizeSql + "; " + EntrySql(board.key) + "; "
            + "SELECT s.player_id, p.name, s.value, s.run_id FROM scores s JOIN players p ON p.id = s.player_id "
            + $"WHERE s.board = @b AND (s.rank_value, s.run_id) < {Own} ORDER BY s.rank_value DESC, s.run_id DESC LIMIT @n; "
            + "SELECT s.player_id, p.name, s.value, s.run_id, s.rank_value FROM scores s JOIN players p ON p.id = s.player_id "
            + $"WHERE s.board = @b AND (s.rank_value, s.run_id) > {Own} ORDER BY s.rank_value, s.run_id LIMIT @n",
            ("b", board.key), ("p", player), ("n", count));
        await using var r = await cmd.ExecuteReaderAsync();
        long size = await ReadSize(r);
        await r.NextResultAsync();
        if (await ReadEntry(r) is not { } e)
        {
            return new BoardPage(board.key, size, [], null);
        }

        var entries = new List<BoardEntry>((2 * count) + 1);
        await r.NextResultAsync();
        int rank = e.rank;
        while (await r.ReadAsync())
        {
            entries.Add(new BoardEntry(--rank, r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));
        }

        entries.Reverse();
        entries.Add(new BoardEntry(e.rank, player, e.name, e.value, e.run));
        await r.NextResultAsync();
        rank = e.rank;
        string? next = null;
        while (await r.ReadAsync())
        {
            entries.Add(new BoardEntry(++rank, r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));
            next = new BoardCursor(r.GetInt64(4), r.GetInt64(3), rank).ToString();
        }

        return new BoardPage(board.key, size, [.. entries], next);
    }

    public async Task<(string board, long player, string taps)?> Run(long id)
    {
        await using var c = await Open();
        await using var cmd = Command(c, null, "SELECT board, player_id, taps FROM runs WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? (r.GetString(0), r.GetInt64(1), r.GetString(2)) : null;
    }

    /// <summary>Number of runs stored for a player (all boards).</summary>
    public async Task<long> RunCount(long player)
    {
        await using var c = await Open();
        object? v = await Scalar(c, null, "SELECT COUNT(*) FROM runs WHERE player_id = @p", ("p", player));
        return Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- achievements ----

    /// <summary>
    /// Raises an achievement's progress to <paramref name="percent"/> when that is more than it
    /// holds (progress never goes down) and marks it complete, once, when it reaches 100.
    /// </summary>
    public Task<AchievementState> ReportAchievement(long player, string id, double percent, long nowMs) => Write(w => w.Read(
        "INSERT INTO achievements (player_id, id, percent, completed_ms) VALUES (@p, @id, @pct, @done) "
        + $"ON CONFLICT (player_id, id) DO UPDATE SET percent = {dialect.greatest}(achievements.percent, excluded.percent), "
        + "completed_ms = COALESCE(achievements.completed_ms, excluded.completed_ms) RETURNING percent, completed_ms",
        async r =>
        {
            await r.ReadAsync();
            return new AchievementState(id, (float)r.GetDouble(0), !r.IsDBNull(1));
        },
        ("p", player), ("id", id), ("pct", percent), ("done", percent >= 100.0 ? nowMs : DBNull.Value)));

    /// <summary>The completion time of an achievement in ms, or null.</summary>
    public async Task<long?> CompletedAt(long player, string id)
    {
        await using var c = await Open();
        object? v = await Scalar(c, null, "SELECT completed_ms FROM achievements WHERE player_id = @p AND id = @id", ("p", player), ("id", id));
        return v is null or DBNull ? null : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<AchievementState[]> Achievements(long player)
    {
        await using var c = await Open();
        await using var cmd = Command(c, null, "SELECT id, percent, completed_ms FROM achievements WHERE player_id = @p ORDER BY id", ("p", player));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<AchievementState>();
        while (await r.ReadAsync())
        {
            list.Add(new AchievementState(r.GetString(0), (float)r.GetDouble(1), !r.IsDBNull(2)));
        }

        return [.. list];
    }

    /// <summary>Rows of a table, for checks that nothing was stored.</summary>
    internal async Task<long> Rows(string table)
    {
        if (table is not ("players" or "runs" or "scores" or "achievements"))
        {
            throw new ArgumentException("no such table", nameof(table));
        }

        await using var c = await Open();
        return Convert.ToInt64(await Scalar(c, null, "SELECT COUNT(*) FROM " + table), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Runs one statement of the test suite's own (rows as an older schema wrote them) in one transaction; answers its scalar.</summary>
    internal async Task<object?> ExecuteForTests(string sql, params (string name, object value)[] parameters)
    {
        await using var c = await Open();
        return await Scalar(c, null, sql, parameters);
    }

    // ---- helpers ----

    /// <summary>The board's size (parameter @b), as the first statement of a batch.</summary>
    private const string SizeSql = "SELECT entries FROM board_sizes WHERE board = @b";

    /// <summary>
    /// The entry of player @p on board @b with the number of entries before it: whole value bands
    /// before its band, then those before it within its band (the band's width is the board
    /// kind's constant, not input).
    /// </summary>
    private static string EntrySql(string board)
    {
        string width = BoardBands.Width(board).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string band = $"(CASE WHEN s.rank_value >= 0 THEN s.rank_value / {width} ELSE ((s.rank_value + 1) / {width}) - 1 END)";
        return "SELECT s.value, s.rank_value, s.run_id, p.name, "
            + $"CAST((SELECT COALESCE(SUM(entries), 0) FROM board_bands WHERE board = @b AND band < {band}) AS BIGINT), "
            + $"(SELECT COUNT(*) FROM scores x WHERE x.board = @b AND x.rank_value >= {band} * {width} AND x.rank_value <= s.rank_value "
            + "AND (x.rank_value, x.run_id) < (s.rank_value, s.run_id)) "
            + "FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b AND s.player_id = @p";
    }

    private static async Task<long> ReadSize(DbDataReader r) =>
        await r.ReadAsync() && !r.IsDBNull(0) ? r.GetInt64(0) : 0;

    private static async Task<(int rank, long value, long order, long run, string name)?> ReadEntry(DbDataReader r)
    {
        if (!await r.ReadAsync())
        {
            return null;
        }

        long better = r.GetInt64(4) + r.GetInt64(5);
        return ((int)(1 + better), r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3));
    }

    /// <summary>
    /// Runs <paramref name="work"/> as one write and answers its result once it is committed; when
    /// it or the commit fails, the exception comes back and nothing of it is stored.
    /// </summary>
    private async Task<T> Write<T>(Func<WriteScope, Task<T>> work)
    {
        if (_writer is not null)
        {
            T result = default!;
            await _writer.Write(async w => result = await work(w));
            return result;
        }

        long queued = Stopwatch.GetTimestamp();
        await using var c = await Open();
        await using var t = await c.BeginTransactionAsync();
        long start = Stopwatch.GetTimestamp();
        ServerMeter.Took(ServerMeter.WriteWait, Stopwatch.GetElapsedTime(queued, start).TotalMilliseconds);
        var answer = await work(new WriteScope(c, t, null));
        long commit = Stopwatch.GetTimestamp();
        ServerMeter.Took(ServerMeter.Write, Stopwatch.GetElapsedTime(start, commit).TotalMilliseconds);
        await t.CommitAsync();
        ServerMeter.Since(ServerMeter.Commit, commit);
        ServerMeter.Batch(1);
        return answer;
    }

    private async Task<DbConnection> Open()
    {
        var c = dialect.factory.CreateConnection()!;
        c.ConnectionString = _connectionString;
        await c.OpenAsync();
        if (ReferenceEquals(dialect, SqlDialect.Sqlite))
        {
            await Execute(c, null, SqlitePragmas);
        }

        return c;
    }

    /// <summary>Writes what is queued and closes SQLite's writing connection.</summary>
    public void Dispose() => _writer?.Dispose();

    private static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string name, object value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        WriteScope.Bind(cmd, parameters);
        return cmd;
    }

    private static async Task Execute(DbConnection c, DbTransaction? t, string sql, params (string name, object value)[] parameters)
    {
        await using var cmd = Command(c, t, sql, parameters);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<object?> Scalar(DbConnection c, DbTransaction? t, string sql, params (string name, object value)[] parameters)
    {
        await using var cmd = Command(c, t, sql, parameters);
        return await cmd.ExecuteScalarAsync();
    }
}
