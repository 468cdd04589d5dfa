namespace Quibbet.Services.Wire;

/// <summary>A finished marathon: its board key, every attempt in the order played, and the claimed total in whole milliseconds.</summary>
public sealed record MarathonRunSubmission(string id, string board, MarathonAttempt[] attempts, long timeMs);
