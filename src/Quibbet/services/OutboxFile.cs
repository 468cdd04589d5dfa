namespace Quibbet.Services;

/// <summary>The outbox file's contents: its format version and the waiting submissions, oldest first.</summary>
public sealed record OutboxFile(int version, OutboxEntry[] entries);
