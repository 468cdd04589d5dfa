namespace Quibbet.Headless;

/// <summary>
/// What one headless attempt came to: its outcome, the keys held at the end, the official time
/// (the finish time for a finished run, else the level time reached), the physics steps played,
/// and the closest the ball came to the finish line, in world units, for the search to rank
/// unfinished runs.
/// </summary>
public readonly record struct AttemptResult(AttemptOutcome outcome, int keys, float time, int steps, float closestToFinish, int keySteps)
{
    public bool finished => outcome == AttemptOutcome.Finished;
}
