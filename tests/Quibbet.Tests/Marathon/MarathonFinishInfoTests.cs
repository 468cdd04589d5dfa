using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.UI;

namespace Quibbet.Tests.Marathon;

/// <summary>The marathon completion panel: medal, previous best and the next medal's distance.</summary>
public sealed class MarathonFinishInfoTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly DataManager _manager;

    public MarathonFinishInfoTests()
    {
        var core = new GameObject("Game");
        core.AddComponent<Storage>();
        _manager = core.AddComponent<DataManager>();
    }

    public void Dispose() => _game.Dispose();

    [Theory]
    // run time, previous best (0: none), medal, next goal, best shown, new best, next-medal line
    [InlineData(80f, 0f, DataManager.Medal.Gold, 0f, "01:20.00", true, "")] // a first finish: its own time is the best, at once
    [InlineData(130f, 120f, DataManager.Medal.Silver, 100f, "02:00.00", false, "-00:30.00")]
    [InlineData(110f, 120f, DataManager.Medal.Silver, 100f, "02:00.00", true, "-00:10.00")]
    [InlineData(700f, 650f, DataManager.Medal.None, 200f, "10:50.00", false, "-08:20.00")]
    public void The_panel_shows_the_medal_the_best_before_and_the_next_goal(float run, float previous, DataManager.Medal medal, float next,
        string best, bool newBest, string nextLine)
    {
        _manager.marathonTime = run;
        _manager.previousBestMarathonTime = previous;
        _manager.marathonMedal = medal;
        _manager.closestMarathonMedalTime = next;

        var info = MarathonFinishInfo.For(_manager);

        Assert.Equal((best, newBest, nextLine), (info.best, info.newBest, info.nextMedal));
        Assert.Equal(medal == DataManager.Medal.Gold, !info.Lines().Contains('\n' + MarathonFinishInfo.MedalName(medal + 1), StringComparison.Ordinal));
    }
}
