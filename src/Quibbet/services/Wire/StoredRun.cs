namespace Quibbet.Services.Wire;

/// <summary>A ranked run as it can be watched: its board, player, and the attempts with their taps (one for a level run).</summary>
public sealed record StoredRun(long run, string board, long player, MarathonAttempt[] attempts);
