namespace Quibbet.Server.Simulation;

/// <summary>One attempt to re-simulate: the level's scene, its taps in physics steps and the most steps to play.</summary>
public sealed record AttemptRequest(string scene, int[] taps, int maxSteps);
