using System.Diagnostics;
using System.Globalization;
using Quibbet.Desktop;
using Quibbet.Progress;

namespace Quibbet.Bench;

/// <summary>
/// The real game in a window on the display (run under xvfb-run), against a bare Raylib window
/// of the same size drawing a screen of the same kind at the same frame rate (<see cref="BareWindow"/>,
/// this program started in its bare-window mode), both as processes started here, in alternating
/// rounds:
/// <list type="bullet">
/// <item>start-up: from starting the process to its first frame with the main menu (the game's
/// <see cref="FirstMenuFrame.Line"/>), against the bare window's first frame; the target is 1.5×
/// the bare window plus the loading screen's wait before the menu loads;</item>
/// <item>idle: the whole process's CPU time (every thread, the software renderer's included,
/// from /proc) over a fixed span once the menu's cover has settled, as a share of one core,
/// against the bare window's; the target is 1.5×.</item>
/// </list>
/// The game is the one players run: the ReadyToRun build the bench's project publishes into
/// <see cref="GameFolder"/> beside the bench. The game runs on a record that has seen the intro, so the idle menu is the cover; a last run
/// times a new profile's start (no records, the intro cutscene over the first menu).
/// </summary>
public sealed class MenuWindowBench : IBenchmark
{
    private const int Rounds = 3;
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>Seconds after the first menu frame before the idle span: the loading screen closes and the iris opens.</summary>
    private const double SettleSeconds = 4;

    /// <summary>Seconds of the idle span.</summary>
    private const double SpanSeconds = 5;

    private const double StartTimeoutSeconds = 60;

    /// <summary>Clock ticks a second of /proc's CPU times (USER_HZ, 100 on Linux).</summary>
    private const double TicksPerSecond = 100;

    /// <summary>The folder beside the bench that holds the published game.</summary>
    public const string GameFolder = "game";

    private const double StartTarget = 1.5;
    private const double IdleTarget = 1.5;

    public string Name => "menu-window";

    public bool NeedsDisplay => true;

    public void Run(TextWriter output)
    {
        string folder = Directory.CreateTempSubdirectory("quibbet-bench-window-").FullName;
        try
        {
            string data = Path.Combine(folder, "data");
            Directory.CreateDirectory(data);
            var record = new Data();
            record.SentMessages.Add(Messages.IntroCutscene);
            File.WriteAllBytes(Path.Combine(data, "save.dat"), RecordSerializer.Serialize(record));

            string here = AppContext.BaseDirectory;
            var bare = new ProcessStartInfo(Path.Combine(here, "Bench"));
            bare.ArgumentList.Add(BareWindow.Mode);
            bare.ArgumentList.Add(Width.ToString(CultureInfo.InvariantCulture));
            bare.ArgumentList.Add(Height.ToString(CultureInfo.InvariantCulture));
            string published = Path.Combine(here, GameFolder, "Quibbet.Desktop");
            if (!File.Exists(published))
            {
                throw new InvalidOperationException($"The published game is missing ({published}): build the bench with BenchPublishGame left on.");
            }

            var game = new ProcessStartInfo(published);
            foreach (string a in new[] { "--data-dir", data, "--window", $"{Width}x{Height}" })
            {
                game.ArgumentList.Add(a);
            }

            var bareStarts = new List<double>();
            var gameStarts = new List<double>();
            var bareIdle = new List<double>();
            var gameIdle = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                var (s, c) = Measure(bare, BareWindow.FirstFrameLine);
                bareStarts.Add(s);
                bareIdle.Add(c);
                (s, c) = Measure(game, FirstMenuFrame.Line);
                gameStarts.Add(s);
                gameIdle.Add(c);
                output.WriteLine($"   round {round + 1}: bare window first frame {bareStarts[^1]:0.000} s, idle {bareIdle[^1]:0.0}% of a core; game first menu frame {gameStarts[^1]:0.000} s, idle {gameIdle[^1]:0.0}%");
            }

            double bareStart = Median(bareStarts), gameStart = Median(gameStarts);
            double bareCpu = Median(bareIdle), gameCpu = Median(gameIdle);
            double startLimit = (StartTarget * bareStart) + Quibbet.Flow.LoadingScreen.MenuLoadDelay;
            output.WriteLine($"   {Width}x{Height}, {Rounds} rounds, medians; idle over {SpanSeconds:0} s, {SettleSeconds:0} s after the first menu frame");
            output.WriteLine($"   start-up: game {gameStart:0.000} s to its first menu frame, bare window {bareStart:0.000} s to its first frame; limit {StartTarget}× bare + {Quibbet.Flow.LoadingScreen.MenuLoadDelay} s = {startLimit:0.000} s: {(gameStart <= startLimit ? "met" : "NOT met")}");
            output.WriteLine($"   idle: game {gameCpu:0.0}% of a core, bare window {bareCpu:0.0}% ({gameCpu / bareCpu:0.00}×; target ≤ {IdleTarget}×: {(gameCpu <= IdleTarget * bareCpu ? "met" : "NOT met")})");

            // A new player's first start: no records yet, the intro cutscene loads over the first menu.
            string fresh = Path.Combine(folder, "fresh");
            Directory.CreateDirectory(fresh);
            game.ArgumentList[1] = fresh;
            var (newStart, _) = Measure(game, FirstMenuFrame.Line, idle: false);
            output.WriteLine($"   start-up of a new profile (the intro over the first menu): {newStart:0.000} s to the first menu frame");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>Starts the process, times it to its line, waits, measures its CPU over the span, and ends it.</summary>
    private static (double StartSeconds, double IdlePercent) Measure(ProcessStartInfo start, string line, bool idle = true)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        void Look(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data is null)
            {
                return;
            }

            if (e.Data.Contains(line, StringComparison.Ordinal))
            {
                seen.TrySetResult(clock.Elapsed.TotalSeconds);
            }
            else
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        }

        process.OutputDataReceived += Look;
        process.ErrorDataReceived += Look;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!seen.Task.Wait(TimeSpan.FromSeconds(StartTimeoutSeconds)))
            {
                throw new InvalidOperationException($"{Path.GetFileName(start.FileName)} never wrote \"{line}\":\n{errors}");
            }

            double started = seen.Task.Result;
            if (!idle)
            {
                return (started, 0);
            }

            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            long before = CpuTicks(process.Id);
            var span = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(SpanSeconds));
            long after = CpuTicks(process.Id);
            double seconds = span.Elapsed.TotalSeconds;
            return (started, 100.0 * (after - before) / TicksPerSecond / seconds);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>User and system CPU time of the whole process (all its threads), in clock ticks.</summary>
    private static long CpuTicks(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");

        // The command name (field 2) may hold spaces: count fields after its closing parenthesis.
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
