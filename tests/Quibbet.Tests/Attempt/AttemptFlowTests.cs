/*
 * Plays whole attempts at a level on a game ticked by hand and checks what they leave behind:
 * clock, score, saved record, trail, pause state and time scale. A test builds an AttemptGame,
 * which opens in the menu, lets StartLevel tick through to the end of the countdown, then feeds
 * taps, keys, clicks or direct manager calls and ticks until a condition holds. Frames run only
 * when ticked, so values read straight after a manager call show what that call did by itself. The
 * game is reached through static members such as DataManager and Storage, so a test disposes its
 * game before another is built.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.Tests.Attempt;

public sealed class AttemptFlowTests
{
    [Fact]
    public void A_tap_schedule_plays_the_level_to_the_finish_and_keeps_time_score_keys_entry_and_unlocks()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        var entry = game.manager.currentLevel!;
        // The count already includes the load now in play, so the restart tests wait for 2, not 1.
        Assert.Equal(1, entry.timesLoaded);

        game.Tap(); // blue: pulled right, over the key to the finish
        Assert.True(game.TickUntil(() => game.manager.levelCompleted), "the ball never finished\n" + game.fixture.Problems());

        var taps = entry.bestScoreTapTimes;
        Assert.Single(taps);
        Assert.Equal(1, game.manager.levelKeys);
        float expectedTime = game.manager.finishedTime;
        Assert.InRange(expectedTime, 0.1f, 10f);
        // The expected score is worked out from the run's own finishing time and one key, so this
        // checks what the manager feeds the score system, not the formula.
        Assert.Equal(ScoreSystem.GetScore(expectedTime, 1, LevelInfo.LevelInformationByEpisodeAndLevel(1, 1)!), game.manager.score);
        Assert.True(entry.completed);
        Assert.Equal(game.manager.score, entry.bestScore);
        Assert.Equal(expectedTime, entry.fastestTime);
        Assert.Equal(1, entry.maxKeysCollected);
        Assert.Equal(1, entry.totalTaps);
        Assert.True(Storage.GameData.LevelByEpisodeAndLevel(1, 2)!.unlocked);
        Assert.True(DataManager.cameraAnimator!.IsInState("LevelComplete"));

        // The owed save comes with the next scene change; the report follows it.
        Assert.True(game.manager._saveDataDeferred);
        // At this point the new best score is only in memory: the save is still owed and no score
        // has been reported.
        Assert.DoesNotContain(game.services.calls, c => c.StartsWith("score", StringComparison.Ordinal));
        game.manager.LoadNextLevel();
        Assert.True(game.TickUntil(() => DataManager.InLevel && game.manager.currentLevel!.number == 2));
        // The report may trail the scene change by a frame or so, hence two more ticks before the
        // service calls are read.
        game.Tick(2);
        Assert.Contains($"score 1_1 {entry.bestScore}", game.services.calls);

        // Reads the file back instead of asking Storage, which would show the values in memory
        // whether or not the save was written.
        var saved = RecordSerializer.DeserializeData(File.ReadAllBytes(game.fixture.savePath));
        var savedEntry = saved.LevelByEpisodeAndLevel(1, 1)!;
        Assert.Equal(entry.bestScore, savedEntry.bestScore);
        Assert.Equal(expectedTime, savedEntry.bestScoreTime);
        Assert.Single(savedEntry.bestScoreTapTimes);
        Assert.True(saved.LevelByEpisodeAndLevel(1, 2)!.unlocked);
        Assert.Equal("", game.fixture.Problems());
    }
}

public sealed class AttemptDeathAndPauseTests
{
    /// <summary>
    /// The second tap turns the ball round before it has gone far, and it rolls off the left end of
    /// the table at x = -4. The fall raises the dying and restarting flags together, and the
    /// restart then runs without further input.
    /// </summary>
    [Fact]
    public void A_fall_counts_once_owes_a_save_and_restarts_the_level_behind_the_fade_with_the_trail_kept_as_past()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        game.Tap();
        game.Tap(); // back to red: pulled left, off the table's open end
        var entry = game.manager.currentLevel!;
        Assert.True(game.TickUntil(() => game.manager._playerDying), "the ball never fell");
        Assert.Equal(1, entry.totalTimesFallen);
        Assert.True(game.manager.restarting);
        // Counted while the crumbs still belong to the running attempt; after the restart the same
        // number must be found in the past pool.
        int laid = Quibbet.Play.ObjectPooler.ActiveObjectsInPool(Quibbet.Play.breadcrumbManager.active);
        Assert.True(laid > 0);

        // The load count is part of the condition so that only the second launch, with its
        // countdown over, ends the wait.
        Assert.True(game.TickUntil(() => !game.manager.scrolling && !game.manager.restarting && game.manager.currentLevel!.timesLoaded == 2),
            "the level did not start again\n" + game.fixture.Problems());
        // The restart keeps the same entry object, so its counts go on from the attempt before
        // instead of starting again.
        Assert.Same(entry, game.manager.currentLevel);
        Assert.Equal(1, entry.totalTimesFallen);
        Assert.False(game.manager._playerDying);
        // The save owed by the fall has been made during the restart, and the file read next must
        // hold that one fall.
        Assert.False(game.manager._saveDataDeferred);
        Assert.Equal(1, RecordSerializer.DeserializeData(File.ReadAllBytes(game.fixture.savePath)).LevelByEpisodeAndLevel(1, 1)!.totalTimesFallen);
        Assert.Equal(laid, Quibbet.Play.ObjectPooler.ActiveObjectsInPool(Quibbet.Play.breadcrumbManager.past));
        Assert.Equal(1, Quibbet.Play.ObjectPooler.ActiveObjectsInPool(Quibbet.Play.breadcrumbManager.death));
        Assert.Equal(0, Quibbet.Play.ObjectPooler.ActiveObjectsInPool(Quibbet.Play.breadcrumbManager.active));
        Assert.Equal(AttemptGame.BallStart.X, game.ball.transform.position.X);
    }

    [Fact]
    public void Pausing_stops_the_fixed_clock_and_the_ball_and_resuming_carries_on_from_the_same_time()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        game.Tick(10);
        game.Press(KeyCode.Escape);
        Assert.True(game.manager.paused);
        Assert.True(DataManager.cameraAnimator!.GetBool(DataManager.Paused));
        // Pausing slows time down over several frames, and physics still steps meanwhile. The
        // clock and the position can be recorded only once the scale is exactly 0.
        Assert.True(game.TickUntil(() => Time.timeScale == 0f, 2000), "the pause ramp never reached a stop");
        float clock = game.manager.fixedLevelTime;
        var at = game.ball.transform.position;
        int tapsBefore = game.manager.currentLevel!.totalTaps;
        game.Tap(); // covered by the pause panel: nothing happens
        // Two seconds of host time, in which neither the fixed clock nor the ball may move.
        game.Tick(120);
        Assert.Equal(clock, game.manager.fixedLevelTime);
        Assert.Equal(at, game.ball.transform.position);
        Assert.Equal(tapsBefore, game.manager.currentLevel!.totalTaps);
        Assert.True(game.ball.controlDisabled);

        game.Press(KeyCode.Escape);
        Assert.False(game.manager.paused);
        // Resuming has no ramp: full speed is back within the frame that handles the key.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(game.ball.controlDisabled);
        game.Tick(30);
        // 30 frames of 1/60 s make 0.5 s, or 25 steps of 0.02 s; the margin allows for a step or
        // two falling on either side.
        Assert.InRange(game.manager.fixedLevelTime - clock, 0.45f, 0.55f);
    }

    /// <summary>
    /// Plays the test level to its finish with taps at the given physics steps since the
    /// countdown's end; with <paramref name="pauseAt"/> the player pauses at that step (after the
    /// last tap) and, after <paramref name="resumeAfter"/> frames of the pause's slow-down, resumes
    /// (never with −1: the ball finishes while time slows down). Answers the finish: time and the
    /// ball's pose.
    /// </summary>
    private static (float time, Vector2 position, Vector2 velocity) PlayBySteps(int[] taps, int pauseAt = -1, int resumeAfter = -1)
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        int next = 0;
        bool paused = false;
        // The condition also does the playing: TickUntil calls it before each frame, so taps and
        // pauses land between frames, at a known step.
        Assert.True(game.TickUntil(() =>
        {
            // Rounding absorbs float error in the clock: 0.06 s over a 0.02 s step may come out
            // just under 3, and a plain cast would make that 2.
            int step = (int)MathF.Round(game.manager.fixedLevelTime / DataManager.FixedDeltaTime);
            // Frames outnumber steps, so the same step can be seen twice; moving on to the next
            // tap keeps it from being played twice. The steps must be in rising order, since only
            // the next one is compared.
            if (next < taps.Length && step == taps[next])
            {
                // Calls the manager directly, because a key press would tick a frame of its own
                // and shift the tap.
                game.manager.SwitchPlayerPolarity();
                next++;
            }

            // The default of -1 matches no step, so the run goes unpaused. The flag is needed
            // because the step stays the same once time has stopped.
            if (!paused && step == pauseAt)
            {
                paused = true;
                game.Press(KeyCode.Escape);
                Assert.True(game.manager.paused);
                if (resumeAfter >= 0)
                {
                    // These frames run inside the condition, where taps are not looked at, which
                    // is why the pause has to come after the last one.
                    game.Tick(resumeAfter);
                    game.Press(KeyCode.Escape);
                    Assert.False(game.manager.paused);
                }
            }

            return game.manager.levelCompleted;
        }), "the run never finished");
        return (game.manager.finishedTime, game.pull.finishPosition, game.pull.finishVelocity);
    }

    /// <summary>Steps before the finish at which a pause still lets the ball finish while time slows to a stop.</summary>
    private const int PauseStepsBeforeFinish = 3;

    [Fact]
    public void A_pause_on_the_way_leaves_the_run_as_it_was()
    {
        // 1/60 s frames run at most one 0.02 s step each, so every tap lands on its step.
        int[] taps = [3, 40, 75];
        var straight = PlayBySteps(taps);
        // The tuples are compared exactly, with no tolerance, so a single step gained, lost or
        // moved by the pause would show in the time, position or velocity.
        Assert.Equal(straight, PlayBySteps(taps, pauseAt: 78, resumeAfter: 20)); // resumed while time slowed down
        // Finished while time slowed down: the slow-down to a stop still runs a few steps, and a
        // pause close enough to the finish lets the ball reach it in them.
        int finishStep = (int)MathF.Round(straight.time / DataManager.FixedDeltaTime);
        // Guards the choice of level and taps: a finish at step 78 would put the pause at 75, on
        // the last tap, and fail here with a clear message.
        Assert.True(finishStep - PauseStepsBeforeFinish > taps[^1], $"the run finishes at step {finishStep}, too close to its last tap");
        Assert.Equal(straight, PlayBySteps(taps, pauseAt: finishStep - PauseStepsBeforeFinish));
    }

    [Fact]
    public void Escape_closes_the_quit_confirmation_first_then_resumes()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        game.Press(KeyCode.Escape);
        // Opens the confirmation on top of the pause panel, so two Escapes are needed: the first
        // takes away the confirmation only, the second ends the pause.
        game.manager.QuitLevel(true);
        var panels = DataManager.cameraAnimator!;
        game.Press(KeyCode.Escape);
        Assert.False(panels.GetBool(DataManager.AnimQuitLevel));
        Assert.True(game.manager.paused);
        game.Press(KeyCode.Escape);
        Assert.False(game.manager.paused);
    }

    [Fact]
    public void Losing_focus_during_play_pauses_and_saves_both_records()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        // Both files are removed first, so finding them afterwards proves that losing focus wrote
        // them. No frame is ticked in between: the save happens within the event itself.
        File.Delete(game.fixture.savePath);
        File.Delete(game.fixture.settingsPath);
        game.host.RaiseFocus(false);
        Assert.True(game.manager.paused);
        Assert.True(File.Exists(game.fixture.savePath));
        Assert.True(File.Exists(game.fixture.settingsPath));
    }

    [Fact]
    public void A_second_restart_while_one_is_under_way_does_nothing()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        game.Tick(30);
        var entry = game.manager.currentLevel!;
        game.manager.Restart();
        // Restart adds the attempt's time to the entry at once: 30 frames give about 0.5 s. The
        // tick that follows lets more time pass, so a second restart that added it again would
        // change the total.
        float counted = entry.totalTimeInLevel;
        Assert.InRange(counted, 0.4f, 0.6f);
        game.Tick(1);
        game.manager.Restart();
        Assert.Equal(counted, entry.totalTimeInLevel);
        Assert.True(game.TickUntil(() => !game.manager.restarting && !game.manager.scrolling));
        Assert.Equal(2, entry.timesLoaded);
    }

    /// <summary>
    /// An assist speed of 7 means 7 / 10 = 0.7 of normal speed and 10 means full speed; a replay
    /// runs at full speed whatever the setting.
    /// </summary>
    [Theory]
    [InlineData(7, false, 0.7f)]
    [InlineData(7, true, 1f)]
    [InlineData(10, false, 1f)]
    public void Play_runs_at_the_assist_speed_except_in_replays_and_physics_keeps_its_step(int assistSpeed, bool replay, float scale)
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        if (replay)
        {
            // Record a run so the level has a replay.
            game.Tap();
            Assert.True(game.TickUntil(() => game.manager.levelCompleted));
            game.manager.LoadMainMenu();
            Assert.True(game.TickUntil(() => DataManager.mainMenu is not null));
            game.Tick(2);
        }

        // Set after the recorded run and before the next start, so the level measured below begins
        // under the new setting.
        Storage.GameSettings.AssistSpeed = assistSpeed;
        if (replay)
        {
            game.StartLevel(1, 1, replay: true);
        }
        else
        {
            game.manager.Restart();
            Assert.True(game.TickUntil(() => !game.manager.restarting && !game.manager.scrolling));
        }

        Assert.Equal(scale, Time.timeScale, 5);
        // Slower play comes from fewer steps per real second, not smaller ones: at 0.7 about 35
        // steps of 0.02 s instead of 50.
        Assert.Equal(DataManager.FixedDeltaTime, Time.fixedDeltaTime);
    }
}

public sealed class CountdownPauseTests
{
    [Fact]
    public void A_pause_during_the_countdown_holds_it_and_resuming_leaves_the_level_frozen_until_it_ends()
    {
        using var game = new AttemptGame();
        // StartLevel would tick past the countdown, so the level is started through the menu and
        // caught while the countdown is running.
        Assert.True(DataManager.mainMenu!.PlayLevel(1, 1, false));
        Assert.True(game.TickUntil(() => game.hud.countdownAnim!.IsInState("Count")));
        game.Tick(30);
        game.Press(KeyCode.Escape);
        Assert.True(game.manager.paused);
        float at = game.hud.countdownAnim!.GetCurrentAnimatorStateInfo().normalizedTime;
        // Ten seconds of frames, far more than enough to show any progress of a countdown that was
        // not held.
        game.Tick(600);
        Assert.Equal(at, game.hud.countdownAnim.GetCurrentAnimatorStateInfo().normalizedTime);
        Assert.True(game.manager.scrolling);

        game.Press(KeyCode.Escape);
        Assert.False(game.manager.paused);
        // Unlike resuming in play, this leaves the scale at 0: the countdown runs on while the
        // level stands still, and its end sets the scale to 1.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(game.TickUntil(() => !game.manager.scrolling, 400), "the countdown did not run on after the pause");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(game.ball.controlDisabled);
    }
}

public sealed class PolarityButtonTests
{
    [Fact]
    public void A_click_below_the_hud_band_taps_and_one_in_the_band_does_not()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        var below = new System.Numerics.Vector2(0.5f * Screen.width, 0.3f * Screen.height);
        // On the 540 by 960 screen, measured from the bottom left, this is (108, 940.8), near the
        // top edge; the other point is (270, 288).
        var band = new System.Numerics.Vector2(0.2f * Screen.width, 0.98f * Screen.height);
        double now = game.host.time.realtimeSinceStartup;
        // A press and release inside one frame still counts.
        game.host.input.Enqueue(InputEvent.PointerDown(now, below));
        game.host.input.Enqueue(InputEvent.PointerUp(now, below));
        game.Tick(1);
        Assert.Single(game.manager._currentLevelTaps!);
        game.host.input.Enqueue(InputEvent.PointerDown(now, band));
        game.host.input.Enqueue(InputEvent.PointerUp(now, band));
        game.Tick(1);
        Assert.Single(game.manager._currentLevelTaps!);
    }

    [Fact]
    public void The_pause_button_pauses_and_the_panel_buttons_resume_and_restart()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        void Click(Engine.Rect area)
        {
            // The areas are fractions of the screen, so the centre is scaled to pixels before it
            // is sent as a pointer position.
            var c = area.center;
            var at = new System.Numerics.Vector2(c.X * Screen.width, c.Y * Screen.height);
            game.host.input.Enqueue(InputEvent.PointerDown(game.host.time.realtimeSinceStartup, at));
            game.host.input.Enqueue(InputEvent.PointerUp(game.host.time.realtimeSinceStartup, at));
            game.Tick(1);
        }

        Click(UI.Views.HudView.PauseArea);
        Assert.True(game.manager.paused);
        // The click that pauses must not also count as a tap on the ball.
        Assert.Empty(game.manager._currentLevelTaps!);
        Click(UI.Views.HudView.PanelRightArea);
        Assert.False(game.manager.paused);
        Click(UI.Views.HudView.PauseArea);
        // This restart is made from the paused state, and the level must still come back into play
        // with a second load.
        Click(UI.Views.HudView.PanelLeftArea);
        Assert.True(game.manager.restarting);
        Assert.True(game.TickUntil(() => !game.manager.restarting && !game.manager.scrolling));
        Assert.Equal(2, game.manager.currentLevel!.timesLoaded);
    }
}
