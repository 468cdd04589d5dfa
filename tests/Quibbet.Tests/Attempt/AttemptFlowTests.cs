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
        Assert.Equal(1, entry.timesLoaded);

        game.Tap(); // red: pushed right, over the key to the finish
        Assert.True(game.TickUntil(() => game.manager.levelCompleted), "the ball never finished\n" + game.fixture.Problems());

        var taps = entry.bestScoreTapTimes;
        Assert.Single(taps);
        Assert.Equal(1, game.manager.levelKeys);
        float expectedTime = game.manager.finishedTime;
        Assert.InRange(expectedTime, 0.1f, 10f);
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
        Assert.DoesNotContain(game.services.calls, c => c.StartsWith("score", StringComparison.Ordinal));
        game.manager.LoadNextLevel();
        Assert.True(game.TickUntil(() => DataManager.InLevel && game.manager.currentLevel!.number == 2));
        game.Tick(2);
        Assert.Contains($"score 1_1 {entry.bestScore}", game.services.calls);

        var saved = RecordSerializer.DeserializeData(File.ReadAllBytes(game.fixture.savePath));
        var savedEntry = saved.LevelByEpisodeAndLevel(1, 1)!;
        Assert.Equal(entry.bestScore, savedEntry.bestScore);
        Assert.Equal(expectedTime, savedEntry.bestScoreTime);
        Assert.Single(savedEntry.bestScoreTapTimes);
        Assert.True(saved.LevelByEpisodeAndLevel(1, 2)!.unlocked);
        Assert.Equal("", game.fixture.Problems());
    }
}
