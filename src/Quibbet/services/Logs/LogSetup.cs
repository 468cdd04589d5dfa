using Quibbet.Engine;

namespace Quibbet.Services.Logs;

/// <summary>
/// Chooses where the desktop game's log reports go: the settings in <see cref="FileName"/> in the
/// data folder, written with the defaults on the first run so that a player or a tester can edit
/// them. Without a kept log server address the reports go to the leaderboard server when one is
/// set, else to the development server on this machine.
/// </summary>
public static class LogSetup
{
    /// <summary>Name of the log settings file in the data folder.</summary>
    public const string FileName = "logging.json";

    /// <summary>The route of the log intake on our server.</summary>
    public const string IntakeRoute = "v1/logs";

    /// <summary>The settings kept in the data folder, or the defaults (then written there).</summary>
    public static LogServerSettings Choose(string dataFolder, Uri? leaderboardServer)
    {
        string path = Path.Combine(dataFolder, FileName);
        var kept = ServiceFiles.Read(path, ServicesJson.Default.LogServerSettings);
        if (kept is not null)
        {
            return kept with
            {
                server = string.IsNullOrWhiteSpace(kept.server) ? DefaultServer(leaderboardServer) : kept.server,
                secretKey = kept.secretKey ?? LogServerSettings.DefaultSecretKey,
            };
        }

        var fresh = LogServerSettings.Default with { server = DefaultServer(leaderboardServer) };
        ServiceFiles.Write(path, fresh with { server = "" }, ServicesJson.Default.LogServerSettings);
        return fresh;
    }

    /// <summary>Makes games on this thread forward their log with <paramref name="settings"/>.</summary>
    public static void Install(LogServerSettings settings)
    {
        LogToServer.UseSettings(settings);
        if (settings.enabled)
        {
            Log.Info($"Log reports go to {settings.server}.");
        }
    }

    private static string DefaultServer(Uri? leaderboardServer) =>
        leaderboardServer is null ? LogServerSettings.DefaultServer : new Uri(leaderboardServer, IntakeRoute).ToString();
}
