namespace Quibbet.Services.Wire;

/// <summary>
/// What the server made of an accepted run: the board, the value it ranked (points, or whole
/// milliseconds for a marathon), the time, keys and score it computed itself, whether it became
/// the player's best, and the player's rank afterwards.
/// </summary>
public sealed record RunVerdict(string board, long value, float time, int keys, int score, bool best, RankAnswer rank);
