using System.Diagnostics;

namespace Quibbet.Engine;

/// <summary>
/// A host's log: keeps the most recent entries, raises <see cref="messageReceived"/> for each one
/// and writes them to its sinks. A handler that throws is removed from nothing and never breaks
/// logging: its exception is written to standard error.
/// </summary>
public sealed class EngineLog
{
    /// <summary>How many recent entries are kept for tests and diagnostics.</summary>
    public const int KeptEntries = 2000;

    private readonly Queue<LogEntry> _entries = new();
    private readonly List<TextWriter> _sinks = new();
    private readonly Func<long> _frame;
    private bool _raising;

    internal EngineLog(Func<long> frame) => _frame = frame;

    /// <summary>Raised for each entry with its text, stack trace and kind.</summary>
    public event Action<string, string, LogKind>? messageReceived;

    /// <summary>The most recent entries, oldest first.</summary>
    public IReadOnlyCollection<LogEntry> entries => _entries;

    /// <summary>Writes every entry as a line to <paramref name="sink"/> (console, log file).</summary>
    public void AddSink(TextWriter sink) => _sinks.Add(sink);

    /// <summary>Stops writing to <paramref name="sink"/>.</summary>
    public void RemoveSink(TextWriter sink) => _sinks.Remove(sink);

    /// <summary>Forgets the kept entries.</summary>
    public void Clear() => _entries.Clear();

    /// <summary>Whether any kept entry has this kind and contains <paramref name="fragment"/>.</summary>
    public bool Contains(LogKind kind, string fragment)
    {
        foreach (var entry in _entries)
        {
            if (entry.kind == kind && entry.text.Contains(fragment, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    internal void Write(string text, LogKind kind, string? stackTrace = null)
    {
        stackTrace ??= kind is LogKind.Error or LogKind.Warning ? new StackTrace(2, false).ToString() : string.Empty;
        var entry = new LogEntry(text, stackTrace, kind, _frame());
        if (_entries.Count == KeptEntries)
        {
            _entries.Dequeue();
        }

        _entries.Enqueue(entry);
        foreach (var sink in _sinks)
        {
            sink.WriteLine(Format(entry));
        }

        if (_raising)
        {
            return; // a handler that logs does not recurse into the handlers
        }

        _raising = true;
        try
        {
            messageReceived?.Invoke(text, stackTrace, kind);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"A log handler failed: {e}");
        }
        finally
        {
            _raising = false;
        }
    }

    internal static string Format(LogEntry entry) => entry.kind switch
    {
        LogKind.Info => entry.text,
        LogKind.Warning => "Warning: " + entry.text,
        LogKind.Error => "Error: " + entry.text,
        _ => "Exception: " + entry.text + Environment.NewLine + entry.stackTrace,
    };
}
