namespace Quibbet.LevelTool;

/// <summary>What a solve did in one episode: its levels, how many of them it proved, and their own solving times added up (seconds).</summary>
public readonly record struct EpisodeTally(int levels, int solved, double seconds);
