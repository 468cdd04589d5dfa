using Quibbet.Play.Art;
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
        view.Follow();
        Assert.Equal(shown, view.clockText);
        Assert.Equal(capped ? ComicArt.Red : ComicArt.Paper, view.clockColor);
        // A stopped clock stays stopped; a running one goes on.
        game.manager.UpdateDisplayTime(1f);
        view.Follow();
        Assert.Equal(capped ? "99.99" : "01.00", view.clockText);
    }
}
