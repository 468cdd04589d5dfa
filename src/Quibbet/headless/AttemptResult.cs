namespace Quibbet.Headless;

/// <summary>
/// What one headless attempt came to: its outcome, the keys held at the end, the official time
/// (the finish time for a finished run, else the level time reached), the physics steps played
/// since the countdown's end (for a finish: the step in which the ball crossed the line), the
/// closest the ball came to the finish line in world units (for a search to rank unfinished
/// runs), the step of the last key, the score of a finish (0 otherwise) and the ball's pose at
/// the end.
/// </summary>
public readonly record struct AttemptResult(AttemptOutcome outcome, int keys, float time, int steps, float closestToFinish, int keySteps, int score = 0, BallPose ball = default)
{
    public bool finished => outcome == AttemptOutcome.Finished;

    /// <summary>A result for an attempt that never reached play.</summary>
    public static AttemptResult NotStarted { get; } = new(AttemptOutcome.NotStarted, 0, 0f, 0, float.MaxValue, 0);
}
