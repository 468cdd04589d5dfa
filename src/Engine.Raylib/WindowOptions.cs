namespace Quibbet.Engine.Raylib;

/// <summary>How the desktop window opens and how long the runner runs.</summary>
public sealed record WindowOptions
{
    /// <summary>Window size at start: a portrait phone shape.</summary>
    public int width { get; init; } = 540;

    public int height { get; init; } = 960;

    public string title { get; init; } = "Quibbet";

    public bool fullScreen { get; init; }

    public bool vsync { get; init; } = true;

    /// <summary>Frame rate used when the engine sets none (Application.targetFrameRate ≤ 0).</summary>
    public int defaultFrameRate { get; init; } = 60;

    /// <summary>When set, the picture after <see cref="frames"/> frames is saved here as PNG and the runner stops.</summary>
    public string? screenshotPath { get; init; }

    /// <summary>
    /// Frames to draw before the screenshot (or before stopping, when positive without one). Such a
    /// run is unpaced: every frame advances the game by one period of the frame rate, drawn as
    /// fast as the machine allows.
    /// </summary>
    public int frames { get; init; }

    /// <summary>Interval between input polls while waiting for the next frame, in seconds.</summary>
    public double inputPollInterval { get; init; } = 0.002;

    /// <summary>Whether the window starts hidden (tools and tests that only draw off-screen).</summary>
    public bool hidden { get; init; }

    /// <summary>
    /// The shape of the game's picture (portrait, like a phone): whatever the window's shape, the
    /// picture keeps it, letterboxed.
    /// </summary>
    public int pictureWidth { get; init; } = 540;

    public int pictureHeight { get; init; } = 960;

    /// <summary>
    /// Window sizes to photograph in turn after <see cref="frames"/> frames, each picture saved
    /// beside <see cref="screenshotPath"/> with the size in its name (the window as the player
    /// sees it, bars included); empty: one picture of the game's surface as usual.
    /// </summary>
    public IReadOnlyList<WindowShot> pictureSizes { get; init; } = [];

    /// <summary>
    /// Pictures taken while running, scene after scene; the run stops when they are all taken.
    /// Frames then run unpaced, each one period of game time, and only the frames photographed are drawn.
    /// </summary>
    public IPictureSchedule? pictures { get; init; }

    /// <summary>After each picture of <see cref="pictureSizes"/> but the last, seconds to wait for a click in the window before the next (0: none).</summary>
    public double awaitClickSeconds { get; init; }

    /// <summary>Called after each frame that was drawn, once its picture has gone to the window.</summary>
    public Action? frameDrawn { get; init; }
}
