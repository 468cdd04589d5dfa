using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Attempt;

/// <summary>
/// The game's one input route: the pointer goes to the topmost control drawn, the keyboard and
/// the gamepad to the control with the focus, through the engine's event system.
/// </summary>
public sealed class InputRouteTests
{
    private static HudView View() => EngineObject.FindObjectOfType<HudView>()!;

    private static string Focused => EventSystem.current.currentSelectedGameObject?.name ?? "";

    private static void Click(AttemptGame game, Engine.Rect area) => Click(game, area.center);

    private static void Click(AttemptGame game, Vector2 fraction)
    {
        var at = new Vector2(fraction.X * Screen.width, fraction.Y * Screen.height);
        double now = game.host.time.realtimeSinceStartup;
        game.host.input.Enqueue(InputEvent.PointerDown(now, at));
        game.host.input.Enqueue(InputEvent.PointerUp(now, at));
        game.Tick(1);
    }

    [Fact]
    public void Resume_behind_the_low_storage_warning_does_not_unpause_and_the_warning_keeps_the_focus()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        game.Press(KeyCode.Escape);
        Assert.True(game.manager.paused);
        game.Tick(1);
        Assert.Equal("Right Button", Focused); // the pause panel's Resume

        var warning = EngineObject.FindObjectOfType<LowStoragePanel>()!;
        warning.SetLowStorage(true);
        game.Tick(2);
        Click(game, HudView.PanelRightArea); // where Resume is drawn, under the warning
        Click(game, HudView.PanelLeftArea); // where Restart is drawn
        Assert.True(game.manager.paused);
        Assert.False(game.manager.restarting);
        Assert.Equal(warning.button!.gameObject, EventSystem.current.currentSelectedGameObject);
        Assert.True(((ComicButton)warning.button).focusShown);
        game.Press(KeyCode.Escape); // back does not reach the level beneath either
        game.Press(KeyCode.Left);
        game.Tick(2);
        Assert.True(game.manager.paused);
        Assert.Equal(warning.button.gameObject, EventSystem.current.currentSelectedGameObject);

        warning.SetLowStorage(false);
        Assert.Equal("Right Button", Focused); // the focus goes back where it was
        game.Press(KeyCode.Enter);
        Assert.False(game.manager.paused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Keyboard_and_gamepad_walk_the_pause_panel_with_a_visible_focus(bool gamepad)
    {
        KeyCode back = gamepad ? KeyCode.GamepadB : KeyCode.Escape;
        KeyCode left = gamepad ? KeyCode.GamepadLeft : KeyCode.Left;
        KeyCode right = gamepad ? KeyCode.GamepadRight : KeyCode.Right;
        KeyCode confirm = gamepad ? KeyCode.GamepadA : KeyCode.Enter;
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        var view = View();
        Assert.Equal("Polarity Button", Focused); // in play the focus is on the tap

        game.Press(back);
        game.Tick(1);
        Assert.True(game.manager.paused);
        var (leftButton, middleButton, rightButton) = view.panelControls;
        Assert.Equal(rightButton!.gameObject, EventSystem.current.currentSelectedGameObject);
        Assert.True(rightButton.focusShown);

        game.Press(left);
        game.Tick(1);
        Assert.Equal(middleButton!.gameObject, EventSystem.current.currentSelectedGameObject);
        Assert.True(middleButton.focusShown);
        Assert.False(rightButton.focusShown);
        game.Press(left);
        game.Press(left); // the panel's edge: the focus stays, never onto the HUD beneath
        game.Tick(1);
        Assert.Equal(leftButton!.gameObject, EventSystem.current.currentSelectedGameObject);
        game.Press(right);
        game.Press(confirm); // Menu: first the confirmation
        game.Tick(1);
        Assert.Equal(2, view.panelShown);
        Assert.Equal(rightButton.gameObject, EventSystem.current.currentSelectedGameObject); // its default is Resume again

        game.Press(back); // closes the confirmation
        game.Tick(1);
        Assert.Equal(1, view.panelShown);
        game.Press(back); // resumes
        game.Tick(1);
        Assert.False(game.manager.paused);
        Assert.Equal("Polarity Button", Focused);

        int taps = game.manager.currentLevel!.totalTaps;
        game.Press(gamepad ? KeyCode.GamepadA : KeyCode.Space);
        Assert.Equal(taps + 1, game.manager.currentLevel!.totalTaps);
    }

    [Fact]
    public void A_press_on_the_polarity_button_taps_at_once_with_its_own_time_and_none_is_lost()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        var button = View().polarityButton!;
        var at = new Vector2(0.5f * Screen.width, 0.3f * Screen.height);
        double now = game.host.time.realtimeSinceStartup;

        // Held down: the tap happens on the press, not on a release.
        game.host.input.Enqueue(InputEvent.PointerDown(now - 0.013, at));
        game.Tick(1);
        Assert.Equal(1, button.taps);
        Assert.Equal(now - 0.013, button.lastTapTime);
        Assert.Single(game.manager._currentLevelTaps!);

        // Released, pressed and released again, and Space, all within one frame: two more taps, each at its own time.
        game.host.input.Enqueue(InputEvent.PointerUp(now + 0.001, at));
        game.host.input.Enqueue(InputEvent.PointerDown(now + 0.004, at));
        game.host.input.Enqueue(InputEvent.PointerUp(now + 0.005, at));
        game.host.input.Enqueue(InputEvent.KeyDown(now + 0.009, KeyCode.Space));
        game.Tick(1);
        Assert.Equal(3, button.taps);
        Assert.Equal(now + 0.009, button.lastTapTime);
        Assert.Equal(3, game.manager._currentLevelTaps!.Count);
    }

    [Fact]
    public void Under_the_pause_panel_neither_a_click_nor_Space_taps_and_the_pause_button_is_covered()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        Click(game, HudView.PauseArea);
        Assert.True(game.manager.paused);
        game.Tick(1);
        Click(game, new Vector2(0.5f, 0.1f)); // the polarity button's place, under the panel's shade
        Click(game, HudView.PauseArea); // the pause button's place, under the shade too
        game.Tap();
        game.Tick(1);
        Assert.True(game.manager.paused);
        Assert.Empty(game.manager._currentLevelTaps!);
        Assert.Equal(0, View().polarityButton!.taps);
    }

    [Fact]
    public void The_completion_panel_offers_next_and_a_replay_s_offers_restart()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        game.Tap();
        Assert.True(game.TickUntil(() => game.manager.levelCompleted));
        game.Tick(1);
        Assert.Equal(3, View().panelShown);
        Assert.Equal("Right Button", Focused);
        game.manager.LoadMainMenu();
        Assert.True(game.TickUntil(() => DataManager.mainMenu is not null));
        game.Tick(1);
        game.StartLevel(1, 1, replay: true);
        Assert.True(game.TickUntil(() => game.manager.levelCompleted));
        game.Tick(1);
        Assert.Equal("", View().panelButtons.right);
        Assert.Equal("Left Button", Focused);
    }

    [Fact]
    public void The_menu_walks_by_keys_from_the_cover_to_a_book_and_back_out_to_quitting()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        game.Tick(2);
        Assert.Equal(MenuScreen.Cover, menu.screen);
        Assert.Equal("Start", Focused);
        game.Press(KeyCode.Enter);
        game.Tick(2);
        Assert.Equal(MenuScreen.Shelf, menu.screen);
        Assert.Equal("Read On", Focused); // the first issue's announcement takes the focus
        game.Press(KeyCode.Enter);
        game.Tick(2);
        Assert.True(Storage.GameData.Sent(Messages.EpisodeUnlockString(1)));
        Assert.Equal("Cover", Focused);
        Assert.Equal("Book 1", EventSystem.current.currentSelectedGameObject!.transform.parent!.parent!.name);

        game.Press(KeyCode.Right); // the arrows page through the shelf
        game.Tick(60);
        Assert.True(menu.CenteredOnBook(2));
        game.Press(KeyCode.Enter); // a locked book stays shut
        game.Tick(40);
        Assert.Equal(MenuScreen.Shelf, menu.screen);
        game.Press(KeyCode.Left);
        game.Tick(60);
        Assert.True(menu.CenteredOnBook(1));
        game.Press(KeyCode.Enter);
        game.Tick(60);
        Assert.Equal(MenuScreen.LevelSelect, menu.screen);
        Assert.True(menu.canOpenLevels);
        Assert.Equal("Slot", Focused); // level 1's slot
        Assert.Equal(1, EventSystem.current.currentSelectedGameObject!.GetComponent<LevelSlotButton>()!.levelNumber);

        game.Press(KeyCode.Escape); // closes the book
        game.Tick(60);
        Assert.Equal(MenuScreen.Shelf, menu.screen);
        Assert.False(menu.canOpenLevels);
        game.Press(KeyCode.Escape); // the shelf back to the cover
        game.Tick(2);
        Assert.Equal(MenuScreen.Cover, menu.screen);
        Assert.False(game.host.application.quitRequested);
        game.Press(KeyCode.Escape); // the cover quits
        Assert.True(game.host.application.quitRequested);
    }
}
