using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Keeps the desktop's screen saver away while the game asks the screen to stay awake (a video
/// playing: <see cref="ScreenState.NeverSleep"/>) with the desktop's standard tool,
/// <c>xdg-screensaver suspend</c> on the game's window, and lets it back with <c>resume</c> when
/// the game returns to the system's setting or the window closes. The commands are started with an
/// argument list, never through a shell, and are not waited for. A missing tool is logged once and
/// nothing else happens: the video plays on.
/// </summary>
public sealed class ScreenSaverInhibitor : IDisposable
{
    /// <summary>The desktop's tool.</summary>
    public const string Tool = "xdg-screensaver";

    /// <summary>Logged once when the tool cannot be started.</summary>
    public const string MissingToolLine = "The screen saver cannot be held off while a video plays: " + Tool + " could not be started";

    private readonly ulong _window;
    private readonly Func<ProcessStartInfo, bool> _start;
    private bool _suspended;
    private bool _unavailable;

    /// <summary>For the window <paramref name="window"/> (its X11 id); <paramref name="start"/> starts a command and answers whether it ran (tests pass their own).</summary>
    public ScreenSaverInhibitor(ulong window, Func<ProcessStartInfo, bool>? start = null)
    {
        _window = window;
        _start = start ?? StartDetached;
    }

    /// <summary>Whether the screen saver is held off now.</summary>
    public bool suspended => _suspended;

    /// <summary>The command for <paramref name="verb"/> ("suspend" or "resume") on <paramref name="window"/>.</summary>
    public static ProcessStartInfo Command(string verb, ulong window)
    {
        var start = new ProcessStartInfo(Tool) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        start.ArgumentList.Add(verb);
        start.ArgumentList.Add("0x" + window.ToString("x", CultureInfo.InvariantCulture));
        return start;
    }

    /// <summary>Follows the game's sleep wish once a frame: suspends when it asks to stay awake, resumes when it no longer does.</summary>
    public void Follow(int sleepTimeout)
    {
        bool awake = sleepTimeout == ScreenState.NeverSleep;
        if (awake == _suspended || _unavailable || _window == 0)
        {
            return;
        }

        if (Run(awake ? "suspend" : "resume"))
        {
            _suspended = awake;
        }
    }

    /// <summary>The window is closing: a held-off screen saver is let back.</summary>
    public void Dispose()
    {
        if (_suspended && !_unavailable)
        {
            Run("resume");
        }

        _suspended = false;
    }

    private bool Run(string verb)
    {
        bool ran;
        string? why = null;
        try
        {
            ran = _start(Command(verb, _window));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            ran = false;
            why = e.Message;
        }

        if (!ran)
        {
            _unavailable = true;
            Log.Warning(why is null ? MissingToolLine + "." : MissingToolLine + ": " + why);
        }

        return ran;
    }

    private static bool StartDetached(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process is not null;
    }
}
