namespace Quibbet.Services.Wire;

/// <summary>The server's routes, version 1, as both sides name them.</summary>
public static class WireRoutes
{
    public const string Prefix = "/v1";
    public const string Players = Prefix + "/players";
    public const string Me = Prefix + "/players/me";
    public const string LevelRuns = Prefix + "/runs/level";
    public const string MarathonRuns = Prefix + "/runs/marathon";
    public const string Achievements = Prefix + "/achievements";
    public const string Levels = Prefix + "/levels";

    /// <summary>The log intake: the game's log reports are posted here as forms.</summary>
    public const string Logs = Prefix + "/logs";

    /// <summary>The page of recent log reports (HTML, for people).</summary>
    public const string LogPage = "/logs";

    /// <summary>The authorization scheme of a player's token.</summary>
    public const string Scheme = "Bearer";

    public static string Top(string board) => $"{Prefix}/boards/{Uri.EscapeDataString(board)}/top";

    public static string Around(string board) => $"{Prefix}/boards/{Uri.EscapeDataString(board)}/around";

    public static string Rank(string board) => $"{Prefix}/boards/{Uri.EscapeDataString(board)}/rank";

    public static string Run(long run) => FormattableString.Invariant($"{Prefix}/runs/{run}");

    public static string Achievement(string id) => $"{Achievements}/{Uri.EscapeDataString(id)}";
}
