using Quibbet.Headless;

namespace Quibbet.Server.Simulation;

/// <summary>
/// Plays level attempts headless with the game's own code and content, on the thread that made
/// it (the game's engine state is per thread). The one place the server touches the game's
/// headless level runner.
/// </summary>
public sealed class LevelRunner : IDisposable
{
    /// <summary>Longest attempt the game scores, in physics steps (its time cap).</summary>
    public static readonly int MaxSteps = HeadlessLevel.MaxSteps;

    private readonly HeadlessLevel _level;

    public LevelRunner(string contentRoot)
    {
        _level = new HeadlessLevel(contentRoot);
    }

    /// <summary>The game started with its catalogue.</summary>
    public bool started => _level.started;

    /// <summary>Plays one attempt: taps at the given steps, at most <paramref name="maxSteps"/> steps, inside <paramref name="marathon"/> when given.</summary>
    public SimulatedAttempt Play(string scene, IReadOnlyList<int> taps, int maxSteps, MarathonContext? marathon = null)
    {
        var r = _level.Play(scene, taps, maxSteps, marathon: marathon);
        _level.TakeProblems();
        var end = r.outcome switch
        {
            AttemptOutcome.Finished => AttemptEnd.Finished,
            AttemptOutcome.Died => AttemptEnd.Died,
            AttemptOutcome.TimedOut => AttemptEnd.StillRolling,
            _ => AttemptEnd.NotStarted,
        };
        return new SimulatedAttempt(end, r.keys, r.time, r.steps, end == AttemptEnd.Finished ? r.score : 0);
    }

    public void Dispose() => _level.Dispose();
}
