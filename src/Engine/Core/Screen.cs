namespace Quibbet.Engine;

/// <summary>The current host's screen facts, as the game reads them. See <see cref="ScreenState"/>.</summary>
public static class Screen
{
    private static ScreenState State => EngineHost.Current.screen;

    public static int width => State.width;

    public static int height => State.height;

    public static int nativeWidth => State.nativeWidth;

    public static int nativeHeight => State.nativeHeight;

    public static float dpi => State.dpi;

    public static bool fullScreen
    {
        get => State.fullScreen;
        set => State.fullScreen = value;
    }

    public static int sleepTimeout
    {
        get => State.sleepTimeout;
        set => State.sleepTimeout = value;
    }

    /// <inheritdoc cref="ScreenState.SetResolution"/>
    public static void SetResolution(int width, int height, bool fullScreen) => State.SetResolution(width, height, fullScreen);
}
