namespace Quibbet.Services.Wire;

/// <summary>A player's place on a board: rank (0 without an entry), own best value, the board's best value and its size.</summary>
public sealed record RankAnswer(string board, int rank, long score, long top, long size, bool largerIsBetter);
