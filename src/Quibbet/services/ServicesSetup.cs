using Quibbet.Engine;
using Quibbet.Services.Logs;

namespace Quibbet.Services;

/// <summary>
/// Chooses the game's services at start: our leaderboard server when an address is given on the
/// command line (it is then kept as the setting) or kept in the profile file, else the local profile.
/// </summary>
public static class ServicesSetup
{
    /// <summary>The server address as a URL, or null with <paramref name="error"/> when it is not an http or https address.</summary>
    public static Uri? ParseServer(string text, out string error)
    {
        error = "";
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(uri.UserInfo) && uri.Query.Length == 0 && uri.Fragment.Length == 0)
        {
            return uri;
        }

        error = $"--server takes an http or https address such as http://127.0.0.1:5000, not '{text}'.";
        return null;
    }

    /// <summary>
    /// The server to use: <paramref name="serverOption"/> when given (then stored in the profile as
    /// the setting), else the profile's; null for the local profile.
    /// </summary>
    public static Uri? ChooseServer(string dataFolder, Uri? serverOption)
    {
        string path = Path.Combine(dataFolder, ServiceFiles.ProfileName);
        var profile = ServiceFiles.Read(path, ServicesJson.Default.ServicesProfile);
        if (serverOption is not null)
        {
            if (profile?.server != serverOption.ToString())
            {
                ServiceFiles.Write(path, new ServicesProfile(serverOption.ToString(), 0, "", ""), ServicesJson.Default.ServicesProfile);
            }

            return serverOption;
        }

        if (profile is { server.Length: > 0 } && ParseServer(profile.server, out _) is { } kept)
        {
            return kept;
        }

        return null;
    }

    /// <summary>Reads the service files: the server (see <see cref="ChooseServer"/>) and the log settings (see <see cref="LogSetup.Choose"/>).</summary>
    public static ServicesChoice Choose(string dataFolder, Uri? serverOption)
    {
        var server = ChooseServer(dataFolder, serverOption);
        return new ServicesChoice(server, LogSetup.Choose(dataFolder, server));
    }

    /// <summary>
    /// <see cref="Choose"/> on a worker thread, so reading and parsing the files leaves the start's
    /// main thread; the task answers the choice and what the reading logged, which
    /// <see cref="Install"/> passes on to the game's log.
    /// </summary>
    public static Task<(ServicesChoice choice, List<LogEntry> logged)> ChooseAhead(string dataFolder, Uri? serverOption) => Task.Run(() =>
    {
        using var host = new EngineHost(); // only its log is used: the messages wait for the game's
        var choice = Choose(dataFolder, serverOption);
        return (choice, new List<LogEntry>(host.log.entries));
    });

    /// <summary>
    /// Makes games on this thread use the chosen server (or the local profile) and log settings,
    /// after logging what reading the choice logged elsewhere.
    /// </summary>
    public static void Install(ServicesChoice choice, IReadOnlyList<LogEntry> logged, string dataFolder, Func<long> nowMs)
    {
        foreach (var entry in logged)
        {
            Log.Write(entry);
        }

        if (choice.server is { } server)
        {
            Log.Info($"Leaderboards and achievements on {server}.");
            GameCenter.UseServices(() => new ServerGameServices(server, dataFolder, nowMs));
        }
        else
        {
            GameCenter.UseServices(null);
        }

        LogSetup.Install(choice.logs);
    }
}
