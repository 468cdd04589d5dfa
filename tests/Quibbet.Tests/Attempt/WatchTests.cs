using Quibbet.Flow;
using Quibbet.Headless;

namespace Quibbet.Tests.Attempt;

/// <summary>A downloaded run watched from the menu plays its taps to the finish the headless game gives, and records nothing.</summary>
public sealed class WatchTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Theory]
    [InlineData(1, 1, new[] { 400, 573, 626 })] // three keys, a late finish
    [InlineData(1, 1, new[] { 157 })] // one key
    public void A_watched_run_finishes_where_the_headless_run_does(int episode, int level, int[] taps)
    {
        string scene = $"{episode}_{level}";
        AttemptResult expected;
        using (var headless = new HeadlessLevel(Content))
        {
            expected = headless.Play(scene, taps, HeadlessLevel.MaxSteps);
        }

        Assert.Equal(AttemptOutcome.Finished, expected.outcome);
        using var game = new RealGame();
        Assert.True(DataManager.mainMenu!.WatchRun(episode, level, taps));
        Assert.True(game.fixture.RunUntil(() => DataManager.InLevel && game.manager.levelCompleted, 6000), "the watched run did not finish\n" + game.fixture.Problems());

        var m = game.manager;
        Assert.Equal((expected.time, expected.keys, expected.score), (m.finishedTime, m.levelKeys, m.score));
        Assert.True(m.replayMode);
        Assert.Equal(0, game.fixture.CountLogged(DataManager.ReplayMismatchLine));

        // Someone else's run is no record of the player's.
        var record = m.LevelDataByEpisodeAndLevel(episode, level);
        Assert.Equal((false, 0), (record.completed, record.bestScore));
        Assert.Empty(record.bestScoreTapTimes);
    }

    [Fact]
    public void A_watch_of_a_locked_level_does_not_start()
    {
        using var game = new RealGame();
        Assert.False(DataManager.mainMenu!.WatchRun(1, 20, [10]));
        Assert.Null(game.manager.watchedTaps);
    }
}
