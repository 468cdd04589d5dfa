using System.Data.Common;
using System.Text;

namespace Quibbet.Server.Storage;

/// <summary>The game's log reports: stored within each device's daily allowance, pruned by age, read newest first.</summary>
public sealed partial class Store
{
    /// <summary>Milliseconds in a day: a device's allowance counts per UTC day.</summary>
    public const long DayMs = 86_400_000L;

    /// <summary>
    /// Stores a report unless its device has used up <paramref name="perDeviceDay"/> reports today;
    /// answers whether it was stored.
    /// </summary>
    public Task<bool> AddLogReport(LogReportRow report, int perDeviceDay) => Write(async w =>
    {
        if (perDeviceDay < 1)
        {
            return false;
        }

        // The day's count goes up only while it is under the allowance: no row back means used up.
        long day = report.receivedMs / DayMs;
        object? used = await w.Scalar(
            "INSERT INTO log_day_counts (device, day, reports) VALUES (@d, @day, 1) "
            + "ON CONFLICT (device, day) DO UPDATE SET reports = log_day_counts.reports + 1 WHERE log_day_counts.reports < @max RETURNING reports",
            ("d", report.device), ("day", day), ("max", (long)perDeviceDay));
        if (used is null or DBNull)
        {
            return false;
        }

        await w.Execute(
            "INSERT INTO log_reports (device, session, platform, type, message, stack, version, model, client_ts, received_ms) "
            + "VALUES (@d, @s, @p, @ty, @m, @st, @v, @mo, @ts, @r)",
            ("d", report.device), ("s", report.session), ("p", report.platform), ("ty", report.type), ("m", report.message),
            ("st", report.stack), ("v", report.version), ("mo", report.model), ("ts", report.clientTs), ("r", report.receivedMs));
        return true;
    });

    /// <summary>Deletes reports that arrived before <paramref name="beforeMs"/> and the day counts of days before it; answers the reports deleted.</summary>
    public Task<int> PruneLogReports(long beforeMs) => Write(async w =>
    {
        int deleted = await w.Execute("DELETE FROM log_reports WHERE received_ms < @b", ("b", beforeMs));
        await w.Execute("DELETE FROM log_day_counts WHERE day < @day", ("day", (beforeMs / DayMs) - 1));
        return deleted;
    });

    /// <summary>The newest reports that match the filter, newest first.</summary>
    public async Task<List<LogReportRow>> LogReports(LogFilter filter)
    {
        var sql = new StringBuilder("SELECT id, device, session, platform, type, message, stack, version, model, client_ts, received_ms FROM log_reports WHERE 1 = 1");
        var parameters = new List<(string, object)>();
        if (!string.IsNullOrEmpty(filter.device))
        {
            sql.Append(" AND device = @d");
            parameters.Add(("d", filter.device));
        }

        if (!string.IsNullOrEmpty(filter.session))
        {
            sql.Append(" AND session = @s");
            parameters.Add(("s", filter.session));
        }

        if (filter.type is { } type)
        {
            sql.Append(" AND type = @t");
            parameters.Add(("t", type));
        }

        if (!string.IsNullOrEmpty(filter.text))
        {
            sql.Append(" AND LOWER(message) LIKE @x ESCAPE '\\'");
            parameters.Add(("x", "%" + EscapeLike(filter.text.ToLowerInvariant()) + "%"));
        }

        sql.Append(" ORDER BY received_ms DESC, id DESC LIMIT @n");
        parameters.Add(("n", filter.rows));

        await using var c = await Open();
        await using var cmd = Command(c, null, sql.ToString(), [.. parameters]);
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<LogReportRow>();
        while (await r.ReadAsync())
        {
            rows.Add(Row(r));
        }

        return rows;
    }

    private static LogReportRow Row(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetString(5), r.GetString(6),
        r.GetString(7), r.GetString(8), r.GetDouble(9), r.GetInt64(10));

    // The user's text is matched literally: the pattern characters are escaped.
    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal);
}
