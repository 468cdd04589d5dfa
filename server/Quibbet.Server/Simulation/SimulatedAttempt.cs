namespace Quibbet.Server.Simulation;

/// <summary>What the server's own play of an attempt gave: how it ended, keys held, the level time, the steps played and the score (0 unless finished).</summary>
public readonly record struct SimulatedAttempt(AttemptEnd end, int keys, float time, int steps, int score);
