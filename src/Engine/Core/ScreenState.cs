namespace Quibbet.Engine;

/// <summary>The display and the game view as the host reports them. See <see cref="Screen"/>.</summary>
public sealed class ScreenState
{
    /// <summary>Sleep timeout meaning the screen never dims while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>Sleep timeout meaning the system's own setting applies.</summary>
    public const int SystemSetting = -2;

    /// <summary>Width of the game view in pixels.</summary>
    public int width { get; set; } = 540;

    /// <summary>Height of the game view in pixels.</summary>
    public int height { get; set; } = 960;

    /// <summary>The display's native width in pixels.</summary>
    public int nativeWidth { get; set; } = 1080;

    /// <summary>The display's native height in pixels.</summary>
    public int nativeHeight { get; set; } = 1920;

    /// <summary>Whether the game fills the display.</summary>
    public bool fullScreen { get; set; }

    /// <summary>Screen sleep: <see cref="NeverSleep"/>, <see cref="SystemSetting"/> or seconds.</summary>
    public int sleepTimeout { get; set; } = SystemSetting;

    /// <summary>Pixels per inch of the display.</summary>
    public float dpi { get; set; } = 96f;

    /// <summary>The render resolution asked for (the backend scales the drawing to the window).</summary>
    public void SetResolution(int renderWidth, int renderHeight, bool fullScreen)
    {
        if (renderWidth <= 0 || renderHeight <= 0)
        {
            Log.Error($"Render resolution {renderWidth}x{renderHeight} is not positive; it stays {width}x{height}.");
            return;
        }

        width = renderWidth;
        height = renderHeight;
        this.fullScreen = fullScreen;
        resolutionVersion++;
    }

    /// <summary>
    /// The windowed window's place and size on the desktop, as the backend last saw them (0 × 0
    /// until a backend with a window reports them; full screen leaves them as they were).
    /// </summary>
    public int windowX { get; set; }

    public int windowY { get; set; }
    public int windowWidth { get; set; }
    public int windowHeight { get; set; }

    /// <summary>A place and size the game asks the window to take (once, when the backend next looks); null when none.</summary>
    public (int x, int y, int width, int height)? requestedWindow { get; set; }

    /// <summary>Increases when <see cref="SetResolution"/> changes the render resolution.</summary>
    public int resolutionVersion { get; private set; }
}
