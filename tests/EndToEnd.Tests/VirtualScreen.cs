using System.Diagnostics;

namespace Quibbet.EndToEnd.Tests;

/// <summary>
/// The X display the end-to-end tests use: the one in DISPLAY when it is set (scripts/test.sh runs the
/// tests under xvfb-run), otherwise an Xvfb server started for the tests and stopped after them.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private const int StartTimeoutMs = 10000;

    private readonly Process? _server;

    public VirtualScreen()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            this.display = display;
            return;
        }

        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeoutMs) || string.IsNullOrWhiteSpace(line.Result))
        {
            _server.Kill();
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }

        this.display = ":" + line.Result.Trim();
        WaitUntilClientsConnect();
    }

    /// <summary>The display name, e.g. ":99".</summary>
    public string display { get; }

    /// <summary>Starts a program on this display with its output captured.</summary>
    public Process Start(string file, IEnumerable<string> arguments, string? displayOverride = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        if (displayOverride is null)
        {
            start.Environment["DISPLAY"] = display;
        }
        else if (displayOverride.Length == 0)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = displayOverride;
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start.");
    }

    /// <summary>Runs xdotool with the arguments and waits for it; returns its standard output.</summary>
    public string XDoTool(params string[] arguments)
    {
        using var p = Start("xdotool", arguments);
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(StartTimeoutMs))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} did not finish.");
        }

        return output.Trim();
    }

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            // A polite stop lets Xvfb remove its lock file and socket for the next run.
            using (var term = Process.Start("kill", ["-TERM", _server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                term?.WaitForExit(StartTimeoutMs);
            }

            if (!_server.WaitForExit(StartTimeoutMs))
            {
                _server.Kill();
            }
        }

        _server?.Dispose();
    }

    /// <summary>Xvfb names its display a moment before it serves clients reliably: ask until it answers.</summary>
    private void WaitUntilClientsConnect()
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < StartTimeoutMs)
        {
            using var probe = Start("xdotool", ["getdisplaygeometry"]);
            probe.WaitForExit(StartTimeoutMs);
            if (probe.ExitCode == 0)
            {
                return;
            }

            Thread.Sleep(50);
        }

        throw new InvalidOperationException($"Xvfb on {display} does not take clients.");
    }
}
