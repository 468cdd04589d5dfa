using Quibbet.Engine;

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

    /// <summary>Makes games on this thread use the server chosen by <see cref="ChooseServer"/>, or the local profile.</summary>
    public static void Install(string dataFolder, Uri? serverOption, Func<long> nowMs)
    {
        var server = ChooseServer(dataFolder, serverOption);
        if (server is null)
        {
            GameCenter.UseServices(null);
            return;
        }

        Log.Info($"Leaderboards and achievements on {server}.");
        GameCenter.UseServices(() => new ServerGameServices(server, dataFolder, nowMs));
    }
}
