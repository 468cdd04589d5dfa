using System.Runtime.InteropServices;
using Quibbet.Engine;

namespace Quibbet.Desktop;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP (a session logging out, Ctrl+C in a terminal, a system
/// shutdown) into the game's own quit: the request is handed to the main thread, which ends the
/// frame, saves the records it owes and quits as a player closing the window would. A second
/// signal of any of the three, while that quit is under way, ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>The signals that quit the game.</summary>
    public static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private readonly ApplicationState _application;
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    private QuitSignals(ApplicationState application)
    {
        _application = application;
    }

    /// <summary>
    /// Starts listening for the quit signals on behalf of <paramref name="application"/>. Where the
    /// platform has no such signals nothing is registered.
    /// </summary>
    public static QuitSignals Listen(ApplicationState application)
    {
        var signals = new QuitSignals(application);
        foreach (var signal in Handled)
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not a POSIX system: closing the window is the way to quit.
            }
        }

        return signals;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }

    /// <summary>Runs on a thread of the runtime's, never on the game's: it only hands the request over.</summary>
    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _received, 1) == 1)
        {
            // The quit asked for by the first signal is under way; a second one is not held back.
            return;
        }

        context.Cancel = true;
        Console.Error.WriteLine($"{context.Signal} received: saving, then quitting.");
        _application.RequestQuit();
    }
}
