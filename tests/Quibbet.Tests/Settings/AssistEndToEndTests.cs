/*
 * Follows the assist speed setting the whole way a player would take it, from the menu's assist
 * page into level 1_1. Input goes through the host's queue as key and pointer events, each
 * followed by a frame so that the game handles it. The stages depend on each other: the intro and
 * the dialogue have to be gone before the cover can be used, and the setting has to be made before
 * the level starts. At the end, game time and physics steps are measured against real time.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Settings;

public sealed class AssistEndToEndTests
{
    [Fact]
    public void Assist_set_on_the_menus_assist_page_slows_level_1_1_and_shows_its_markers()
    {
        using var game = new RealGame();
        var menu = DataManager.mainMenu!;
        var view = EngineObject.FindObjectOfType<MenuView>()!;

        // The first menu of a new profile opens with the intro cutscene over it: Escape skips it.
        var intro = EngineObject.FindObjectOfType<Quibbet.Story.MediaViewer>()!;
        // The key press must wait until the cutscene shows, or there would be nothing for Escape
        // to end.
        Assert.True(game.fixture.RunUntil(() => intro.showing, 300), "no intro cutscene");
        game.host.input.Enqueue(InputEvent.KeyDown(game.host.time.realtimeSinceStartup, KeyCode.Escape));
        game.host.Tick(RealGame.Frame);
        game.host.input.Enqueue(InputEvent.KeyUp(game.host.time.realtimeSinceStartup, KeyCode.Escape));
        Assert.True(game.fixture.RunUntil(() => !intro.showing, 300), "the intro cutscene did not end on Escape");

        Storage.GameData.MessageSent(Messages.AssistModeAnimation, false);
        menu.anim!.SetBool(MainMenu.ShowAssistButton, true);
        // Skips whatever the menu's dialogue is playing, a frame at a time; five rounds are the
        // limit, so a dialogue that never stops cannot hang the test.
        for (int i = 0; i < 5 && menu.dialogue is { playing: true }; i++)
        {
            menu.dialogue.Skip();
            game.host.Tick(RealGame.Frame);
        }

        menu.OpenMainMenu();
        // The focus set next needs a button that is active and a book that has stopped turning, so
        // the test waits for both and not just for the screen's name.
        Assert.True(game.fixture.RunUntil(() => menu.screen == MenuScreen.Cover && menu.titleBook is { turning: false } && view.assistButton!.gameObject.activeInHierarchy, 600), $"no cover: {menu.screen} {menu.dialogue?.playing}");

        // The keyboard's way in: the focus on the cover's ASSIST button, then Enter.
        Engine.UI.EventSystem.current!.SetSelectedGameObject(view.assistButton!.gameObject);
        game.host.input.Enqueue(InputEvent.KeyDown(game.host.time.realtimeSinceStartup, KeyCode.Enter));
        game.host.Tick(RealGame.Frame);
        game.host.input.Enqueue(InputEvent.KeyUp(game.host.time.realtimeSinceStartup, KeyCode.Enter));
        Assert.True(game.fixture.RunUntil(() => menu.screen == MenuScreen.AssistSettings && menu.titleBook is { isOpen: true }, 300), $"{menu.screen} open {menu.titleBook?.isOpen} dialogue {menu.dialogue?.playing} sel {Engine.UI.EventSystem.current?.currentSelectedGameObject?.name}");
        menu.dialogue?.Skip(); // the assist introduction
        game.host.Tick(RealGame.Frame);

        // A click at the slow end of the speed slider's track.
        Rect track = ((Engine.UI.RectTransform)menu.assistSpeedSlider!.transform).worldRect;
        // Two percent in from the left edge, so that the click surely lands on the track; the
        // slider is still expected to give its exact minimum.
        var slowEnd = new Vector2(track.xMin + (track.width * 0.02f), track.center.Y);
        game.host.input.Enqueue(InputEvent.PointerDown(game.host.time.realtimeSinceStartup, slowEnd));
        game.host.Tick(RealGame.Frame);
        game.host.input.Enqueue(InputEvent.PointerUp(game.host.time.realtimeSinceStartup, slowEnd));
        game.host.Tick(RealGame.Frame);
        Assert.Equal(SettingsData.AssistSpeedMin, Storage.GameSettings.AssistSpeed);
        Assert.Equal("50%", menu.assistSpeedIndicator!.text);
        Assert.Equal("ON", menu.assistModeIndicator!.text);
        // The small marker belongs to the cover, so only its own flag is checked while the assist
        // page is open; after the return to the cover it must be active in the hierarchy too.
        Assert.True(menu.assistModeIndicatorSmall!.activeSelf);

        menu.OpenMainMenu();
        game.fixture.RunUntil(() => menu.titleBook is { isOpen: false, turning: false }, 300);
        Assert.True(menu.assistModeIndicatorSmall.activeInHierarchy); // the cover's ASSIST ON marker
        // A new AccessData loads the settings from the platform's storage, which proves that the
        // change was saved and not only kept in memory.
        Assert.Equal(SettingsData.AssistSpeedMin, new AccessData(game.fixture.platform).LoadSettings().AssistSpeed);

        game.Start(1, 1);
        Assert.Equal(0.5f, Time.timeScale, 3);
        // The three clocks are read after the start, so loading the level does not count in the
        // ratios.
        float clockBefore = game.manager.levelTime;
        double realBefore = game.host.time.realtimeSinceStartup;
        long stepsBefore = Time.fixedStepCount;
        for (int i = 0; i < 60; i++)
        {
            game.host.Tick(RealGame.Frame);
        }

        float gameSeconds = game.manager.levelTime - clockBefore;
        double realSeconds = game.host.time.realtimeSinceStartup - realBefore;
        Assert.InRange(gameSeconds / realSeconds, 0.45, 0.55); // half speed
        // Physics keeps its 0.02 s steps of game time: half as many of them per real second.
        Assert.Equal(DataManager.FixedDeltaTime, Time.fixedDeltaTime);
        // At half speed, one real second holds 0.5 s of game time, which is 25 steps of 0.02 s.
        // One step either way is allowed, as a frame may end just before or after a step is due.
        Assert.InRange(Time.fixedStepCount - stepsBefore, 24, 26);

        var hud = EngineObject.FindObjectOfType<HudView>()!;
        Assert.True(hud.assistBadge!.gameObject.activeInHierarchy);
        Assert.Equal(hud.assistBadge.usingColor, hud.assistBadge.image!.color);
    }
}
