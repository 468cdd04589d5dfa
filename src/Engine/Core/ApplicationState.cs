namespace Quibbet.Engine;

/// <summary>
/// Facts about the running application that the host (desktop runner, test) supplies: data folder, frame rate,
/// focus, device, reachability, and hooks for opening pages. See <see cref="Application"/>.
/// </summary>
public sealed class ApplicationState
{
    /// <summary>Frame rate the backend paces to; −1 means the platform default.</summary>
    public int targetFrameRate { get; set; } = -1;

    /// <summary>The folder the game keeps its files in.</summary>
    public string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "Quibbet");

    /// <summary>Whether the window has focus.</summary>
    public bool isFocused { get; internal set; } = true;

    /// <summary>Whether the application is quitting.</summary>
    public bool isQuitting { get; internal set; }

    private volatile bool _quitRequested;

    /// <summary>Whether quitting was asked for (the runner closes the window at the end of the frame).</summary>
    public bool quitRequested
    {
        get => _quitRequested;
        internal set => _quitRequested = value;
    }

    /// <summary>
    /// Asks the game to quit at the end of the current frame. Safe to call from any thread (a
    /// signal handler): the runner's loop sees the request between frames and ends the run on the
    /// main thread through the game's own quit path, which saves.
    /// </summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>How much of each frame boundary asynchronous scene loads may take (see <see cref="LoadingPriority"/>).</summary>
    public LoadingPriority backgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    /// <summary>The game's version text.</summary>
    public string version { get; set; } = "0.1.0";

    /// <summary>The platform's name, e.g. "Linux".</summary>
    public string platform { get; set; } = OperatingSystem.IsLinux() ? "Linux" : Environment.OSVersion.Platform.ToString();

    /// <summary>An id of this device that stays the same between runs.</summary>
    public string deviceUniqueIdentifier { get; set; } = "unknown";

    /// <summary>A name for the device's model.</summary>
    public string deviceModel { get; set; } = Environment.OSVersion.VersionString;

    /// <summary>Whether the internet can be reached.</summary>
    public NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Opens a page in the system browser; the desktop runner supplies it. Without it the request is logged.</summary>
    public Action<string>? openUrl { get; set; }

    /// <summary>Opens a page through <see cref="openUrl"/>. Only http and https addresses are opened.</summary>
    public void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return;
        }

        if (openUrl is null)
        {
            Log.Info($"Open page: {uri.AbsoluteUri}");
            return;
        }

        openUrl(uri.AbsoluteUri);
    }
}
