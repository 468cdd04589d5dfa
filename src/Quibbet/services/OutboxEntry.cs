namespace Quibbet.Services;

/// <summary>One submission waiting for the server: what it is ("level", "marathon" or "achievement"), its key (run id or achievement key) and its JSON body.</summary>
public sealed record OutboxEntry(string kind, string key, string body);
