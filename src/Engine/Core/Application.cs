namespace Quibbet.Engine;

/// <summary>The current host's application facts, as the game reads them. See <see cref="ApplicationState"/>.</summary>
public static class Application
{
    private static ApplicationState State => EngineHost.Current.application;

    public static int targetFrameRate
    {
        get => State.targetFrameRate;
        set => State.targetFrameRate = value;
    }

    public static string persistentDataPath => State.persistentDataPath;

    /// <inheritdoc cref="ApplicationState.backgroundLoadingPriority"/>
    public static LoadingPriority backgroundLoadingPriority
    {
        get => State.backgroundLoadingPriority;
        set => State.backgroundLoadingPriority = value;
    }

    public static bool isFocused => State.isFocused;

    public static bool isQuitting => State.isQuitting;

    public static string version => State.version;

    public static string platform => State.platform;

    public static NetworkReachability internetReachability => State.internetReachability;

    /// <summary>Asks the application to quit at the end of this frame.</summary>
    public static void Quit() => EngineHost.Current.RequestQuit();

    /// <inheritdoc cref="ApplicationState.OpenURL"/>
    public static void OpenURL(string url) => State.OpenURL(url);
}
