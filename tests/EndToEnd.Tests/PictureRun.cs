using Quibbet.Desktop;

namespace Quibbet.EndToEnd.Tests;

/// <summary>
/// Runs the real game once, with a profile of its own, to photograph a list of scenes: each shot's
/// scene opens as a player arrives at it and is photographed once its iris has opened, in the
/// shot's window (or the one before). Frames run unpaced at 1/60 s of game time each, so the
/// pictures do not depend on the machine's speed.
/// </summary>
public static class PictureRun
{
    /// <summary>Longest a run may take per shot, on top of starting the game.</summary>
    public static readonly TimeSpan TimePerShot = TimeSpan.FromSeconds(20);

    private const int DisplayAttempts = 3;

    /// <summary>
    /// Starts the game in <paramref name="folder"/> (profile in its "data" folder) on
    /// <paramref name="screen"/>, opening <paramref name="startScene"/> (the start-up loading screen
    /// when null) in a 540x960 window, takes the shots and waits for the game to end.
    /// </summary>
    public static PictureRunResult Run(VirtualScreen screen, string folder, IReadOnlyList<PictureShot> shots, string? startScene = null)
    {
        var arguments = new List<string> { "--data-dir", Path.Combine(folder, "data"), "--window", "540x960" };
        if (startScene is not null)
        {
            arguments.Add("--scene");
            arguments.Add(startScene);
        }

        foreach (var shot in shots)
        {
            arguments.Add("--shot");
            arguments.Add(shot.ToArgument());
        }

        var timeout = TimeSpan.FromSeconds(30) + (TimePerShot * shots.Count);
        var result = new PictureRunResult(-1, "");
        for (int attempt = 0; attempt < DisplayAttempts; attempt++)
        {
            using var game = new GameProcess(screen, arguments, timeout: timeout);
            int code = game.WaitForExit();
            result = new PictureRunResult(code, game.output + game.errors);

            // A busy virtual screen sometimes turns a window away: try again then.
            if (code == 0 || !result.output.Contains("Failed to open display", StringComparison.Ordinal))
            {
                break;
            }
        }

        return result;
    }
}
