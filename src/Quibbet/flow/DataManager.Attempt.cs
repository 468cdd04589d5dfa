using System.Collections;
using System.Globalization;
using System.Numerics;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Play;
using Quibbet.Progress;
using Quibbet.Services;
using Quibbet.UI;

namespace Quibbet.Flow;

/// <summary>One attempt at a level: the countdown and its early tap, the taps, keys, deaths, crumbs and the finish.</summary>
public partial class DataManager
{
    public const string InitialPressTag = "initialPress";
    public const string ReportGameCenterTag = "ReportGameCenter";
    public const string PlayerTag = "Player";
    public const string KeyTag = "Key";
    public const string HologramTag = "Hologram";
    public const string GateItemTag = "GateItem";

    /// <summary>Logged, with the level's scene name, when the countdown ends and play begins.</summary>
    public const string PlayBeginsLine = "Play begins in ";

    /// <summary>Logged, with the level's scene name, when the level is finished.</summary>
    public const string FinishedLine = "Finished ";

    /// <summary>Seconds a countdown tap stays valid, unless the scene sets another value.</summary>
    public const float DefaultInitialPressThreshold = 0.3f;

    /// <summary>Metres of distance each breadcrumb stands for.</summary>
    public const float MetersPerCrumb = 0.08f;

    /// <summary>A drag warning time below this means the warning was never shown.</summary>
    public const float NeverShown = 0.1f;

    /// <summary>Keys a three-key marathon asks at every gate.</summary>
    public const int ThreeKeyRequirement = 3;

    /// <summary>Finishing with at least this many keys plays a victory sound.</summary>
    public const int VictoryKeys = 2;

    /// <summary>The bonus levels start at this number.</summary>
    public const int FirstBonusLevel = Data.RegularLevelCount + 1;

    public static readonly int Show = Animator.StringToHash("Show");
    public static readonly int AnimDragWarning = Animator.StringToHash("Drag");
    public static readonly int LevelComplete = Animator.StringToHash("LevelComplete");
    public static readonly int ReplayComplete = Animator.StringToHash("ReplayComplete");
    public static readonly int MarathonComplete = Animator.StringToHash("MarathonComplete");
    public static readonly int ShowRank = Animator.StringToHash("ShowRank");
    public static readonly int ShowError = Animator.StringToHash("ShowError");

    /// <summary>The main camera's state machine with the in-level panels (pause, quit, completion, rank).</summary>
    public static Animator? cameraAnimator => Run.cameraAnimator;

    /// <summary>The animated pieces of the level (keys, holograms, gate items, the ball).</summary>
    public static List<Animator>? animatorsToBeUpdated => Run.animatorsToBeUpdated;

    /// <summary>The drag warning's pause has run out.</summary>
    public bool CanShowDragWarning =>
        _lastDragShown < NeverShown || _lastDragShown < Time.realtimeSinceStartup - delayBetweenDragWarnings;

    /// <summary>The level camera's opening has ended: the countdown starts.</summary>
    public static void BeginLevel()
    {
        if (Run.gameManager is { } manager)
        {
            manager.StartCountdown();
        }
        else
        {
            LevelUI.Script?.Countdown();
        }
    }

    /// <summary>The fade after a restart or a next level has opened: the level camera takes over.</summary>
    public static void LaunchGame() => Run.levelCameraScript?.LaunchGame();

    /// <summary>The countdown ended: the clocks start and play (or the replay) begins.</summary>
    public void CountdownComplete()
    {
        if (_phase is not (AttemptPhase.Preparing or AttemptPhase.Countdown))
        {
            return;
        }

        _firstCountdownPending = false;
        StartLevelClocks();
        if (InLevel && Run.levelCameraScript is { NeedsScrollButton: true } && !replayMode)
        {
            LevelUI.Script?.levelScrollButtonAnimator?.SetTrigger(Show);
        }

        if (Run.player is null)
        {
            Log.Warning("Player is null; attempting to find it");
            var found = GameObject.FindWithTag(PlayerTag)?.GetComponent<Player>();
            if (found is null)
            {
                Log.Warning("Couldn't find the player - things might break");
                return;
            }

            Log.Warning("Player found; carry on");
            Run.player = found;
        }

        EnterPhase(replayMode ? AttemptPhase.Replaying : AttemptPhase.Playing);
    }

    /// <summary>Entry of play: the ball takes control, time runs, and a tap that came shortly before launches it.</summary>
    private void BeginPlay()
    {
        var ball = Run.player!;
        ball.ActionTaken();
        ball.controlDisabled = false;
        paused = false;
        UpdateAnimatorsMode(AnimatorUpdateMode.Normal);
        UnSlowTime();
        Log.Info(PlayBeginsLine + SceneManager.GetActiveScene().name);
        if (_initialStartPressed)
        {
            SwitchPlayerPolarity();
            ball.TriggerFastTap();
        }
    }

    /// <summary>A tap before play began arms the launch at the countdown's end for a short while.</summary>
    public void CheckInitialTap()
    {
        if (levelTime > 0f)
        {
            return;
        }

        if (_initialStartPressed)
        {
            Routines.Kill(InitialPressTag);
        }

        StartRoutine(InitialPressWindow(), RoutinePhase.RealTime, InitialPressTag);
    }

    /// <summary>The polarity button was pressed: a tap, unless a replay is playing.</summary>
    public void SwitchPlayerPolarityButtonPressed()
    {
        if (!replayMode)
        {
            SwitchPlayerPolarity();
        }
    }

    /// <summary>Flips the ball's polarity and records the tap for the replay.</summary>
    public void SwitchPlayerPolarity()
    {
        if (levelCompleted || Run.mainMenu is not null)
        {
            return;
        }

        CheckInitialTap();
        if (scrolling)
        {
            Run.levelCameraScript?.SkipScroll();
            return;
        }

        if (Run.player is null || !InPlay)
        {
            return;
        }

        Run.player.SwitchPolarity();
        if (replayMode || GameSettings.UsingAssist)
        {
            return;
        }

        Vector2 position = BallPosition(Run.player);
        Vector2 velocity = Run.player.body?.velocity ?? Vector2.Zero;
        float rotation = Run.player.body?.rotation ?? Run.player.transform.angle;
        _currentLevelTaps ??= [];
        _currentLevelTaps.Add(new TapTime(position.X, position.Y, fixedLevelTime, velocity.X, velocity.Y, rotation));
        if (currentLevel is not null)
        {
            currentLevel.totalTaps++;
        }
    }

    /// <summary>A drag on the polarity button: the drag warning shows now and then.</summary>
    public void PlayerDragging(Engine.UI.PointerEventData? eventData)
    {
        if (eventData is null)
        {
            PlayerDragging(null, Vector2.Zero);
        }
        else
        {
            PlayerDragging(eventData.pressPosition, eventData.position);
        }
    }

    /// <summary>A drag on the polarity button from <paramref name="press"/> to <paramref name="position"/> (screen pixels; no press: not a pointer).</summary>
    public void PlayerDragging(Vector2? press, Vector2 position)
    {
        if (replayMode || !GameSettings.ShowTutorials || (Run.player?.controlDisabled ?? true))
        {
            return;
        }

        if (!CanShowDragWarning)
        {
            return;
        }

        if (press is { } from && Vector2.Distance(from, position) < maxDragThreshold)
        {
            return;
        }

        _lastDragShown = Time.realtimeSinceStartup;
        LevelUI.Script?.anim?.SetTrigger(AnimDragWarning);
    }

    /// <summary>The drag on the polarity button ended.</summary>
    public void EndPlayerDrag()
    {
    }

    /// <summary>A key was picked up.</summary>
    public void UpdateKeys()
    {
        levelKeys++;
        if (currentLevel is not null)
        {
            currentLevel.totalKeysCollected++;
        }
    }

    /// <summary>Keys the finish gate needs: 3 in a three-key marathon, else the level's, one fewer with assist (not in replays).</summary>
    public int RequiredKeys()
    {
        if (CurrentMarathon is { AnyKey: false })
        {
            return ThreeKeyRequirement;
        }

        int keys = CurrentLevelInformation()?.MinKeys ?? 0;
        if (GameSettings.AssistLowerKeyRequirements && !replayMode)
        {
            keys--;
        }

        return keys;
    }

    /// <summary>Tells the gate and the HUD's key dots how many keys the level needs.</summary>
    public void SetMinKeyRequirement()
    {
        int required = RequiredKeys();
        Run.finishGate?.Set(required);
        LevelUI.Script?.keys?.SetKeyDots(required);
    }

    /// <summary>The ball started to fall off the table: counted once, while the ball is in play.</summary>
    public void PlayerHasFallen()
    {
        if (!InPlay)
        {
            return;
        }

        if (currentLevel is not null)
        {
            currentLevel.totalTimesFallen++;
        }

        EnterPhase(AttemptPhase.Dying);
    }

    /// <summary>The ball was electrocuted at a locked gate: counted once, while the ball is in play.</summary>
    public void PlayerHasBeenElectrocuted()
    {
        if (!InPlay)
        {
            return;
        }

        Run.gameCenter?.ReportElectrocutedAchievement();
        if (currentLevel is not null)
        {
            currentLevel.totalTimesElectrocuted++;
        }

        EnterPhase(AttemptPhase.Dying);
    }

    /// <summary>A breadcrumb was laid: it counts as distance.</summary>
    public void CrumbSpawned()
    {
        if (currentLevel is not null)
        {
            currentLevel.totalFeetTraveled++;
        }

        feetTraveled++;
    }

    /// <summary>The distance of <paramref name="count"/> crumbs, e.g. "100m" for 1,250.</summary>
    public static string CrumbsToMeters(int count) =>
        string.Format(CultureInfo.CurrentCulture, "{0:n0}m", MathF.Floor(count * MetersPerCrumb));

    /// <summary>
    /// Entry of the finished phase: slow motion, time, score, the level's entry, unlocks, the
    /// completion panel and the report.
    /// </summary>
    private void LevelFinished()
    {
        if (paused)
        {
            pausedStatus = false;
            Resume();
        }

        SlowTime(minSlowdownTimescale, false);
        if (levelKeys >= VictoryKeys)
        {
            SoundManager.PlayVictory();
        }

        Run.player?.LevelClear();
        if (Run.magnets is not null)
        {
            foreach (var magnet in Run.magnets)
            {
                magnet.DisableMagnet();
            }
        }

        bool marathon = InMarathon;
        if (replayMode && watchedTaps is null)
        {
            score = currentLevel?.bestScore ?? 0;
            finishedTime = currentLevel?.bestScoreTime ?? 0f;
        }
        else if (replayMode)
        {
            // A watched run is someone else's: its time and score are shown, nothing is recorded.
            finishedTime = Math.Clamp(fixedLevelTime, 0f, MaxTime);
            score = CurrentLevelInformation() is { } watched ? ScoreSystem.GetScore(finishedTime, levelKeys, watched) : 0;
        }
        else
        {
            finishedTime = Math.Clamp(fixedLevelTime, 0f, marathon ? MaxMarathonTime : MaxTime);
            UpdateLevelInfoAfterFinish();
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}{1} in {2:0.00} s with {3} keys, score {4}",
            FinishedLine, SceneManager.GetActiveScene().name, finishedTime, levelKeys, score));
        GameData.QueueMessage(Messages.AssistModeAnimation, true);
        if (marathon)
        {
            RecordMarathonAttempt();
            marathonTime = Math.Clamp(marathonTime + finishedTime, 0f, MaxMarathonTime);
            if (StopMarathoning())
            {
                var entry = CurrentMarathon!;
                marathonMedal = GetMarathonMedal(entry.episode, entry.MultipleEpisodes, marathonTime);
                entry.Completed(marathonTime, marathonMedal);
                Run.cameraAnimator?.SetTrigger(MarathonComplete);
            }
            else
            {
                UpdateDisplayTime(0f);
            }
        }
        else
        {
            UpdateDisplayTime(finishedTime);
            Run.cameraAnimator?.SetTrigger(replayMode ? ReplayComplete : LevelComplete);
        }

        if (!replayMode)
        {
            _saveDataDeferred = true;
            ReportGameCenter();
            UnlockAfterFinish();
        }
    }

    /// <summary>Scores the finish and folds it into the level's progress entry.</summary>
    public void UpdateLevelInfoAfterFinish()
    {
        var e = currentLevel;
        var info = CurrentLevelInformation();
        if (e is null || info is null)
        {
            Log.Error("The finished level has no entry or catalogue information; it is not scored.");
            return;
        }

        var taps = _currentLevelTaps ?? [];
        score = ScoreSystem.GetScore(finishedTime, levelKeys, info);
        if (finishedTime < e.fastestTime || e.fastestTime <= 0f)
        {
            e.fastestTime = finishedTime;
            e.fastestTimeKeys = levelKeys;
        }

        if (e.maxKeysCollected < levelKeys)
        {
            e.maxKeysCollected = levelKeys;
        }

        if (e.bestScore < score)
        {
            e.bestScore = score;
            e.bestScoreTime = finishedTime;
            e.bestScoreTapTimes = taps;
        }

        e.totalTapsDuringCompletion += taps.Count;
        e.totalScoreDuringCompletion += score;
        e.timesCompleted++;
        e.completed = true;
        e.totalKeysCollectedDuringCompletion += levelKeys;
        e.feetTraveledDuringCompletion += feetTraveled;
        e.timeDuringCompletion += finishedTime;
        e.totalTimeInLevel += finishedTime;

        if (GameData.MaxKeysPossible > 0 && (float)GameData.TotalKeys() / GameData.MaxKeysPossible >= 1f)
        {
            GameData.QueueMessage(Messages.AllKeysCollected, true);
        }

        if (GameData.AllLevelsCompleted)
        {
            GameData.QueueMessage(Messages.AllLevelsComplete, true);
        }
    }

    /// <summary>Opens what the finish earned: new episodes, the bonus levels, the next level.</summary>
    public void UnlockAfterFinish()
    {
        if (InMarathon)
        {
            if (!StopMarathoning())
            {
                LoadNextLevel();
            }

            return;
        }

        int highest = GameData.HighestEpisodeUnlocked();
        if (highestEpisodeUnlocked != highest)
        {
            GameData.QueueMessage(Messages.EpisodeUnlockString(highest), true);
        }

        foreach (int episode in GameData.UnlockedEpisodes())
        {
            var first = LevelDataByEpisodeAndLevel(episode, 1);
            if (LevelExists(first))
            {
                first.unlocked = true;
            }
        }

        var next = GameData.NextLevel();
        if (next is null)
        {
            Log.Info("You've finished every level!!!! Hooray!!!!");
            return;
        }

        if (!next.unlocked && next.number == FirstBonusLevel)
        {
            GameData.QueueMessage(Messages.BonusUnlockString(next.episode), true);
        }

        next.unlocked = true;
    }

    /// <summary>Reports the finish to the leaderboards and achievements once the owed save is written.</summary>
    public void ReportGameCenter()
    {
        if (currentLevel is null)
        {
            return;
        }

        // The run is taken now: by the time the owed save is written the next level may have begun.
        Run.gameCenter?.CaptureFinishedRun(currentLevel);
        StartRoutine(ReportAfterSave(currentLevel, InMarathon && StopMarathoning(), CurrentMarathon), RoutinePhase.RealTime, ReportGameCenterTag);
    }

    /// <summary>Asks for the player's rank on the finished level's (or marathon's) board for the completion panel.</summary>
    public void GetRankInfo()
    {
        if (Run.gameCenter is null || currentLevel is null)
        {
            return;
        }

        if (!InMarathon)
        {
            Run.gameCenter.GetLeaderboardRank(currentLevel, rank => ShowRankInfo(rank, false));
        }
        else if (StopMarathoning())
        {
            Run.gameCenter.GetLeaderboardRank(CurrentMarathon!, rank => ShowRankInfo(rank, true));
        }
    }

    /// <summary>The larger key count of the bonus levels of episode 1 and 2.</summary>
    public int MostBonusKeys() => Math.Max(GameData.TotalKeysForEpisodeBonusLevels(1), GameData.TotalKeysForEpisodeBonusLevels(2));

    /// <summary>The most bonus levels finished in episode 1 or 2.</summary>
    public int MostBonusLevelsComplete() =>
        Math.Max(0, Math.Max(GameData.EpisodeProgress(1), GameData.EpisodeProgress(2)) - Data.RegularLevelCount);

    /// <summary>Collects the state machines of the level's keys, holograms, gate items and the ball.</summary>
    public static void SetAllAnimatorsToBeUpdated()
    {
        var list = new List<Animator>();
        AddAnimatorsWithTag(list, KeyTag);
        AddAnimatorsWithTag(list, HologramTag);
        AddAnimatorsWithTag(list, GateItemTag);
        if (Run.player?.GetComponent<Animator>() is { } ball)
        {
            list.Add(ball);
        }

        Run.animatorsToBeUpdated = list;
    }

    /// <summary>Makes the level's animated pieces follow game time (they freeze with it) or real time.</summary>
    public static void UpdateAnimatorsMode(AnimatorUpdateMode mode)
    {
        if (Run.animatorsToBeUpdated is null)
        {
            return;
        }

        foreach (var animator in Run.animatorsToBeUpdated)
        {
            if (animator is not null && animator.isAttached)
            {
                animator.updateMode = mode;
            }
        }
    }

    private static void AddAnimatorsWithTag(List<Animator> list, string tag)
    {
        foreach (var obj in GameObject.FindGameObjectsWithTag(tag))
        {
            if (obj.GetComponent<Animator>() is { } animator)
            {
                list.Add(animator);
            }
        }
    }

    private static Vector2 BallPosition(Player ball)
    {
        if (ball.body is { } body)
        {
            return body.position;
        }

        var p = ball.transform.position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A lost or restarted attempt's time counts towards the running marathon, up to its cap.</summary>
    private void FoldAttemptIntoMarathon()
    {
        if (InMarathon)
        {
            RecordMarathonAttempt();
            marathonTime = Math.Clamp(marathonTime + levelTime, 0f, MaxMarathonTime);
            UpdateDisplayTime(0f);
        }
    }

    private IEnumerator InitialPressWindow()
    {
        _initialStartPressed = true;
        float end = Time.realtimeSinceStartup + initialPressThreshold;
        while (Time.realtimeSinceStartup < end)
        {
            yield return null;
        }

        _initialStartPressed = false;
    }

    private IEnumerator ReportAfterSave(LevelData level, bool marathonFinished, MarathonData? marathon)
    {
        while (_saveDataDeferred)
        {
            yield return null;
        }

        var center = Run.gameCenter;
        if (center is null)
        {
            yield break;
        }

        center.ReportItsABlurAchievement();
        switch (level.episode)
        {
            case 1:
                center.ReportEpisode1Achievements();
                break;
            case 2:
                center.ReportEpisode2Achievements();
                break;
            case 3:
                center.ReportEpisode3Achievements();
                break;
            default:
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Achievement info for episode {0} progress is not being tracked.", level.episode));
                break;
        }

        if (level.number > Data.RegularLevelCount)
        {
            center.ReportBonusAchievements();
        }

        center.ReportDistanceAchievements();
        center.SubmitScore(level);
        if (marathonFinished && marathon is not null)
        {
            center.SubmitScore(marathon);
            center.ReportMarathonAchievements();
        }
    }

    private void ShowRankInfo(LeaderboardRank? rank, bool marathon)
    {
        if (rank is null)
        {
            Run.cameraAnimator?.SetBool(ShowError, true);
            return;
        }

        if (marathon)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "User is in the top 10: {0}\nUser Rank: {1}\nFastest Time: {2}\nDistance From Fastest Time: {3}",
                rank.InTop10, rank.Rank, FormatTime(rank.TopScoreTime, timeType.min), FormatTime(rank.FloatFromTopScore / LeaderboardRank.MillisecondsPerSecond, timeType.sec)));
        }
        else
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "User is in the top 10: {0}\nUser Rank: {1}\nTop Score: {2}\nDistance From Top Score: {3}",
                rank.InTop10, rank.Rank, rank.TopScore, rank.IntFromTopScore));
        }

        Run.dataGetter?.SetRankInfo(rank, marathon);
        Run.cameraAnimator?.SetBool(ShowRank, true);
    }
}
