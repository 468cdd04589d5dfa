using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play.Art;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Views;

/// <summary>The HUD's clock: the level time as it runs, and its cap.</summary>
public sealed class HudClockTests
{
    /// <summary>Below the cap the clock shows the time in paper white; at or past it, 99.99 in red, and it stays so.</summary>
    [Theory]
    [InlineData(12.34f, "12.34", false)]
    [InlineData(99.98f, "99.98", false)]
    [InlineData(99.99f, "99.99", true)]
    [InlineData(250f, "99.99", true)]
    public void The_clock_shows_the_time_and_stops_at_its_cap_in_red(float seconds, string shown, bool capped)
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        var view = game.hud.GetComponent<HudView>()!;
        game.manager.UpdateDisplayTime(1f);
        game.manager.UpdateDisplayTime(seconds);
        game.hud.clockScript!.Follow();
        Assert.Equal(shown, view.clockText);
        Assert.Equal(capped ? ComicArt.Red : ComicArt.Paper, view.clockColor);
        // A stopped clock stays stopped; a running one goes on.
        game.manager.UpdateDisplayTime(1f);
        game.hud.clockScript!.Follow();
        Assert.Equal(capped ? "99.99" : "01.00", view.clockText);
    }

    /// <summary>
    /// In a marathon the HUD draws the marathon clock's eight places, minutes and all, from the
    /// clock component; at the marathon's cap it reads 99:59.99 in red. The level clock is down.
    /// </summary>
    [Fact]
    public void A_marathon_clock_shows_minutes_and_stops_at_its_cap_in_red()
    {
        using var game = new RealGame();
        for (int level = 1; level <= Data.LevelsPerEpisode; level++)
        {
            DataManager.GameData.LevelByEpisodeAndLevel(1, level)!.unlocked = true;
        }

        Assert.True(game.manager.StartMarathon(1, DataManager.MarathonType.anyKeySingle));
        Assert.True(game.fixture.RunUntil(() => SceneManager.GetActiveScene().name == "1_1" && game.manager.runTimer, 1500), game.fixture.Problems());
        var view = Quibbet.UI.LevelUI.Script!.GetComponent<HudView>()!;
        var clock = LevelUIClock();

        game.manager.marathonTime = 5990f;
        game.manager.UpdateDisplayTime(5.5f);
        clock.SetTime();
        Assert.Equal("99:55.50", view.clockText);
        Assert.Equal("99:", view.clockMinutesText);
        Assert.Equal(ComicArt.Paper, view.clockColor);

        game.manager.UpdateDisplayTime(10f);
        clock.Follow();
        Assert.Equal("99:59.99", view.clockText);
        Assert.Equal(ComicArt.Red, view.clockColor);
        Assert.True(clock.stoppedClock);
    }

    private static UpdateGameClock LevelUIClock() => Quibbet.UI.LevelUI.Script!.clockScript!;
}
