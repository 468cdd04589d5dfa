using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Services;

namespace Quibbet.Tests.Attempt;

/// <summary>The finish's bookkeeping, with the finish written as the finish line writes it.</summary>
public sealed class FinishTests
{
    private static void FinishAfter(AttemptGame game, float seconds, int keys)
    {
        game.manager.fixedStartTime = game.manager.fixedTimeSinceLevelLoad - seconds;
        for (int i = 0; i < keys; i++)
        {
            game.manager.UpdateKeys();
        }

        game.manager.levelComplete = true;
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
        SoundManager.requested = name => played += name == "victory" ? 1 : 0;
        FinishAfter(game, 2f, keys);
        SoundManager.requested = null;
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
        Assert.Single(data.MessageQueue, m => m == Messages.BonusUnlockString(1));

        game.manager.Restart();
        Assert.True(game.TickUntil(() => !game.manager.scrolling && !game.manager.restarting));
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
        game.Tap();
        Assert.True(game.TickUntil(() => !game.manager.scrolling));
        Assert.Equal(0, game.ball.fastTaps);
        Assert.Empty(game.manager._currentLevelTaps!);
    }

    [Fact]
    public void The_report_waits_for_the_owed_save_and_then_submits_the_level_score()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        FinishAfter(game, 2f, 1);
        game.Tick(5);
        Assert.DoesNotContain(game.services.calls, c => c.StartsWith("score", StringComparison.Ordinal));
        game.manager.SaveData();
        game.Tick(1);
        Assert.Contains(FormattableString.Invariant($"score 1_1 {game.manager.currentLevel!.bestScore}"), game.services.calls);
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

    private sealed class NoRankServices : IGameServices
    {
        public bool Authenticated => true;

        public void ReportScore(long score, string board)
        {
        }

        public void ReportProgress(string achievement, float percent)
        {
        }

        public void LoadRank(string board, long userScore, bool largerIsBetter, Action<LeaderboardRank?> answer) => answer(null);
    }
}
