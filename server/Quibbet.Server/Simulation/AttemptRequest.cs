using Quibbet.Headless;

namespace Quibbet.Server.Simulation;

/// <summary>One attempt to re-simulate: the level's scene, its taps in physics steps, the most steps to play and the marathon it belongs to (none for a level run).</summary>
public sealed record AttemptRequest(string scene, int[] taps, int maxSteps, MarathonContext? marathon = null);
