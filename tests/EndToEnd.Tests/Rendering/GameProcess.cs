using System.Diagnostics;
using System.Text;

namespace Quibbet.EndToEnd.Tests;

/// <summary>The real game executable running on a virtual screen, with its output collected.</summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>Longest a run may take before the test gives up on it.</summary>
    public const int ExitTimeoutMs = 60000;

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    private readonly TimeSpan _timeout;

    /// <summary>
    /// Starts the game with <paramref name="arguments"/>. With <paramref name="runAs"/> it runs as
    /// that user (through runuser, so a root test run can meet file permissions as a player does).
    /// <paramref name="timeout"/> (default <see cref="ExitTimeoutMs"/>) bounds <see cref="WaitForExit"/>.
    /// </summary>
    public GameProcess(VirtualScreen screen, IEnumerable<string> arguments, string? displayOverride = null, string? runAs = null, TimeSpan? timeout = null)
    {
        _timeout = timeout ?? TimeSpan.FromMilliseconds(ExitTimeoutMs);
        var all = new List<string> { Path.Combine(AppContext.BaseDirectory, "Quibbet.Desktop.dll") };
        all.AddRange(arguments);
        string file = "dotnet";
        if (runAs is not null)
        {
            all.InsertRange(0, ["-u", runAs, "--", "env", "DOTNET_CLI_HOME=/tmp", "HOME=/tmp", "DOTNET_NOLOGO=1", "dotnet"]);
            file = "runuser";
        }

        _process = screen.Start(file, all, displayOverride);
        _process.OutputDataReceived += (_, e) =>
        {
            lock (_output)
            {
                _output.AppendLine(e.Data);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
            {
                _errors.AppendLine(e.Data);
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int id => _process.Id;

    public string output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public string errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    /// <summary>Waits for the game to end and returns its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(_timeout))
        {
            _process.Kill(true);
            throw new TimeoutException($"The game did not exit.\nOutput:\n{output}\nErrors:\n{errors}");
        }

        _process.WaitForExit(); // flushes the redirected output
        return _process.ExitCode;
    }

    /// <summary>Waits until the output contains <paramref name="text"/>; false on time-out or exit.</summary>
    public bool WaitForOutput(string text, int timeoutMs) => WaitFor(() => output, text, timeoutMs);

    /// <summary>Waits until the error stream (where the game's log goes) contains <paramref name="text"/>; false on time-out or exit.</summary>
    public bool WaitForErrors(string text, int timeoutMs) => WaitFor(() => errors, text, timeoutMs);

    private bool WaitFor(Func<string> stream, string text, int timeoutMs)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            if (stream().Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            if (_process.HasExited)
            {
                _process.WaitForExit();
                return stream().Contains(text, StringComparison.Ordinal);
            }

            Thread.Sleep(20);
        }

        return false;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(true);
        }

        _process.Dispose();
    }
}
