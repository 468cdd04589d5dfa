/*
 * Checks the level manager's bookkeeping around an attempt: what a finish records, unlocks and
 * reports, how many keys the gate asks for, and how a level opens or fails to. FinishAfter stands
 * in for the ball's run, so a test picks its time and keys freely and reads the outcome from
 * manager.currentLevel, Storage or the fixture's log. The tests reach the game through the static
 * DataManager and Storage, and each builds its own AttemptGame and disposes of it at the end.
 * After a Restart they tick until the manager is neither scrolling nor restarting before they
 * finish again.
 */
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Services;

namespace Quibbet.Tests.Attempt;

/// <summary>The finish's bookkeeping, with the finish written as the finish line writes it.</summary>
public sealed class FinishTests
{
    /// <summary>Finishes the level as the finish line does, <paramref name="seconds"/> after the start with <paramref name="keys"/> keys.</summary>
    internal static void FinishAfter(AttemptGame game, float seconds, int keys)
    {
        // Moves the start back instead of letting time pass: at 10 seconds since the load, a run
        // of 2 gets a start of 8. The finish must follow without a tick between, or the run would
        // grow longer.
        game.manager.fixedStartTime = game.manager.fixedTimeSinceLevelLoad - seconds;
        for (int i = 0; i < keys; i++)
        {
            game.manager.UpdateKeys();
        }

        game.manager.ReachFinish();
    }

    [Fact]
    public void A_time_over_the_cap_is_kept_as_99_99_and_a_first_slow_finish_still_sets_the_fastest_time()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        FinishAfter(game, 150f, 1);
        var entry = game.manager.currentLevel!;
        Assert.Equal(DataManager.MaxTime, game.manager.finishedTime);
        Assert.Equal(DataManager.MaxTime, entry.fastestTime);
        // The total also grows by the capped time, not by the 150 seconds played; overTime keeps
        // the fact that the cap was passed.
        Assert.Equal(DataManager.MaxTime, entry.totalTimeInLevel);
        Assert.True(game.manager.overTime);
    }

    [Fact]
    public void A_slower_finish_keeps_the_fastest_time_and_an_equal_score_keeps_the_stored_taps()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        FinishAfter(game, 2f, 1);
        var entry = game.manager.currentLevel!;
        // Kept as a reference for Assert.Same below, which fails even on a new list with equal
        // contents, so it shows whether the stored taps were replaced.
        var firstTaps = entry.bestScoreTapTimes;
        int firstScore = entry.bestScore;

        game.manager.Restart();
        Assert.True(game.TickUntil(() => !game.manager.scrolling && !game.manager.restarting));
        FinishAfter(game, 3f, 1);
        Assert.Equal(2f, entry.fastestTime, 4);
        Assert.Equal(firstScore, entry.bestScore);
        Assert.Same(firstTaps, entry.bestScoreTapTimes);

        game.manager.Restart();
        Assert.True(game.TickUntil(() => !game.manager.scrolling && !game.manager.restarting));
        FinishAfter(game, 2f, 1); // the same score again
        Assert.Same(firstTaps, entry.bestScoreTapTimes);
        // Finishes that improve nothing still count as completions.
        Assert.Equal(3, entry.timesCompleted);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void Two_keys_or_more_play_a_victory_sound(int keys, int victories)
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        int played = 0;
        // Hooked up after the level has started, so sounds from the opening are not counted.
        SoundManager.requested = r => played += r.name == "victory" ? 1 : 0;
        FinishAfter(game, 2f, keys);
        Assert.Equal(victories, played);
    }

    [Fact]
    public void Finishing_level_20_queues_the_bonus_message_once_and_opens_level_21()
    {
        using var game = new AttemptGame();
        game.StartUnlocked(1, 20);
        FinishAfter(game, 2f, 1);
        var data = Storage.GameData;
        Assert.True(data.LevelByEpisodeAndLevel(1, 21)!.unlocked);
        // Assert.Single with a condition demands exactly one match, so it fails on a missing
        // message as well as on a doubled one.
        Assert.Single(data.MessageQueue, m => m == Messages.BonusUnlockString(1));

        game.manager.Restart();
        Assert.True(game.TickUntil(() => !game.manager.scrolling && !game.manager.restarting));
        // Level 21 is already open by now, so this finish must not queue the message again.
        FinishAfter(game, 2f, 1);
        Assert.Single(data.MessageQueue, m => m == Messages.BonusUnlockString(1));
    }

    [Fact]
    public void Finishing_the_last_level_logs_the_hooray()
    {
        using var game = new AttemptGame();
        game.StartUnlocked(3, 25);
        FinishAfter(game, 2f, 1);
        Assert.Equal(1, game.fixture.CountLogged("You've finished every level!!!! Hooray!!!!"));
    }

    [Fact]
    public void Taps_with_an_assist_option_on_flip_the_ball_but_are_not_recorded()
    {
        using var game = new AttemptGame();
        Storage.GameSettings.AssistBigKeys = true;
        game.StartLevel(1, 1);
        string before = game.ball.p;
        game.Tap();
        // Shows that the tap arrived, so the empty list and zero count below mean it was left out,
        // not lost.
        Assert.NotEqual(before, game.ball.p);
        Assert.Empty(game.manager._currentLevelTaps!);
        Assert.Equal(0, game.manager.currentLevel!.totalTaps);
    }

    [Fact]
    public void A_tap_long_before_the_countdown_end_does_not_launch_the_ball()
    {
        using var game = new AttemptGame();
        Assert.True(DataManager.mainMenu!.PlayLevel(1, 1, false));
        Assert.True(game.TickUntil(() => game.hud.countdownAnim!.IsInState("Count")));
        // Tapped as soon as the count shows, with nearly the whole countdown to run, so the tap
        // falls outside the press window and is swallowed.
        game.Tap();
        Assert.True(game.TickUntil(() => !game.manager.scrolling));
        Assert.Equal(0, game.fastTaps);
        Assert.Empty(game.manager._currentLevelTaps!);
    }

    [Fact]
    public void The_report_waits_for_the_owed_save_and_then_submits_the_level_score()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        FinishAfter(game, 2f, 1);
        game.Tick(5);
        // While the save is owed, ticking alone sends no score; once SaveData has run, a single
        // tick is enough.
        Assert.DoesNotContain(game.services.calls, c => c.StartsWith("score", StringComparison.Ordinal));
        game.manager.SaveData();
        game.Tick(1);
        Assert.Contains(FormattableString.Invariant($"score 1_1 {game.manager.currentLevel!.bestScore}"), game.services.calls);
        // Only the start is matched, so the percentage reported with the achievement is left open.
        Assert.Contains(game.services.calls, c => c.StartsWith("achievement Ach01", StringComparison.Ordinal));
    }

    [Fact]
    public void The_rank_shows_on_the_panel_and_a_missing_rank_shows_the_error()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        FinishAfter(game, 2f, 1);
        game.manager.GetRankInfo();
        var panels = DataManager.cameraAnimator!;
        Assert.True(panels.GetBool(DataManager.ShowRank));
        Assert.Equal(1, DataManager.dataGetter!.shownRank!.Rank);
        Assert.Equal(1, game.fixture.CountLogged("User Rank: 1"));

        DataManager.gameCenter!.services = new NoRankServices();
        game.manager.GetRankInfo();
        Assert.True(panels.GetBool(DataManager.ShowError));
    }

    /// <summary>
    /// Services for a signed-in player whose rank cannot be had. LoadRank answers null before it
    /// returns, so the error panel can be checked straight after GetRankInfo without a tick.
    /// </summary>
    private sealed class NoRankServices : IGameServices
    {
        public bool Authenticated => true;

        public string playerName => "";

        public long playerId => 0;

        public bool needsDisplayName => false;

        public void SignIn(string? displayName, Action<bool> done) => done(true);

        public void SignOut()
        {
        }

        public bool ReportScore(long score, string board) => true;

        public void SubmitRun(Services.Wire.LevelRunSubmission run)
        {
        }

        public void SubmitRun(Services.Wire.MarathonRunSubmission run)
        {
        }

        public void ReportProgress(string achievement, float percent)
        {
        }

        public void LoadRank(string board, long userScore, bool largerIsBetter, Action<LeaderboardRank?> answer) => answer(null);

        public void LoadBoard(string board, string? cursor, int count, Action<Services.Wire.BoardPage?> answer) => answer(null);

        public void LoadAround(string board, int count, Action<Services.Wire.BoardPage?> answer) => answer(null);

        public void LoadAchievements(Action<Services.Wire.AchievementState[]?> answer) => answer(null);

        public void LoadRun(long run, Action<Services.Wire.StoredRun?> answer) => answer(null);

        public void Pump()
        {
        }
    }
}

public sealed class KeyRequirementTests
{
    /// <summary>
    /// The expected number is minKeys, less one when assist is on and the attempt is no replay: 2
    /// gives 1, 1 gives 0, and 0 gives -1 because nothing stops it at zero.
    /// </summary>
    [Theory]
    [InlineData(2, false, false, 2)]
    [InlineData(2, true, false, 1)]
    [InlineData(2, true, true, 2)] // a replay asks what the recorded run was asked
    [InlineData(0, true, false, -1)] // handed to the gate as it is: open from the start
    [InlineData(1, true, false, 0)]
    public void The_gate_needs_the_level_keys_one_fewer_with_assist_outside_replays(int minKeys, bool assist, bool replay, int required)
    {
        var catalogue = GameFixture.FullCatalogue();
        // Changed before the game is built from the catalogue, so that level 1-1 opens with this
        // number.
        catalogue[0].MinKeys = minKeys;
        using var game = new AttemptGame(catalogue);
        game.StartLevel(1, 1);
        Storage.GameSettings.AssistLowerKeyRequirements = assist;
        // The level opened before the assist setting and the replay choice were made, so the dots
        // are reset and the requirement is worked out again from both.
        game.manager.ChooseNextAttempt(replay);
        game.hud.keys!.ResetKeys();
        game.manager.SetMinKeyRequirement();
        Assert.Equal(required, game.manager.RequiredKeys());
        Assert.Equal(required, DataManager.finishGate!._requirement);
        var dots = game.hud.keys.keyDots;
        for (int i = 0; i < dots.Length; i++)
        {
            // A requirement of 2 leaves dots 0 and 1 white and the rest transparent; with 0 or -1
            // no dot is white.
            Assert.Equal(i < required ? game.hud.keys.white : game.hud.keys.transparent, dots[i]);
        }
    }
}

public sealed class LevelOpeningTests
{
    [Fact]
    public void The_level_card_names_the_level_and_its_numbers()
    {
        using var game = new AttemptGame();
        game.StartUnlocked(2, 14);
        var card = game.hud.indicator!;
        Assert.Equal("Level 2-14", card.levelName);
        Assert.Equal("2-14", card.levelNumber);
    }

    [Fact]
    public void A_lost_ball_reference_is_found_again_by_its_tag_at_the_countdown_end()
    {
        using var game = new AttemptGame();
        Assert.True(DataManager.mainMenu!.PlayLevel(1, 1, false));
        Assert.True(game.TickUntil(() => DataManager.InLevel));
        var ball = DataManager.player;
        // Only the reference is dropped; the ball stays in the scene, so the search by tag can
        // succeed.
        DataManager.player = null;
        Assert.True(game.TickUntil(() => !game.manager.countdownRunning));
        Assert.Equal(1, game.fixture.CountLogged("Player is null; attempting to find it"));
        Assert.Equal(1, game.fixture.CountLogged("Player found; carry on"));
        Assert.Same(ball, DataManager.player);
        Assert.False(game.manager.scrolling);
    }

    [Fact]
    public void Without_a_ball_play_does_not_start()
    {
        using var game = new AttemptGame();
        Assert.True(DataManager.mainMenu!.PlayLevel(1, 1, false));
        Assert.True(game.TickUntil(() => DataManager.InLevel));
        // Here the object itself goes, so the search at the countdown's end has nothing to find.
        Engine.EngineObject.Destroy(DataManager.player!.gameObject);
        game.Tick(1);
        Assert.True(game.TickUntil(() => !game.manager.countdownRunning));
        Assert.Equal(1, game.fixture.CountLogged("Couldn't find the player - things might break"));
        // The countdown is over, yet scrolling stays set: that is how play is held back.
        Assert.True(game.manager.scrolling);
    }

    [Fact]
    public void An_owed_save_is_written_before_the_next_level_loads()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        game.manager.currentLevel!.totalTimesFallen = 5;
        // The changed count exists only in memory, with its save marked as owed, when ExecuteLoad
        // is called directly.
        game.manager._saveDataDeferred = true;
        game.manager.loadEpisode = 1;
        game.manager.loadLevel = 1;
        game.manager.ExecuteLoad();
        // Read back from the file, not from Storage, so the 5 proves that the write took place.
        Assert.Equal(5, RecordSerializer.DeserializeData(File.ReadAllBytes(game.fixture.savePath)).LevelByEpisodeAndLevel(1, 1)!.totalTimesFallen);
        Assert.True(DataManager.InLevel);
    }

    [Fact]
    public void A_second_fade_replaces_the_stepping_instead_of_adding_one()
    {
        using var game = new AttemptGame();
        game.hud.executeLoad!.Animate();
        game.hud.executeLoad.Animate();
        // Kill returns how many routines it stopped under the tag; 2 would mean the first fade was
        // still stepping beside the second.
        Assert.Equal(1, Routines.Kill(UI.ExecuteLoad.ResetAnimationTag));
    }
}
