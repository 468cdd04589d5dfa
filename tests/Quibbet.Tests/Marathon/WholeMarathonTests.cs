using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Headless;
using Quibbet.LevelTool;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI;

namespace Quibbet.Tests.Marathon;

/// <summary>
/// Whole marathons of the shipped episode, played by the stored solutions through the real game:
/// started as the marathon modal starts them, every finish leading straight into the next level,
/// a fall in the middle whose time counts once, and the entry graded and recorded at the end.
/// </summary>
public sealed class WholeMarathonTests : IDisposable
{
    /// <summary>The level that is first lost by a fall before it is played through.</summary>
    private const int FallLevel = 4;

    private readonly MarathonDriver _driver = new();

    private readonly List<int> _panelsBeforeEnd = [];

    private RealGame _game => _driver.game;

    public void Dispose() => _driver.Dispose();

    [Theory]
    [InlineData(DataManager.MarathonType.anyKeySingle)]
    [InlineData(DataManager.MarathonType.threeKeySingle)]
    public void A_marathon_played_through_with_a_fall_records_one_completion_with_every_attempts_time(DataManager.MarathonType type)
    {
        var manager = _game.manager;
        MarathonDriver.OpenEpisode(1);
        var entry = DataManager.GameData.Marathon(1, type)!;
        var before = (entry.timesCompleted, entry.fastestTime);
        int levelCompletionsBefore = DataManager.GameData.LevelByEpisodeAndLevel(1, 1)!.timesCompleted;

        Assert.True(manager.StartMarathon(1, type));
        Assert.Equal(0f, manager.marathonTime);
        float expected = 0f;
        for (int level = 1; level <= Data.LevelsPerEpisode; level++)
        {
            _driver.WaitForPlay(1, level);
            Assert.True(manager.InMarathon);
            if (type == DataManager.MarathonType.threeKeySingle)
            {
                Assert.Equal(3, manager.RequiredKeys());
            }

            if (level == FallLevel)
            {
                float lost = _driver.Fall();
                Assert.InRange(manager.marathonTime - expected, lost, lost + 1f); // the lost attempt's time, once
                expected = manager.marathonTime;
                _driver.WaitForPlay(1, level);
                Assert.Equal(expected, manager.marathonTime, 0.001f); // the restart after the fall adds nothing
            }

            _driver.Finish(1, level, threeKeys: type == DataManager.MarathonType.threeKeySingle);
            expected += manager.finishedTime;
            if (level < Data.LevelsPerEpisode)
            {
                _game.fixture.RunUntil(() => false, 2);
                _panelsBeforeEnd.Add(LevelUI.Script!.GetComponent<Quibbet.UI.Views.HudView>()!.panelShown);
            }

            Assert.Equal(expected, manager.marathonTime, 0.01f);
        }

        Assert.True(manager.MarathonEnded);
        var goals = new MedalSet(1, false);
        var medal = goals.InGold(expected) ? DataManager.Medal.Gold : goals.InSilver(expected) ? DataManager.Medal.Silver : goals.InBronze(expected) ? DataManager.Medal.Bronze : DataManager.Medal.None;
        Assert.Equal(medal, manager.marathonMedal);
        Assert.Equal(before.timesCompleted + 1, entry.timesCompleted);
        Assert.Equal(before.fastestTime == 0f ? manager.marathonTime : MathF.Min(before.fastestTime, manager.marathonTime), entry.fastestTime);
        Assert.Equal((int)medal, entry.highestMedalInt);
        Assert.Equal(levelCompletionsBefore + 1, DataManager.GameData.LevelByEpisodeAndLevel(1, 1)!.timesCompleted);
        Assert.Equal(Data.LevelsPerEpisode + 1, manager.marathonAttempts.Count);

        // The completion panel shows the run's medal and time; every level before showed none.
        Assert.Equal(Data.LevelsPerEpisode - 1, _panelsBeforeEnd.Count(p => p == 0));
        var hud = LevelUI.Script!.GetComponent<Quibbet.UI.Views.HudView>()!;
        _game.fixture.RunUntil(() => hud.panelShown == 4, 120);
        Assert.Equal(4, hud.panelShown);
        Assert.Contains("Medal  " + MarathonFinishInfo.MedalName(medal), hud.panelText, StringComparison.Ordinal);
        Assert.Contains(DataManager.FormatTime(manager.marathonTime, DataManager.timeType.min), hud.panelText, StringComparison.Ordinal);
        Assert.True(hud.panelMedal!.gameObject.activeInHierarchy);
        Assert.Equal(medal == DataManager.Medal.None ? 0f : 1f, hud.panelMedal.color.a); // no medal: fully transparent

        // The completion panel's "next" leads back to the menu, not to another level.
        manager.LoadNextLevel();
        Assert.True(_game.fixture.RunUntil(() => DataManager.mainMenu is not null, 900), "the menu never came back\n" + _game.fixture.Problems());
        Assert.Empty(_game.fixture.Problems());
    }

    [Fact]
    public void Quitting_a_marathon_mid_level_and_restarting_it_leave_the_entry_untouched()
    {
        var manager = _game.manager;
        MarathonDriver.OpenEpisode(1);
        var entry = DataManager.GameData.Marathon(1, DataManager.MarathonType.anyKeySingle)!;
        Assert.True(manager.StartMarathon(1, DataManager.MarathonType.anyKeySingle));
        _driver.WaitForPlay(1, 1);
        _driver.Finish(1, 1, threeKeys: false);
        _driver.WaitForPlay(1, 2);
        _driver.WaitForClock();
        _game.fixture.RunUntil(() => false, 30);
        Assert.True(manager.marathonTime > 0f);

        // A second start while the level is played is refused and changes nothing.
        float time = manager.marathonTime;
        Assert.False(manager.StartMarathon(1, DataManager.MarathonType.threeKeySingle));
        Assert.Equal((1, DataManager.MarathonType.anyKeySingle, time), (manager._currentMarathonEpisode, manager._currentMarathonType, manager.marathonTime));

        // Two quick restarts start one run again from its first level with no time on it.
        manager.RestartMarathon();
        manager.RestartMarathon();
        _driver.WaitForPlay(1, 1);
        Assert.Equal(0f, manager.marathonTime);
        Assert.Equal(0, entry.timesCompleted);

        _game.ToMenu();
        Assert.Equal((0, 0f), (entry.timesCompleted, entry.fastestTime));
        Assert.Equal(DataManager.Medal.None, entry.HighestMedal);
    }

    [Fact]
    public void The_marathon_time_stops_at_its_cap_on_a_fall_and_on_a_finish()
    {
        var manager = _game.manager;
        MarathonDriver.OpenEpisode(1);
        Assert.True(manager.StartMarathon(1, DataManager.MarathonType.anyKeySingle));
        _driver.WaitForPlay(1, 1);
        manager.marathonTime = DataManager.MaxMarathonTime - 0.01f; // a run that took nearly all the time there is
        _driver.Fall();
        _driver.WaitForPlay(1, 1);
        Assert.Equal(DataManager.MaxMarathonTime, manager.marathonTime);

        _driver.Finish(1, 1, threeKeys: false);
        Assert.Equal(DataManager.MaxMarathonTime, manager.marathonTime);
    }

    [Fact]
    public void A_record_whose_fastest_time_is_over_the_cap_starts_a_marathon_with_the_cap_as_its_best()
    {
        var manager = _game.manager;
        MarathonDriver.OpenEpisode(1);
        var entry = DataManager.GameData.Marathon(1, DataManager.MarathonType.anyKeySingle)!;
        (entry.timesCompleted, entry.fastestTime, entry.totalTime) = (1, 9000f, 9000f); // a damaged record

        Assert.True(manager.StartMarathon(1, DataManager.MarathonType.anyKeySingle));
        Assert.Equal(DataManager.MaxMarathonTime, manager.previousBestMarathonTime); // the completion panel's best stays within the cap
        _driver.WaitForPlay(1, 1);
    }

    [Fact]
    public void A_marathon_whose_levels_are_not_all_open_does_not_start()
    {
        var manager = _game.manager;
        Assert.False(manager.StartMarathon(1, DataManager.MarathonType.anyKeySingle)); // a new record: only 1-1 is open
        Assert.False(manager.InMarathon);
        Assert.False(manager.StartMarathon(2, DataManager.MarathonType.anyKeyMultiple)); // episodes 1 and 2 locked
        Assert.False(manager.InMarathon);
        Assert.Contains(_game.host.log.entries, e => e.text.Contains("is locked or missing", StringComparison.Ordinal));
        Assert.NotNull(DataManager.mainMenu);
    }
}
