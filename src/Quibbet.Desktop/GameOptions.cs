namespace Quibbet.Desktop;

/// <summary>What the player (or a test or tool) asked for on the command line.</summary>
/// <param name="dataFolder">Absolute path of the data folder.</param>
/// <param name="window">Window size.</param>
/// <param name="fullscreen">Open full screen.</param>
/// <param name="scene">Scene to open instead of the start-up "Loading" scene, or null.</param>
/// <param name="headlessSeconds">Run this much game time without a window, then quit; null for a window.</param>
/// <param name="screenshotPath">Save a picture of the window here after <paramref name="frames"/> frames (then quit), or when the game ends.</param>
/// <param name="frames">Frames to draw before the picture and quitting, or null to run until the game ends.</param>
/// <param name="pictureSizes">Window sizes to photograph in turn after the frames (empty: one picture of the game).</param>
/// <param name="awaitClickSeconds">After each of those pictures, seconds to wait for a click (0: none).</param>
/// <param name="server">The leaderboard server's address, or null for the one kept in the settings (or none).</param>
/// <param name="shots">Pictures to take scene after scene (then quit), or null.</param>
public sealed record GameOptions(
    string dataFolder,
    WindowSize window,
    bool fullscreen,
    string? scene,
    double? headlessSeconds,
    string? screenshotPath,
    int? frames,
    IReadOnlyList<Engine.Raylib.WindowShot>? pictureSizes = null,
    double awaitClickSeconds = 0,
    Uri? server = null,
    IReadOnlyList<PictureShot>? shots = null);
