using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.Desktop;

/// <summary>Runs the game in a desktop window through the drawing backend.</summary>
public static class WindowedGame
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoWindowExitCode = 3;

    /// <summary>
    /// Opens the window with the options' size and mode and runs <paramref name="host"/> until the
    /// player closes it (or, with --frames, until that many frames are drawn and the picture of
    /// --screenshot is saved). The drawing backend is not part of this build yet, so this ends
    /// the run at once and says so.
    /// </summary>
    public static int Run(EngineHost host, GameOptions options)
    {
        Log.Error("This build has no desktop window yet; run the game with --headless SECONDS.");
        GameSession.End(host);
        return NoWindowExitCode;
    }
}
