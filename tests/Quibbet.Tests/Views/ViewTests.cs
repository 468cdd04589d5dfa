/*
 * Checks the menu, HUD and iris views against the game state they draw. The menu and HUD tests
 * play level 1-1 through AttemptGame, wait with TickUntil for the finish, and compare the view
 * with the manager's own values, not with fixed scores or key counts. HUD and iris checks call
 * Follow first, because those views are read only after a refresh. The iris radius is also tested
 * alone, as a pure function of size and aspect.
 */
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Views;

public sealed class ViewTests
{
    [Fact]
    public void After_a_finish_the_menu_reopens_the_book_with_the_slot_s_keys_and_score_and_the_next_slot_open()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        var view = menu.GetComponent<MenuView>()!;
        menu.SetSelectedEpisode(1);
        var first = Slot(menu, 1);
        var second = Slot(menu, 2);
        Assert.True(first.shownOpen);
        Assert.False(second.shownOpen);
        Assert.True(second.lockIcon!.activeSelf);
        Assert.All(first.keys, k => Assert.False(k!.activeSelf));

        game.StartLevel(1, 1);
        game.Tap();
        Assert.True(game.TickUntil(() => game.manager.levelCompleted));
        game.manager.LoadMainMenu();
        // The reference must differ from the one taken at the start, or the wait could end on the
        // old menu. The view and both slots are fetched again below for the same reason: they
        // belong to the new menu object.
        Assert.True(game.TickUntil(() => DataManager.mainMenu is not null && DataManager.mainMenu != menu));
        menu = DataManager.mainMenu!;
        view = menu.GetComponent<MenuView>()!;
        game.Tick(2);

        // Back from level 1-1: book 1 lies open on its level pages, the shelf under it.
        Assert.Equal(MenuScreen.LevelSelect, menu.screen);
        Assert.True(view.pagesDrawn);
        Assert.True(menu.canOpenLevels);
        first = Slot(menu, 1);
        second = Slot(menu, 2);
        Assert.True(first.keys[0]!.activeSelf); // finished with one key
        Assert.False(first.keys[1]!.activeSelf);
        Assert.Equal(Storage.GameData.LevelByEpisodeAndLevel(1, 1)!.bestScore.ToString(System.Globalization.CultureInfo.InvariantCulture), first.bestScore!.text);
        Assert.True(second.shownOpen);
        Assert.False(second.lockIcon!.activeSelf);
        // The level modal of the level just played is open over the pages, its play button focused.
        Assert.Equal(1, view.modals!.shown);
        Assert.StartsWith("1-1\n", view.modals.levelText, StringComparison.Ordinal);
        Assert.Equal(view.modals.levelControls.play!.gameObject, EventSystem.current.currentSelectedGameObject);
        // Focus passes in two steps: the modal's play button holds it while the modal is open, and
        // the slot of level 1 gets it after the close.
        menu.CloseModal();
        game.Tick(2);
        Assert.Equal(first.gameObject, EventSystem.current.currentSelectedGameObject); // then the last level played has the focus
    }

    /// <summary>
    /// Single throws when no slot or more than one carries the number, so each lookup also checks
    /// that the level number is unique among the slots.
    /// </summary>
    private static LevelSlotButton Slot(UI.MainMenu menu, int level) => menu.levelSlots.Single(s => s.levelNumber == level);

    [Fact]
    public void The_hud_picture_shows_slots_countdown_keys_and_the_panels()
    {
        using var game = new AttemptGame();
        var view = game.hud.GetComponent<HudView>()!;
        view.Follow();
        Assert.False(view.controlsShown); // the menu: no HUD

        game.StartLevel(1, 1);
        view.Follow();
        Assert.True(view.controlsShown);
        int required = game.manager.RequiredKeys();
        for (int i = 0; i < view.slots.Count; i++)
        {
            // Slots are filled from index 0, so those below the required count have the required
            // colour. With one key required, slot 0 is RequiredSlot and the rest are SpareSlot.
            Assert.Equal(i < required ? HudView.RequiredSlot : HudView.SpareSlot, view.slots[i].color);
            Assert.False(view.slotKeys[i].gameObject.activeSelf);
        }

        game.manager.paused = true;
        game.Tick(1);
        view.Follow();
        // The panel numbers seen in this test are 1 while paused, 0 when no panel is up and 3
        // after a finish.
        Assert.Equal(1, view.panelShown);
        Assert.Equal(("Restart", "Menu", "Resume"), view.panelButtons);
        Assert.Contains("1-1  Level 1-1", view.panelText, StringComparison.Ordinal);
        Assert.False(view.controlsShown); // the pause hides the HUD
        game.manager.paused = false;
        game.Tick(1);
        view.Follow();
        Assert.Equal(0, view.panelShown);

        game.Tap();
        Assert.True(game.TickUntil(() => game.manager.levelCompleted));
        // The slot fills once the flying key lands there.
        Assert.True(game.TickUntil(() =>
        {
            view.Follow();
            // The comparison with zero binds tighter than the equality, so this reads as active ==
            // (levelKeys > 0). A finish without keys therefore expects an empty slot. Follow runs
            // inside the condition because the view has to be refreshed on each poll.
            return view.slotKeys[0].gameObject.activeSelf == game.manager.levelKeys > 0;
        }));
        Assert.Equal(3, view.panelShown);
        Assert.Contains("Score  " + game.manager.score, view.panelText, StringComparison.Ordinal);
        Assert.Contains("Keys  " + game.manager.levelKeys + "/3", view.panelText, StringComparison.Ordinal);
        Assert.Equal(("Restart", "Menu", "Next"), view.panelButtons);
    }

    /// <summary>
    /// The radius is the size, held to 0 to 1, times half the diagonal of a screen one high and
    /// aspect wide. For size 1 and aspect 0.5 that is sqrt(0.25 + 1) / 2 = 0.559017; for size 0.5
    /// and aspect 1 it is 0.5 * sqrt(2) / 2 = 0.353553.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(1f, 0.5f, 0.559017f)]
    [InlineData(0.5f, 1f, 0.353553f)]
    [InlineData(2f, 0.5f, 0.559017f)] // beyond open is open
    [InlineData(-1f, 0.5f, 0f)]
    public void The_iris_hole_reaches_the_corners_when_open(float size, float aspect, float radius) =>
        Assert.Equal(radius, IrisView.RadiusFor(size, aspect), 4);

    [Fact]
    public void The_iris_cover_is_drawn_only_while_not_fully_open()
    {
        using var game = new AttemptGame();
        var iris = game.hud.GetComponent<IrisView>()!;
        game.hud.SetIrisSize(1f);
        iris.Follow();
        Assert.False(iris.irisShown);
        game.hud.SetIrisSize(0.25f);
        iris.Follow();
        Assert.True(iris.irisShown);
        // The cast keeps the division in floating point; whole-number division would give 0 on a
        // screen taller than wide.
        Assert.Equal(IrisView.RadiusFor(0.25f, (float)Screen.width / Screen.height), iris.irisRadius, 5);
        // Closed is not the same as hidden: the cover stays drawn with a hole of radius 0, and
        // only the fully open iris takes it away.
        game.hud.SetIrisClosed();
        iris.Follow();
        Assert.True(iris.irisShown);
        Assert.Equal(0f, iris.irisRadius);
    }
}
