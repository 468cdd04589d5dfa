/*
 * Tests the goal times MedalSet derives from the par times of a marathon's levels. The fixture
 * gets its own catalogue, in which all 25 levels of an episode share one par time, so the episodes
 * sum to 100, 200 and 2500 seconds.
 */
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.Tests.Flow;

public sealed class MedalSetTests : IDisposable
{
    private readonly GameFixture _game = new(ParTimes(1, 4f, 2, 8f, 3, 100f));

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Episodes_one_to_two_with_par_times_summing_to_300_give_300_450_and_600()
    {
        // Gold is 25 × 4 + 25 × 8 = 300 s, silver 1.5 times that and bronze twice. A time equal to
        // the goal still earns the medal.
        var goals = new MedalSet(2, multiple: true);

        Assert.Equal((300f, 450f, 600f), (goals.Gold, goals.Silver, goals.Bronze));
        Assert.True(goals.InSilver(450f));
        Assert.False(goals.InGold(450f));
        Assert.True(goals.InGold(300f));
        Assert.False(goals.InBronze(600.01f));
    }

    [Theory]
    [InlineData(1, false, 100f)]
    [InlineData(2, false, 200f)]
    [InlineData(3, false, 2500f)]
    [InlineData(3, true, 2800f)]
    [InlineData(1, true, 100f)]
    public void Gold_is_the_par_time_of_the_levels_run_bonus_levels_included(int episode, bool multiple, float gold)
    {
        // With multiple set, the earlier episodes count too: 100 + 200 + 2500 = 2800 for episode
        // 3.
        var goals = new MedalSet(episode, multiple);
        Assert.Equal(gold, goals.Gold, 0.01f);
        Assert.Equal(gold * 2, goals.Bronze, 0.01f);
    }

    /// <summary>25 levels per episode with the same par time in each episode.</summary>
    private static List<LevelInformation> ParTimes(int e1, float p1, int e2, float p2, int e3, float p3)
    {
        var list = new List<LevelInformation>();
        foreach (var (e, p) in new[] { (e1, p1), (e2, p2), (e3, p3) })
        {
            for (int l = 1; l <= Data.LevelsPerEpisode; l++)
            {
                list.Add(new LevelInformation { Episode = e, LevelNumber = l, ParTime = p });
            }
        }

        return list;
    }
}
