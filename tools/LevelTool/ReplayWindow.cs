using Quibbet.Desktop;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Flow;
using Quibbet.Platform;
using Quibbet.Progress;

namespace Quibbet.LevelTool;

/// <summary>
/// Plays a stored run of a level in the game's window (a throw-away data folder keeps the player's
/// saves out of it) and prints the finish. With <c>frames</c> it stops after that many frames,
/// saving the window's picture to <c>screenshot</c> when given.
/// </summary>
public static class ReplayWindow
{
    /// <summary>Start of the line that tells how the replayed run ended.</summary>
    public const string ResultLine = "replay:";

    public static int Run(string content, string file, int? keys, int frames = 0, string? screenshot = null, bool quitAtEnd = false)
    {
        var solutions = SolutionFile.Read(file, out string? error);
        if (solutions is null)
        {
            Console.Error.WriteLine(error);
            return Program.ProblemsExitCode;
        }

        Solution? run = null;
        foreach (var s in solutions.solutions)
        {
            if (keys is { } k ? s.keys == k : run is null || s.time < run.time)
            {
                run = s;
            }
        }

        if (run is null)
        {
            Console.Error.WriteLine($"{file}: no stored run with {keys} keys");
            return Program.ProblemsExitCode;
        }

        string folder = Path.Combine(Path.GetTempPath(), "quibbet-replay", Guid.NewGuid().ToString("N"));
        DesktopPlatform.Install(folder);
        LevelInfo.contentRoot = content;
        using var host = new EngineHost();
        host.log.AddSink(Console.Error);
        host.screen.width = WindowSize.Default.width;
        host.screen.height = WindowSize.Default.height;
        if (!GameSession.Start(host, DataManager.MenuSceneName))
        {
            return Program.ProblemsExitCode;
        }

        using (host.BeginBuild())
        {
            var driver = new GameObject("Replay Driver").AddComponent<ReplayDriver>();
            driver.scene = solutions.level;
            driver.taps = run.taps;
            driver.quitAtEnd = quitAtEnd;
            driver.ended = (r, missed) =>
            {
                Console.WriteLine($"{ResultLine} {r.outcome} in step {r.steps} with {r.keys} keys in {r.time:F2} s, score {r.score}, ball {r.ball}{(missed > 0 ? $", {missed} taps missed" : "")}");
                Console.WriteLine($"stored: step {run.steps} with {run.keys} keys in {run.time:F2} s, ball {run.pose}");
            };
            EngineObject.DontDestroyOnLoad(driver.gameObject);
        }

        Console.WriteLine($"{solutions.level}: {run.keys} keys in {run.time:F2} s, taps at steps {string.Join(", ", run.taps)}");
        try
        {
            return DesktopRunner.Run(new WindowOptions { width = WindowSize.Default.width, height = WindowSize.Default.height, frames = frames, screenshotPath = screenshot }, host);
        }
        finally
        {
            GameSession.End(host);
        }
    }
}
