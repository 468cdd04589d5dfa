namespace Quibbet.Services.Wire;

/// <summary>One line of a board: rank, player id and name, the value and the id of the run that set it.</summary>
public sealed record BoardEntry(int rank, long player, string name, long value, long run);
