using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Services;

namespace Quibbet.Tests.Marathon;

/// <summary>
/// The window closed in the middle of a marathon: the records are saved as on any quit, with what
/// was really finished (the levels played through) and nothing of the run itself: its entry is
/// untouched, no marathon time reaches a board, and the game opened again runs no marathon.
/// </summary>
public sealed class ClosedMidMarathonTests : IDisposable
{
    private readonly MarathonDriver _driver = new();

    public void Dispose() => _driver.Dispose();

    [Theory]
    [InlineData(false)] // in play
    [InlineData(true)] // paused
    public void Closing_the_window_mid_marathon_saves_the_finished_levels_and_leaves_the_entry_untouched(bool paused)
    {
        var manager = _driver.manager;
        var game = _driver.game;
        MarathonDriver.OpenEpisode(1);
        var entry = DataManager.GameData.Marathon(1, DataManager.MarathonType.anyKeySingle)!;
        entry.Completed(900f, DataManager.Medal.None); // an earlier run, kept as it is
        var before = (entry.timesCompleted, entry.fastestTime, entry.totalTime, entry.highestMedalInt);
        int secondLoads = DataManager.GameData.LevelByEpisodeAndLevel(1, 2)!.timesLoaded;

        Assert.True(manager.StartMarathon(1, DataManager.MarathonType.anyKeySingle));
        _driver.WaitForPlay(1, 1);
        _driver.Finish(1, 1, threeKeys: false);
        _driver.WaitForPlay(1, 2);
        _driver.WaitForClock();
        game.fixture.RunUntil(() => false, 30);
        if (paused)
        {
            manager.paused = true;
            game.fixture.RunUntil(() => false, 5);
        }

        Assert.True(manager.marathonTime > 0f);

        // The player closes the window: focus goes, then the game quits.
        game.host.RaiseFocus(false);
        game.host.Quit();

        var saved = RecordSerializer.DeserializeData(File.ReadAllBytes(game.fixture.savePath));
        var kept = saved.Marathon(1, DataManager.MarathonType.anyKeySingle)!;
        Assert.Equal(before, (kept.timesCompleted, kept.fastestTime, kept.totalTime, kept.highestMedalInt));
        Assert.All(saved.marathons.Where(m => m.episode != 1 || m.Type != DataManager.MarathonType.anyKeySingle), m => Assert.Equal(0, m.timesCompleted));
        var first = saved.LevelByEpisodeAndLevel(1, 1)!;
        Assert.True(first.completed && first.timesCompleted == 1, "the level finished in the marathon is not kept");
        var second = saved.LevelByEpisodeAndLevel(1, 2)!;
        Assert.Equal((false, 0, secondLoads + 1), (second.completed, second.timesCompleted, second.timesLoaded));
        var services = (LocalGameServices)DataManager.gameCenter!.services;
        Assert.DoesNotContain(services.calls, c => c.StartsWith("score sr", StringComparison.Ordinal)); // no marathon time sent
    }
}
