using Quibbet.Engine;

namespace Quibbet.UI;

/// <summary>
/// Where the HUD's controls sit, as fractions of the screen with the origin at the bottom left,
/// so input and drawing agree whatever the window size.
/// </summary>
public static class HudLayout
{
    /// <summary>The band at the top that holds the clock, keys and the pause button.</summary>
    public static readonly Rect TopBand = new(0f, 0.9f, 1f, 0.1f);

    public static readonly Rect PauseButton = new(0.86f, 0.915f, 0.12f, 0.07f);

    /// <summary>The left, middle and right buttons of the in-level panels.</summary>
    public static readonly Rect PanelLeft = new(0.08f, 0.3f, 0.26f, 0.08f);

    public static readonly Rect PanelMiddle = new(0.37f, 0.3f, 0.26f, 0.08f);

    public static readonly Rect PanelRight = new(0.66f, 0.3f, 0.26f, 0.08f);

    /// <summary>A point in screen pixels as a fraction of the screen.</summary>
    public static System.Numerics.Vector2 ToViewport(System.Numerics.Vector2 pixels) =>
        new(pixels.X / Math.Max(1, Screen.width), pixels.Y / Math.Max(1, Screen.height));
}
