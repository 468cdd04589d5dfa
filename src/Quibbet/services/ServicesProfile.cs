namespace Quibbet.Services;

/// <summary>
/// The player's game-service settings, kept in the data folder: the leaderboard server's address
/// (empty for the local profile), and once signed in the player id, name and token. The file is
/// readable by its owner only.
/// </summary>
public sealed record ServicesProfile(string server, long player, string name, string token);
