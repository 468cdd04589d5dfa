namespace Quibbet.Services.Wire;

/// <summary>
/// One attempt of a level during a marathon: the level, its content version, its taps in physics
/// steps and how many steps it lasted before it ended (a finish, a fall, or a restart).
/// </summary>
public sealed record MarathonAttempt(string level, string version, int[] taps, int steps);
