namespace Quibbet.Engine.Raylib;

/// <summary>A window's client size in pixels, or full screen on its monitor.</summary>
public readonly record struct WindowShape(int width, int height, bool fullScreen)
{
    /// <summary>Full screen on the window's monitor, whatever its size.</summary>
    public static readonly WindowShape FullScreen = new(0, 0, true);
}
