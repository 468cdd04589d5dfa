using System.Collections;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Physics;
using Quibbet.UI;

namespace Quibbet.Flow;

/// <summary>The flow of game time in a level: pause, the slow-motion ramp, Escape, restarts.</summary>
public partial class DataManager
{
    /// <summary>The ramp stops this close above its target and snaps to it.</summary>
    public const float SlowdownSnap = 0.02f;

    public static readonly int Paused = Animator.StringToHash("Paused");
    public static readonly int MarathonPaused = Animator.StringToHash("MarathonPaused");
    public static readonly int ReplayPaused = Animator.StringToHash("ReplayPaused");
    public static readonly int AnimQuitLevel = Animator.StringToHash("QuitLevel");
    public static readonly int AnimSoundSettings = Animator.StringToHash("SoundSettings");
    public static readonly int ResetRun = Animator.StringToHash("ResetRun");

    /// <summary>Tutorials stay hidden: switched off, in a marathon, or in a replay.</summary>
    public bool HideTutorials => !GameSettings.ShowTutorials || InMarathon || replayMode;

    /// <summary>The HUD's pause button.</summary>
    public void PauseToggle() => paused = !pausedStatus;

    /// <summary>Enters the pause: the HUD hides, the pause panel opens, time ramps down to a stop.</summary>
    public void Pause()
    {
        LevelUI.Script?.Pause();
        if (Run.player is not null)
        {
            Run.player.rollVolume = 0f;
        }
        Run.cameraAnimator?.SetBool(replayMode ? ReplayPaused : InMarathon ? MarathonPaused : Paused, pausedStatus);
        SlowTime(0f, true);
    }

    /// <summary>Leaves the pause; a level still in its opening or in the scroll mode stays frozen.</summary>
    public void Resume()
    {
        LevelUI.Script?.Unpause();
        if (Run.cameraAnimator is { } panels)
        {
            panels.SetBool(Paused, pausedStatus);
            panels.SetBool(MarathonPaused, pausedStatus);
            panels.SetBool(ReplayPaused, pausedStatus);
            panels.SetBool(AnimSoundSettings, pausedStatus);
            panels.SetBool(AnimQuitLevel, pausedStatus);
        }

        if (!runTimer)
        {
            UpdateAnimatorsMode(AnimatorUpdateMode.UnscaledTime);
        }

        if ((Run.scrollMode?.inScrollMode ?? false) || !runTimer)
        {
            return;
        }

        UnSlowTime();
        if (Run.player is not null)
        {
            Run.player.ActionTaken();
            Run.player.controlDisabled = false;
        }
    }

    /// <summary>The back key (Escape, pad B, from the HUD's controls): closes the share panel or one other panel, leaves the scroll mode, or pauses.</summary>
    public void Back()
    {
        if (!InLevel || SharePanel.Script?.CloseIfShown() == true)
        {
            return;
        }

        if (pausedStatus)
        {
            var panels = Run.cameraAnimator;
            if (panels is not null && panels.hasController && panels.GetBool(AnimQuitLevel))
            {
                panels.SetBool(AnimQuitLevel, false);
            }
            else if (panels is not null && panels.hasController && panels.GetBool(AnimSoundSettings))
            {
                panels.SetBool(AnimSoundSettings, false);
            }
            else if (panels is not null && panels.hasController && panels.GetBool(ResetRun))
            {
                panels.SetBool(ResetRun, false);
            }
            else
            {
                paused = false;
            }
        }
        else if (Run.scrollMode is { inScrollMode: true } scroll)
        {
            scroll.ToggleScrollMode();
        }
        else
        {
            paused = true;
        }
    }

    /// <summary>Opens or closes the quit confirmation.</summary>
    public void QuitLevel(bool value)
    {
        Run.cameraAnimator?.SetBool(AnimQuitLevel, value);
        DeleteIfScreenshot();
    }

    /// <summary>Opens or closes the sound panel.</summary>
    public static void SoundSettings(bool value) => Run.cameraAnimator?.SetBool(AnimSoundSettings, value);

    /// <summary>
    /// Ramps the time scale smoothly down to <paramref name="minimum"/> (and the music speed with
    /// it when <paramref name="adjustAudio"/>). A running ramp is not stopped first.
    /// </summary>
    public void SlowTime(float minimum, bool adjustAudio) =>
        StartRoutine(SlowTimeRoutine(minimum, adjustAudio), RoutinePhase.Frame, SlowdownTag);

    /// <summary>Restarts the level behind the fade; a restart already under way, or one outside a level's attempt, is left alone.</summary>
    public void Restart()
    {
        if (!CanRestart)
        {
            return;
        }

        RestartCore();
        if (currentLevel is not null)
        {
            loadLevel = currentLevel.number;
            loadEpisode = currentLevel.episode;
        }

        Flash();
    }

    /// <summary>Ends the current attempt (the restart phase begins): its time is kept, control and the countdown stop.</summary>
    public void RestartCore()
    {
        if (CanRestart)
        {
            EnterPhase(AttemptPhase.Restarting);
        }
    }

    /// <summary>An attempt is there to restart, and no restart is under way.</summary>
    private bool CanRestart => _phase is not (AttemptPhase.None or AttemptPhase.Restarting);

    /// <summary>Entry of the restart phase: the attempt's time is kept, control and the countdown stop.</summary>
    private void EndAttempt()
    {
        pausedStatus = false;
        if (currentLevel is not null)
        {
            currentLevel.totalTimeInLevel += levelTime;
        }

        Run.player?.SetRollingSfx(0f); // the rolling sound of a ball at rest: silent
        if (!_playerDying)
        {
            FoldAttemptIntoMarathon(); // a fall has already counted its attempt
        }

        if (slowdownRunning)
        {
            Routines.Kill(SlowdownTag);
            slowdownRunning = false;
        }

        if (Run.player is not null)
        {
            Run.player.controlDisabled = true;
        }

        LevelUI.Script?.CancelCountdown();
        _firstCountdownPending = false;
    }

    private IEnumerator SlowTimeRoutine(float minimum, bool adjustAudio)
    {
        slowdownRunning = true;
        if (Run.player?.body is { } body)
        {
            body.interpolation = RigidbodyInterpolation2D.Interpolate;
        }

        UpdateAnimatorsMode(AnimatorUpdateMode.Normal);
        // The physics step stays 0.02 s of game time throughout: slow motion runs fewer steps a
        // second (drawn smoothly by the ball's interpolation), never shorter ones, so a run that
        // was paused and resumed is the same run, whatever the frame rate of the ramp.
        // The ramp is a smooth step over real time from the scale it starts at down to the
        // minimum, reached after 1 / slowdownSpeed seconds: the same curve at any frame rate (a
        // step applied per frame would slow more gently the more frames there are).
        float start = Time.timeScale;
        float elapsed = 0f;
        while (Time.timeScale > minimum + SlowdownSnap)
        {
            elapsed += Time.unscaledDeltaTime;
            float u = Math.Clamp(slowdownSpeed * elapsed, 0f, 1f);
            float s = (3f * u * u) - (2f * u * u * u);
            Time.timeScale = start + ((minimum - start) * s);
            if (adjustAudio)
            {
                SoundManager.Script?.SetMusicSpeed(Time.timeScale);
            }

            yield return null;
        }

        Time.timeScale = minimum;
        if (adjustAudio)
        {
            SoundManager.Script?.SetMusicSpeed(Time.timeScale);
        }

        if (pausedStatus && Run.player is not null)
        {
            Run.player.controlDisabled = true;
        }

        slowdownRunning = false;
    }
}
