using System.Globalization;

namespace Quibbet.Server.Storage;

/// <summary>
/// Where a page of a board ends: the last entry's order value, run id and rank. Written as three
/// numbers joined by '_'; anything else is no cursor.
/// </summary>
public readonly record struct BoardCursor(long orderValue, long run, int rank)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{orderValue}_{run}_{rank}");

    public static BoardCursor? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 64)
        {
            return null;
        }

        var parts = text.Split('_');
        return parts.Length == 3
            && long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long order)
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long run)
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int rank)
            && rank >= 1
            ? new BoardCursor(order, run, rank)
            : null;
    }
}
