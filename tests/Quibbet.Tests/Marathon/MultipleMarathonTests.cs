using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Marathon;

/// <summary>
/// A whole marathon over issues 1 and 2 played by the stored solutions through the real game: it
/// starts at 1-1, goes on from 1-25 straight into 2-1, counts a fall in the second issue once, and
/// at the end of 2-25 grades the run against the two issues' goals and records it in its own entry
/// only. A class of its own, as it is long: it runs beside the other tests.
/// </summary>
public sealed class MultipleMarathonTests : IDisposable
{
    /// <summary>The level of the second issue first lost by a fall.</summary>
    private const int FallLevel = 3;

    private readonly MarathonDriver _driver = new(1, 2);

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void A_marathon_over_two_issues_runs_from_1_1_through_2_25_and_records_every_attempts_time_in_its_own_entry()
    {
        const DataManager.MarathonType type = DataManager.MarathonType.anyKeyMultiple;
        var manager = _driver.manager;
        MarathonDriver.OpenEpisode(1);
        MarathonDriver.OpenEpisode(2);
        var data = DataManager.GameData;
        var entry = data.Marathon(2, type)!;
        var others = data.marathons.Where(m => m != entry).Select(m => (m, m.timesCompleted, m.fastestTime, m.highestMedalInt)).ToList();
        var hud = LevelUI.Script!.GetComponent<HudView>()!;

        Assert.True(manager.StartMarathon(2, type));
        float expected = 0f;
        int panels = 0;
        for (int episode = 1; episode <= 2; episode++)
        {
            for (int level = 1; level <= Data.LevelsPerEpisode; level++)
            {
                _driver.WaitForPlay(episode, level); // 1-25 leads on to 2-1, not to the menu
                Assert.Equal((true, episode == 2 && level == Data.LevelsPerEpisode), (manager.InMarathon, manager.StopMarathoning()));
                Assert.Equal(expected, manager.marathonTime, 0.01f); // carried over from the level before
                if (episode == 2 && level == FallLevel)
                {
                    float lost = _driver.Fall();
                    Assert.InRange(manager.marathonTime - expected, lost, lost + 1f); // the lost attempt's time, once
                    expected = manager.marathonTime;
                    _driver.WaitForPlay(episode, level);
                    Assert.Equal(expected, manager.marathonTime, 0.001f); // the restart after the fall adds nothing
                }

                _driver.Finish(episode, level, threeKeys: false);
                expected += manager.finishedTime;
                Assert.Equal(expected, manager.marathonTime, 0.01f);
                if (!manager.MarathonEnded)
                {
                    _driver.game.fixture.RunUntil(() => false, 2);
                    panels += hud.panelShown == 0 ? 0 : 1;
                }
            }
        }

        Assert.Equal(0, panels); // no completion panel between the levels of a marathon
        Assert.True(manager.MarathonEnded);
        var goals = new MedalSet(2, true);
        var medal = goals.InGold(expected) ? DataManager.Medal.Gold : goals.InSilver(expected) ? DataManager.Medal.Silver : goals.InBronze(expected) ? DataManager.Medal.Bronze : DataManager.Medal.None;
        Assert.Equal(medal, manager.marathonMedal);
        Assert.Equal((1, manager.marathonTime, manager.marathonTime, (int)medal), (entry.timesCompleted, entry.fastestTime, entry.totalTime, entry.highestMedalInt));
        Assert.Equal((2 * Data.LevelsPerEpisode) + 1, manager.marathonAttempts.Count);
        Assert.Equal(["1_1", "1_25", "2_1", "2_3", "2_3", "2_25"], manager.marathonAttempts.Select(a => a.level).Where((_, i) => i is 0 or 24 or 25 or 27 or 28 or 50));
        foreach (var (m, times, fastest, medalInt) in others)
        {
            Assert.Equal((times, fastest, medalInt), (m.timesCompleted, m.fastestTime, m.highestMedalInt)); // the single-issue entries are not this run's
        }

        // The completion panel's "next" leads back to the menu.
        manager.LoadNextLevel();
        Assert.True(_driver.game.fixture.RunUntil(() => DataManager.mainMenu is not null, 900), "the menu never came back\n" + _driver.game.fixture.Problems());
        Assert.Empty(_driver.game.fixture.Problems());
    }
}
