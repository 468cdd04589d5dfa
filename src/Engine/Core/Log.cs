namespace Quibbet.Engine;

/// <summary>
/// The engine's log, as the game calls it. Entries go to the current host's <see cref="EngineLog"/>;
/// without a current host they are written to standard error.
/// </summary>
public static class Log
{
    /// <summary>Raised for each entry of the current host's log.</summary>
    public static event Action<string, string, LogKind>? messageReceived
    {
        add => EngineHost.Current.log.messageReceived += value;
        remove
        {
            if (EngineHost.TryGetCurrent(out var host))
            {
                host.log.messageReceived -= value;
            }
        }
    }

    public static void Info(string text) => Write(text, LogKind.Info);

    public static void Warning(string text) => Write(text, LogKind.Warning);

    public static void Error(string text) => Write(text, LogKind.Error);

    /// <summary>Logs an exception with its stack trace.</summary>
    public static void Exception(Exception exception)
    {
        string text = exception.GetType().Name + ": " + exception.Message;
        Write(text, LogKind.Exception, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Writes an entry made elsewhere (another thread's host) to this thread's log, with its kind and stack trace.</summary>
    public static void Write(LogEntry entry) => Write(entry.text, entry.kind, entry.stackTrace.Length > 0 ? entry.stackTrace : null);

    private static void Write(string text, LogKind kind, string? stackTrace = null)
    {
        if (EngineHost.TryGetCurrent(out var host))
        {
            host.log.Write(text, kind, stackTrace);
        }
        else
        {
            Console.Error.WriteLine(EngineLog.Format(new LogEntry(text, stackTrace ?? string.Empty, kind, 0)));
        }
    }
}
