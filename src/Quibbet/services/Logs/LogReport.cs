namespace Quibbet.Services.Logs;

/// <summary>One log message waiting to be posted to the log server.</summary>
/// <param name="message">The message, already cut to <see cref="LogSender.MaxMessageChars"/>.</param>
/// <param name="stackTrace">The stack trace, already cut to <see cref="LogSender.MaxStackTraceChars"/>.</param>
/// <param name="type">The report's log type number (0 error, 1 assertion, 2 warning, 3 plain log, 4 exception).</param>
/// <param name="platform">The platform number sent in the report.</param>
public sealed record LogReport(string message, string stackTrace, int type, int platform);
