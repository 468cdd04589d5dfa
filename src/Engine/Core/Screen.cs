namespace Quibbet.Engine;

/// <summary>The current host's screen facts, as the game reads them. See <see cref="ScreenState"/>.</summary>
public static class Screen
{
    /// <summary>The current host's screen state itself, for the window's place and size.</summary>
    public static ScreenState State => EngineHost.Current.screen;

    public static int width => State.width;

    public static int height => State.height;

    public static int nativeWidth => State.nativeWidth;

    public static int nativeHeight => State.nativeHeight;

    public static float dpi => State.dpi;

    /// <summary>
    /// The part of the screen, in pixels from the bottom left, that no notch or rounded corner
    /// cuts into: on a desktop window, the whole window.
    /// </summary>
    public static Rect safeArea => new(0f, 0f, State.width, State.height);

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
