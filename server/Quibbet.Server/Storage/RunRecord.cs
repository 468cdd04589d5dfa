namespace Quibbet.Server.Storage;

/// <summary>An accepted run to store: its board, the ranked value, the client's submission id, a hash of what was played, the level version and the taps as JSON.</summary>
public sealed record RunRecord(string board, long value, long orderValue, string submission, string runHash, string levelVersion, string tapsJson);
