using Quibbet.UI;

namespace Quibbet.Flow;

/// <summary>
/// The attempt's phase: one <see cref="AttemptPhase"/> at a time, changed only here, with the
/// entry and exit code of each phase in <see cref="BeginPhase"/> and <see cref="EndPhase"/> and
/// its per-frame code in <see cref="UpdatePhase"/>. The flags the rest of the game reads
/// (<see cref="scrolling"/>, <see cref="restarting"/>, <see cref="levelCompleted"/>,
/// <see cref="_playerDying"/>, <see cref="countdownRunning"/>) are views of it; other components
/// change it only through the named operations:
/// <code>
/// operation                          allowed in                              leads to
/// ClearStates (a level load)         any                                     Preparing (a restart stays Restarting);
///                                                                            None for a scene that is not a level
/// level preparation                  any                                     Preparing (a restart stays Restarting)
/// menu preparation                   any                                     None
/// BeginLevel (opening ended)         Preparing                               Countdown
/// CountdownComplete                  Preparing, Countdown                    Playing, or Replaying in replay mode
/// ReachFinish (the finish line)      Playing, Replaying                      Finished
/// PlayerHasFallen / Electrocuted     Playing, Replaying                      Dying
/// Restart / RestartCore              every phase but None and Restarting     Restarting
/// LevelLaunched (camera launches)    Preparing, Restarting                   Preparing
/// </code>
/// An operation outside its phases changes nothing. A restart keeps the look of the attempt it
/// interrupted (finished, dying, still in its opening) until the reload begins, so that the fade
/// covers the old attempt as it was.
/// </summary>
public partial class DataManager
{
    private AttemptPhase _phase = AttemptPhase.None;

    /// <summary>The phase a restart interrupted; meaningful while <see cref="AttemptPhase.Restarting"/>.</summary>
    private AttemptPhase _restartFrom;

    /// <summary>The restart's reload has begun: the new attempt is being prepared behind the fade.</summary>
    private bool _restartReloaded;

    /// <summary>No countdown of the run has ended yet, and no restart came first.</summary>
    private bool _firstCountdownPending = true;

    /// <summary>Where the current attempt stands.</summary>
    public AttemptPhase phase => _phase;

    /// <summary>The level is still being introduced (iris, camera scroll, countdown).</summary>
    public bool scrolling => _phase is AttemptPhase.Preparing or AttemptPhase.Countdown
        || (_phase == AttemptPhase.Restarting && (_restartReloaded || _restartFrom is AttemptPhase.Preparing or AttemptPhase.Countdown));

    /// <summary>A restart is under way, from <see cref="Restart"/> until the reloaded level's camera launches it.</summary>
    public bool restarting => _phase == AttemptPhase.Restarting;

    /// <summary>The level's finish line was reached (and a restart from the finish has not reloaded yet).</summary>
    public bool levelCompleted => _phase == AttemptPhase.Finished || InterruptedByRestart(AttemptPhase.Finished);

    /// <summary>The ball fell or was electrocuted (and the restart that follows has not reloaded yet).</summary>
    public bool _playerDying => _phase == AttemptPhase.Dying || InterruptedByRestart(AttemptPhase.Dying);

    /// <summary>The first countdown of the run has not ended (a restart also ends this).</summary>
    public bool countdownRunning => _firstCountdownPending;

    /// <summary>The ball is in play: the player's own run or the replay of the best one.</summary>
    public bool InPlay => _phase is AttemptPhase.Playing or AttemptPhase.Replaying;

    /// <summary>The level's finish was reached; the finish line reaches it through <see cref="ReachFinish"/>.</summary>
    public bool levelComplete => levelCompleted;

    /// <summary>
    /// The menu chose the next level to open: as a replay of its best run or as a new attempt. It
    /// follows the menu, so its opening starts with the iris.
    /// </summary>
    public void ChooseNextAttempt(bool replay)
    {
        replayMode = replay;
        watchedTaps = null;
        firstTimeInLevel = true;
    }

    /// <summary>
    /// The level camera launches the level (its opening scroll or the countdown starts): a restart
    /// is over, and the next preparation of a level is a restart unless the menu says otherwise.
    /// </summary>
    public void LevelLaunched()
    {
        if (_phase == AttemptPhase.Restarting)
        {
            EnterPhase(AttemptPhase.Preparing);
        }

        firstTimeInLevel = false;
    }

    /// <summary>The finish line was reached with the gate open: the finish sequence runs once.</summary>
    public void ReachFinish()
    {
        if (InPlay)
        {
            EnterPhase(AttemptPhase.Finished);
        }
    }

    /// <summary>The countdown starts once the opening has ended.</summary>
    private void StartCountdown()
    {
        if (_phase == AttemptPhase.Preparing)
        {
            EnterPhase(AttemptPhase.Countdown);
        }
    }

    /// <summary>A new attempt begins with a level load; a restart's reload stays part of the restart.</summary>
    private void BeginAttempt()
    {
        if (_phase == AttemptPhase.Restarting)
        {
            _restartReloaded = true;
        }
        else if (_phase != AttemptPhase.Preparing)
        {
            EnterPhase(AttemptPhase.Preparing);
        }
    }

    private bool InterruptedByRestart(AttemptPhase interrupted) =>
        _phase == AttemptPhase.Restarting && !_restartReloaded && _restartFrom == interrupted;

    /// <summary>Leaves the current phase for <paramref name="next"/>: the current one's exit code, then the next one's entry code.</summary>
    private void EnterPhase(AttemptPhase next)
    {
        var previous = _phase;
        EndPhase(previous);
        _phase = next;
        BeginPhase(next, previous);
    }

    private void BeginPhase(AttemptPhase next, AttemptPhase previous)
    {
        switch (next)
        {
            case AttemptPhase.Countdown:
                LevelUI.Script?.Countdown();
                break;
            case AttemptPhase.Playing:
            case AttemptPhase.Replaying:
                BeginPlay();
                break;
            case AttemptPhase.Dying:
                FoldAttemptIntoMarathon();
                _saveDataDeferred = true;
                break;
            case AttemptPhase.Finished:
                LevelFinished();
                break;
            case AttemptPhase.Restarting:
                _restartFrom = previous;
                _restartReloaded = false;
                EndAttempt();
                break;
        }
    }

    private void EndPhase(AttemptPhase phase)
    {
        if (phase == AttemptPhase.Restarting)
        {
            _restartReloaded = false;
        }
    }

    /// <summary>Each frame: the HUD's time follows the level clock while the ball is in play.</summary>
    private void UpdatePhase()
    {
        if (InPlay)
        {
            UpdateDisplayTime(levelTime);
        }
    }
}
