using System.Diagnostics;

namespace Quibbet.EndToEnd.Tests;

/// <summary>
/// An X display for the end-to-end tests. <see cref="shared"/> is the one the tests that move the
/// mouse and press keys share: the one in DISPLAY when it is set (scripts/test.sh runs the tests
/// under xvfb-run), otherwise one Xvfb server started for the whole test run and stopped when the
/// process ends. <see cref="Own"/> starts a server of its own for tests that only take pictures,
/// so they run beside the others without sharing a mouse or a window title.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private const int StartTimeoutMs = 10000;
    private const int StartAttempts = 5;

    private static readonly Lazy<VirtualScreen> s_shared = new(() =>
    {
        var screen = new VirtualScreen();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => screen.Dispose();
        return screen;
    });

    private static readonly Lazy<VirtualScreen> s_fullHd = new(() =>
    {
        var screen = new VirtualScreen(FullHdGeometry);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => screen.Dispose();
        return screen;
    });

    /// <summary>The size of the screen the tests start when DISPLAY is not set.</summary>
    public const string DefaultGeometry = "1280x1024";

    /// <summary>A landscape full-HD monitor, the one most desktop players meet first.</summary>
    public const string FullHdGeometry = "1920x1080";

    private readonly Process? _server;

    /// <summary>The screen in DISPLAY, or a new <see cref="DefaultGeometry"/> one; with a geometry, always a new one of that size.</summary>
    private VirtualScreen(string? geometry = null)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (geometry is null && !string.IsNullOrEmpty(display))
        {
            this.display = display;
            return;
        }

        // The server picks a free display number itself and writes it once it takes clients.
        for (int attempt = 0; attempt < StartAttempts; attempt++)
        {
            var start = new ProcessStartInfo("Xvfb")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { "-displayfd", "1", "-screen", "0", (geometry ?? DefaultGeometry) + "x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }

            var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
            server.ErrorDataReceived += static (_, _) => { };
            server.BeginErrorReadLine();
            var number = server.StandardOutput.ReadLineAsync();
            if (number.Wait(StartTimeoutMs) && int.TryParse(number.Result, System.Globalization.CultureInfo.InvariantCulture, out int n))
            {
                this.display = ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _server = server;
                return;
            }

            if (!server.HasExited)
            {
                server.Kill();
            }

            server.Dispose();
        }

        throw new InvalidOperationException("No Xvfb display could be started for the tests.");
    }

    /// <summary>The screen of this test run.</summary>
    public static VirtualScreen shared => s_shared.Value;

    /// <summary>A 1920x1080 screen of this test run's own (whatever DISPLAY says), started on first use.</summary>
    public static VirtualScreen fullHd => s_fullHd.Value;

    /// <summary>Starts an Xvfb server of its own with a screen of <paramref name="geometry"/> (WxH); dispose it to stop it.</summary>
    public static VirtualScreen Own(string geometry = DefaultGeometry) => new(geometry);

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
}
