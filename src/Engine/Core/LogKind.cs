namespace Quibbet.Engine;

/// <summary>The kind of a log entry.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}
