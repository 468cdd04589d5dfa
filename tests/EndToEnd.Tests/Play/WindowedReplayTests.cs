using System.Diagnostics;
using System.Globalization;
using Quibbet.LevelTool;
using Quibbet.Play.Levels;

namespace Quibbet.EndToEnd.Tests.Play;

/// <summary>
/// A stored run of each level with a teleporter, replayed in the game's window by the level tool
/// (the real game: menu, level load, countdown, frames paced by the window), ends as the stored
/// headless run does: finished in the same physics step with the same keys and the ball's pose
/// the same to the bit. The levels play side by side, each in its window on a virtual screen of
/// its own (no window takes another's focus, which would pause it); runs longer than a few seconds are left to the headless table, which plays
/// every run at several frame rates.
/// </summary>
public sealed class WindowedReplayTests : IDisposable
{
    private readonly List<VirtualScreen> _screens = [];

    /// <summary>Frames a replay may take (menu, iris, countdown and the run), at 60 a second.</summary>
    private const int MaxFrames = 3000;

    /// <summary>Longest stored run replayed, seconds: the window plays in real time, so the test stays cheap.</summary>
    private const float MaxRunSeconds = 5f;

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public async Task A_windowed_replay_of_each_teleport_level_equals_its_headless_run()
    {
        var replays = new List<(string scene, Solution run, Process process, Task<string> output, Task<string> errors)>();
        foreach (string scene in ContentFolder.Levels(Content))
        {
            string text = File.ReadAllText(LevelFileLoader.PathFor(Content, scene));
            if (!text.Contains("template: Teleportal", StringComparison.Ordinal))
            {
                continue;
            }

            var file = SolutionFile.Read(SolutionFile.PathFor(Content, scene), out string? error);
            Assert.True(file is not null, error);
            var run = file.solutions[0];
            foreach (var s in file.solutions)
            {
                run = s.time < run.time ? s : run;
            }

            if (run.time > MaxRunSeconds)
            {
                continue;
            }

            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            var screen = VirtualScreen.Own();
            _screens.Add(screen);
            start.Environment["DISPLAY"] = screen.display;
            foreach (string a in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "LevelTool.dll"), "play", "--replay", SolutionFile.PathFor(Content, scene),
                "--keys", run.keys.ToString(CultureInfo.InvariantCulture), "--content", Content,
                "--frames", MaxFrames.ToString(CultureInfo.InvariantCulture), "--exit",
            })
            {
                start.ArgumentList.Add(a);
            }

            var process = Process.Start(start)!;
            replays.Add((scene, run, process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync()));
        }

        Assert.NotEmpty(replays);
        foreach (var (scene, run, process, output, errors) in replays)
        {
            using (process)
            {
                using var waiting = new CancellationTokenSource(Timeout);
                await process.WaitForExitAsync(waiting.Token);
                string lines = await output;
                string problems = await errors;
                string? result = Array.Find(lines.Split('\n'), l => l.StartsWith(ReplayWindow.ResultLine, StringComparison.Ordinal));
                Assert.True(result is not null, $"{scene}: the replay never ended its run (exit {process.ExitCode})\n{lines}\n{problems}");
                string expected = string.Format(CultureInfo.InvariantCulture, "{0} Finished in step {1} with {2} keys in {3:F2} s", ReplayWindow.ResultLine, run.steps, run.keys, run.time);
                Assert.StartsWith(expected, result);
                Assert.EndsWith($"ball {run.pose}", result.TrimEnd());
                Assert.Equal(0, process.ExitCode);
            }
        }
    }

    public void Dispose()
    {
        foreach (var screen in _screens)
        {
            screen.Dispose();
        }
    }
}
