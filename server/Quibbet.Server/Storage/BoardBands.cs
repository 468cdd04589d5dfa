using System.Globalization;

namespace Quibbet.Server.Storage;

/// <summary>
/// Boards are counted in bands of order values, so that a rank is the sum of the bands before the
/// entry's own plus a scan of that one band, however long the board: 4 points a band on level
/// boards (under 2,800 bands for scores up to 11,000), one second on marathon boards.
/// </summary>
public static class BoardBands
{
    /// <summary>Order values in a band of a level board (points).</summary>
    public const long LevelWidth = 4;

    /// <summary>Order values in a band of a marathon board (milliseconds).</summary>
    public const long MarathonWidth = 1000;

    /// <summary>The band of a row of <c>scores</c> in SQL (floor division, the same in SQLite and PostgreSQL).</summary>
    public static readonly string BandSql = string.Create(CultureInfo.InvariantCulture,
        $"(CASE WHEN board LIKE 'sr%' THEN {Floor(MarathonWidth)} ELSE {Floor(LevelWidth)} END)");

    /// <summary>The width of a board's bands.</summary>
    public static long Width(string board) => board.StartsWith("sr", StringComparison.Ordinal) ? MarathonWidth : LevelWidth;

    /// <summary>The band of an order value.</summary>
    public static long Band(string board, long orderValue)
    {
        long width = Width(board);
        return orderValue >= 0 ? orderValue / width : ((orderValue + 1) / width) - 1;
    }

    /// <summary>The smallest order value of a band.</summary>
    public static long Start(string board, long band) => band * Width(board);

    private static string Floor(long width) => string.Create(CultureInfo.InvariantCulture,
        $"CASE WHEN rank_value >= 0 THEN rank_value / {width} ELSE ((rank_value + 1) / {width}) - 1 END");
}
