namespace Quibbet.Engine;

/// <summary>One line of the engine's log.</summary>
/// <param name="text">The message.</param>
/// <param name="stackTrace">Where it came from (the exception's stack trace for exceptions).</param>
/// <param name="kind">Information, warning, error or exception.</param>
/// <param name="frame">The host's frame count when it was logged.</param>
public readonly record struct LogEntry(string text, string stackTrace, LogKind kind, long frame);
