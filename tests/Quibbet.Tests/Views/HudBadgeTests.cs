/*
 * Plays attempts through AttemptGame and reads back from HudView what the HUD is showing. Each
 * check comes after a change to the game or the HUD and then a view.Follow or a game tick, since
 * the view's state is compared only once it has been refreshed. Every test builds its own game and
 * disposes it at the end.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Tests.Attempt;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Views;

/// <summary>The HUD's badges: the replay marker and its finish panel, the waiting indicator, the drag warning.</summary>
public sealed class HudBadgeTests
{
    [Fact]
    public void A_replay_shows_its_marker_and_finishes_on_its_own_panel()
    {
        using var game = new AttemptGame();
        var view = game.hud.GetComponent<HudView>()!;
        game.StartLevel(1, 1);
        view.Follow();
        Assert.False(view.replayMarkerShown);
        game.Tap();
        Assert.True(game.TickUntil(() => game.manager.levelCompleted));
        view.Follow();
        Assert.StartsWith(HudView.CompleteTitle, view.panelText, StringComparison.Ordinal);

        // Both conditions are awaited, so the replay starts only once the menu exists and the
        // finished level is no longer the current place.
        game.manager.LoadMainMenu();
        Assert.True(game.TickUntil(() => DataManager.mainMenu is not null && !DataManager.InLevel));
        game.StartLevel(1, 1, replay: true);
        view.Follow();
        Assert.True(view.replayMarkerShown, "no replay marker in a replay");
        Assert.True(game.TickUntil(() => game.manager.levelCompleted, 1200), "the replay did not finish");
        view.Follow();
        Assert.StartsWith(HudView.ReplayCompleteTitle, view.panelText, StringComparison.Ordinal);
        // The third label is empty in a replay, where an ordinary finish offers "Next".
        Assert.Equal(("Restart", "Menu", ""), view.panelButtons);
    }

    [Fact]
    public void The_waiting_indicator_and_the_drag_warning_come_and_go()
    {
        using var game = new AttemptGame();
        var view = game.hud.GetComponent<HudView>()!;
        game.StartLevel(1, 1);
        view.Follow();
        Assert.False(view.waitingShown);
        Assert.False(view.dragWarningShown);

        game.hud.ShowWaitingIndicator();
        view.Follow();
        Assert.True(view.waitingShown);
        game.hud.HideWaitingIndicator();
        view.Follow();
        Assert.False(view.waitingShown);

        game.manager.PlayerDragging(Vector2.Zero, new Vector2(0f, 120f));
        game.Tick(1);
        Assert.True(view.dragWarningShown, "a long drag gave no warning");
        // Seconds become frames at 60 to the second; the five extra frames cover the fraction lost
        // in the cast and the frame on which the warning goes.
        game.Tick((int)(HudView.DragWarningSeconds * 60f) + 5);
        Assert.False(view.dragWarningShown, "the drag warning stayed up");
    }
}
