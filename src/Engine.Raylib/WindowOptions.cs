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

    /// <summary>When set, the last picture is saved here as PNG when the run ends (the window closed, the game quit or the frame limit reached).</summary>
    public string? screenshotPath { get; init; }

    /// <summary>Frames of a paced run (as a player sees it) after which the runner stops; 0 for no limit.</summary>
    public int frameLimit { get; init; }

    /// <summary>
    /// Pictures taken while running; the run stops when they are all taken. Frames then run
    /// unpaced, each <see cref="DesktopRunner.ScriptedFrameSeconds"/> of game time, without vsync,
    /// and only the frames photographed are drawn.
    /// </summary>
    public IPictureSchedule? pictures { get; init; }

    /// <summary>Interval between input polls while waiting for the next frame, in seconds.</summary>
    public double inputPollInterval { get; init; } = 0.002;

    /// <summary>Whether the window starts hidden (tools and tests that only draw off-screen).</summary>
    public bool hidden { get; init; }
}
