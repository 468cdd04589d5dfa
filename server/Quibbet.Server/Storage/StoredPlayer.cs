namespace Quibbet.Server.Storage;

/// <summary>A player as stored: id, display name and the hash of its token's secret.</summary>
public sealed record StoredPlayer(long id, string name, byte[] tokenHash);
