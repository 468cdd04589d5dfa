/*
 * Runs the main menu inside a game built by AttemptGame and checks how it answers clicks, keys,
 * drags and window resizes: which level starts, which screen and book show, which sounds are asked
 * for. Every test builds its own game, reaches the menu through DataManager.mainMenu and moves
 * time on by ticking, so an assertion placed after a number of ticks is about the state the menu
 * has settled into by then. The helpers at the end work on static state (the progress record and
 * the sound request hook), and the tests call them once the game exists.
 */
using System.Numerics;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Menu;

public sealed class MainMenuTests
{
    [Fact]
    public void A_slot_opens_its_modal_whose_play_pressed_twice_starts_the_level_once_and_further_starts_are_ignored()
    {
        // The modal is reached by clicking the slot rather than by calling the menu, so the test
        // also covers the pointer finding the slot and the play button.
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        menu.StartOnBook(1, false, true, null);
        game.Tick(2);
        menu.CloseModal(); // the book reopens with the last level's modal; the slot opens it again
        game.Tick(2);
        var slot = menu.levelSlots.Single(s => s.levelNumber == 1);
        game.Click(Centre(slot.transform as Engine.UI.RectTransform));
        game.Tick(2);
        Assert.True(menu.levelModalShown);
        Assert.False(menu.isOpeningLevels);
        var play = menu.GetComponent<UI.Views.MenuView>()!.modals!.levelControls.play!;
        var at = Centre(play.transform as Engine.UI.RectTransform);
        game.Click(at);
        game.Click(at);
        // The first press has already put the menu in its opening state, so a direct PlayLevel is
        // refused too. The level itself arrives only later, hence the wait for InLevel.
        Assert.True(menu.isOpeningLevels);
        Assert.False(menu.PlayLevel(1, 1, false));
        Assert.True(game.TickUntil(() => DataManager.InLevel));
        // Ten more ticks give a second load time to show up, had the second press asked for one,
        // before timesLoaded is compared with 1.
        game.Tick(10);
        Assert.Equal(1, game.manager.currentLevel!.timesLoaded);
    }

    [Theory]
    [InlineData(1, 2, false)] // locked: the first level is not done
    [InlineData(2, 1, false)] // the second issue costs keys
    [InlineData(1, 1, true)] // no recorded run to replay yet
    [InlineData(4, 1, false)] // no such episode
    [InlineData(1, 26, false)] // no such level
    public void Levels_that_cannot_be_played_do_not_start(int episode, int level, bool replay)
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        // A refused start must leave no trace: isOpeningLevels stays false, and the closing
        // PlayLevel(1, 1, false) still succeeds. The row (1, 1, true) differs from that call only
        // in the replay flag, so the flag alone causes its refusal.
        Assert.False(menu.PlayLevel(episode, level, replay));
        Assert.False(menu.isOpeningLevels);
        Assert.True(menu.PlayLevel(1, 1, false));
    }

    [Theory]
    [InlineData(1, 1, false, true)]
    [InlineData(1, 1, true, false)] // done before: straight to the level
    [InlineData(1, 2, false, false)]
    [InlineData(2, 1, false, false)]
    public void Only_the_first_level_of_the_first_issue_not_yet_done_goes_by_the_video_tutorial(int episode, int level, bool completed, bool tutorial)
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        // The flag is set on level 1-1 whatever level the row selects. In the rows for 1-2 and 2-1
        // the first level is therefore not done, and the false answer comes from the selection
        // alone.
        Storage.GameData.LevelByEpisodeAndLevel(1, 1)!.completed = completed;
        // ShowVideoTutorial takes no arguments, so the issue and level it judges must be set on
        // the menu first.
        menu.SetSelectedEpisode(episode);
        menu.levelOnDeck = level;
        Assert.Equal(tutorial, menu.ShowVideoTutorial());
    }

    [Fact]
    public void The_tutorial_branch_loads_the_first_level_until_the_tutorial_video_exists()
    {
        using var game = new AttemptGame();
        // 1-1 is the selection that ShowVideoTutorial answers with true while the level is not
        // done, so this start must still end in the level itself.
        Assert.True(DataManager.mainMenu!.PlayLevel(1, 1, false));
        Assert.True(game.TickUntil(() => DataManager.InLevel));
        Assert.Equal((1, 1), (game.manager.currentLevel!.episode, game.manager.currentLevel.number));
    }

    [Fact]
    public void The_error_modal_shows_its_message_in_capitals_hides_for_an_empty_one_and_Escape_closes_it()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        var sounds = Sounds();
        menu.ErrorModal("Sign-in failed");
        Assert.True(menu.errorShown);
        Assert.Equal("SIGN-IN FAILED", menu.errorMessageText!.text);
        // An empty message is the way to hide the modal. The old text stays behind, so errorShown
        // tells whether the modal is up and the text does not.
        menu.ErrorModal("");
        Assert.False(menu.errorShown);
        Assert.Equal("SIGN-IN FAILED", menu.errorMessageText.text); // hidden, not emptied

        menu.ErrorModal("again");
        game.Tick(2);
        game.Press(KeyCode.Escape);
        Assert.False(menu.errorShown);
        Assert.False(game.host.application.quitRequested); // Escape closed the modal, not the game
        Assert.Contains(MenuSounds.Back, sounds);
    }

    [Theory]
    [InlineData(0, "000")]
    [InlineData(7, "007")]
    [InlineData(123, "123")]
    public void The_shelf_shows_the_keys_held_in_three_digits(int keys, string shown)
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        // The keys go into the record first, then SetKeys writes the label from it. At three keys
        // a level, 123 keys fill 41 level records, so the total is summed over many levels.
        GiveKeys(keys);
        menu.SetKeys();
        Assert.Equal(shown, menu.totalKeys!.text);
    }

    [Fact]
    public void Every_book_carries_its_standard_and_assist_price()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        menu.SetKeys();
        for (int i = 0; i < Data.EpisodeCount; i++)
        {
            // Prices are looked up by an index from 0 while books are numbered from 1, so index 0
            // belongs to book 1. The invariant culture keeps the expected digits independent of
            // the machine's settings.
            Assert.Equal(Data.StandardEpisodeKeyPrice(i).ToString(System.Globalization.CultureInfo.InvariantCulture), menu.GetBookScript(i + 1)!.stickerCost!.text);
            Assert.Equal(Data.AssistEpisodeKeyPrice(i).ToString(System.Globalization.CultureInfo.InvariantCulture), menu.GetBookScript(i + 1)!.assistStickerCost!.text);
        }
    }

    [Theory]
    [InlineData(1, 14, true, MenuScreen.LevelSelect, 1, 14)]
    [InlineData(2, 23, true, MenuScreen.BonusSelect, 2, 23)]
    [InlineData(2, 5, false, MenuScreen.Shelf, 2, 1)] // the record names an issue the player cannot open: its book stays shut
    public void Back_from_a_level_the_menu_reopens_that_level_s_book(int episode, int level, bool affordable, MenuScreen screen, int book, int onDeck)
    {
        using var game = new AttemptGame();
        if (affordable)
        {
            // The price index counts from 0, so issue 2 asks for StandardEpisodeKeyPrice(1).
            GiveKeys(Data.StandardEpisodeKeyPrice(episode - 1));
        }

        // The record has to name the level before the menu is loaded again, because the new menu
        // picks its book from it.
        Storage.GameData.currentEpisode = episode;
        Storage.GameData.currentLevel = level;
        Storage.GameData.MessageSent(Messages.EpisodeUnlockString(episode), false); // announced earlier
        BackToMenu(game);
        // BackToMenu puts a different menu in place, so the menu is read only after it; one taken
        // earlier would be the old instance.
        var menu = DataManager.mainMenu!;
        game.Tick(2);
        Assert.Equal(screen, menu.screen);
        Assert.Equal(book, menu.SelectedEpisode);
        // An issue that cannot be opened still centres its book, but the level on deck falls back:
        // the record's 2-5 gives book 2 with level 1, not 5.
        Assert.Equal(onDeck, menu.levelOnDeck);
        Assert.True(menu.CenteredOnBook(book));
        Assert.Equal(screen != MenuScreen.Shelf, menu.canOpenLevels);
    }

    [Fact]
    public void Every_menu_action_asks_for_its_sound_after_acting()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        game.Tick(2);
        // Listening starts after the first ticks, so sounds asked for while the menu starts are
        // not in the list. Clearing it before each action lets each comparison with a one-item
        // list also prove that no second sound was asked for.
        var sounds = Sounds();
        menu.OpenEpisodeSelect();
        Assert.Equal([MenuSounds.Generic], sounds);
        menu.dialogue!.Skip(); // the first issue's announcement
        sounds.Clear();
        game.Tick(30);
        menu.GetBookScript(1)!.OpenLevelSelect();
        Assert.Equal([MenuSounds.EpisodeOpen], sounds);
        // The page turn has to finish before Back; a book that is still turning does not close on
        // Escape, as the next test shows.
        game.Tick(60);
        sounds.Clear();
        menu.Back();
        Assert.Equal([MenuSounds.Back], sounds);
        game.Tick(60);
        sounds.Clear();
        menu.OpenAbout();
        Assert.Equal([MenuSounds.EpisodeOpen], sounds); // the title book opens
        sounds.Clear();
        MenuTriggers.PrivacyPolicy();
        Assert.Equal([MenuSounds.Generic], sounds);
        sounds.Clear();
        menu.OpenMainMenu();
        Assert.Equal([MenuSounds.Back], sounds);
        sounds.Clear();
        // Starting a level comes last because it puts the menu in its opening state.
        Assert.True(menu.PlayLevel(1, 1, false));
        Assert.Equal([MenuSounds.PlayLevel], sounds);
    }

    [Fact]
    public void Presses_while_a_book_opens_open_nothing_else_and_Escape_during_the_turn_closes_it_once_it_lies_open()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        // Issue 2 must be affordable before Unlock, so that its book is a real rival to the first
        // one and is not refused merely for being locked.
        GiveKeys(Data.StandardEpisodeKeyPrice(1));
        Storage.GameData.MessageSent(Messages.EpisodeUnlockString(2), false);
        menu.GetBookScript(2)!.Unlock();
        menu.OpenEpisodeSelect();
        menu.dialogue!.Skip();
        game.Tick(30);
        var book = menu.GetBookScript(1)!;
        book.OpenLevelSelect();
        // Three ticks in, the cover is still turning; after 60 it lies open. The presses below
        // must fall between the two.
        game.Tick(3);
        Assert.True(book.turning);
        Assert.False(menu.canOpenLevels); // the slots wait for the pages
        game.Click(Centre(menu.levelSlots.Single(s => s.levelNumber == 1).transform as Engine.UI.RectTransform));
        Assert.False(menu.isOpeningLevels); // the turning cover takes the press
        // These two calls go straight to the books, past the pointer, so the books themselves must
        // refuse them and not just the cover lying on top.
        book.OpenBonusSelect(); // a second press on the turning book
        menu.GetBookScript(2)!.OpenLevelSelect(); // the other book, behind
        Assert.False(menu.inBonus);
        Assert.Equal(1, menu.SelectedEpisode);

        // This press does not shut the book, neither now nor when the turn ends: 60 ticks later it
        // is still open, and a second Escape is needed to return to the shelf.
        game.Press(KeyCode.Escape); // during the turn: waits
        Assert.True(menu.bookOpen);
        game.Tick(60);
        Assert.True(book.isOpen);
        Assert.True(menu.canOpenLevels);
        game.Press(KeyCode.Escape);
        game.Tick(60);
        Assert.Equal(MenuScreen.Shelf, menu.screen);
        Assert.False(menu.canOpenLevels);
        Assert.All(menu.snap!.bookScripts, b => Assert.False(b.hidden));
    }

    [Fact]
    public void A_drag_that_starts_on_a_book_and_leaves_it_scrolls_the_shelf_and_opens_nothing()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        menu.OpenEpisodeSelect();
        menu.dialogue!.Skip();
        game.Tick(30);
        var view = menu.GetComponent<MenuView>()!;
        var start = Centre(view.CoverButton(1).transform as Engine.UI.RectTransform);
        float before = menu.snap!.position;
        game.host.input.Enqueue(InputEvent.PointerDown(game.host.time.realtimeSinceStartup, start));
        // One move of 30 units to the left per tick makes a drag of 300 in all. Each move is
        // queued after its tick, so the tenth is handled by the extra tick below, and the release
        // comes at that same point.
        for (int i = 1; i <= 10; i++)
        {
            game.Tick(1);
            game.host.input.Enqueue(InputEvent.PointerMove(game.host.time.realtimeSinceStartup, start - new Vector2(i * 30f, 0f)));
        }

        game.Tick(1);
        Assert.True(menu.snap.scrolling);
        game.host.input.Enqueue(InputEvent.PointerUp(game.host.time.realtimeSinceStartup, start - new Vector2(300f, 0f)));
        game.Tick(1);
        Assert.False(menu.bookOpen);
        Assert.NotEqual(before, menu.snap.position);
        // Letting go leaves the shelf between books, and it then snaps by itself. A drag to the
        // left from book 1 must settle on book 2 within 240 ticks.
        Assert.True(game.TickUntil(() => !menu.snap.snapping && menu.CenteredOnBook(2), 240), $"the shelf did not snap: {menu.snap.position}");
    }

    [Fact]
    public void A_resize_mid_scroll_keeps_the_shelf_on_its_book()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        menu.OpenEpisodeSelect();
        menu.dialogue!.Skip();
        game.Tick(30);
        menu.LerpToBook(3);
        // Three ticks leave the scroll to book 3 under way when the window turns wide. The later
        // change to a tall window comes with the shelf at rest, so both cases are covered.
        game.Tick(3);
        game.host.screen.SetResolution(1280, 720, false);
        Assert.True(game.TickUntil(() => !menu.snap!.snapping, 120));
        game.Tick(2);
        Assert.True(menu.CenteredOnBook(3));
        game.host.screen.SetResolution(540, 960, false);
        game.Tick(3);
        Assert.True(menu.CenteredOnBook(3));
        Assert.Equal(3, menu.snap!.activeBook);
    }

    [Fact]
    public void A_resize_during_a_page_turn_ends_with_the_book_open_on_its_pages()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        menu.OpenEpisodeSelect();
        menu.dialogue!.Skip();
        game.Tick(30);
        menu.GetBookScript(1)!.OpenLevelSelect();
        game.Tick(5);
        // The layout changes twice, to wide and then to tall, within ten ticks of the press, and
        // the turn must still finish with drawn pages and usable slots.
        game.host.screen.SetResolution(1600, 900, false);
        game.Tick(5);
        game.host.screen.SetResolution(540, 960, false);
        game.Tick(60);
        Assert.Equal(MenuScreen.LevelSelect, menu.screen);
        Assert.True(menu.canOpenLevels);
        Assert.True(menu.GetComponent<MenuView>()!.pagesDrawn);
        Assert.True(menu.snap!.stacked); // the other books lie piled under the open one
        menu.Back();
        game.Tick(60);
        Assert.True(menu.CenteredOnBook(1)); // shut again, the shelf rests on the book
    }

    [Fact]
    public void The_sound_panel_moves_the_volumes_and_saves_the_settings_when_it_closes()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        var view = menu.GetComponent<MenuView>()!;
        MenuTriggers.OpenSoundSettings();
        game.Tick(2);
        Assert.True(menu.soundSettingsShown);
        // The sliders write to the settings in memory at once, before the panel is closed; only
        // the saving waits for that.
        view.musicSlider!.value = 30f;
        view.sfxSlider!.value = 250f; // beyond the slider: held at its end
        Assert.Equal(30, Storage.GameSettings.MusicVolume);
        Assert.Equal(SettingsData.VolumeMax, Storage.GameSettings.SFXVolume);
        // With the file gone, its presence after Escape can only come from the save on closing.
        // Reading it back then shows that the new volume was written.
        File.Delete(game.fixture.settingsPath);
        game.Press(KeyCode.Escape);
        Assert.False(menu.soundSettingsShown);
        Assert.True(File.Exists(game.fixture.settingsPath));
        var saved = RecordSerializer.DeserializeSettings(File.ReadAllBytes(game.fixture.settingsPath));
        Assert.Equal(30, saved.MusicVolume);
    }

    /// <summary>The menu's sound requests from now on.</summary>
    internal static List<string> Sounds()
    {
        var heard = new List<string>();
        // This replaces the one static hook, so a second call takes over and an earlier list stops
        // growing. Only names are kept, in the order asked.
        SoundManager.requested = r => heard.Add(r.name);
        return heard;
    }

    /// <summary>Gives the record at least <paramref name="keys"/> keys, three a level from the first level on.</summary>
    internal static void GiveKeys(int keys)
    {
        foreach (var level in Storage.GameData.levels)
        {
            // With three keys a level, 7 keys become 3, 3, 1 and then 0 for every later level.
            // Earlier values are overwritten, so 0 empties the record, and keys beyond what the
            // levels can hold are dropped.
            int give = Math.Min(Data.KeysPerLevel, keys);
            level.maxKeysCollected = give;
            keys -= give;
        }
    }

    /// <summary>Leaves the first menu of the run (the cover) for the menu as it comes back after a level.</summary>
    internal static void BackToMenu(AttemptGame game)
    {
        // The old menu is kept for comparison because the new one arrives some ticks after
        // LoadMainMenu; waiting only for a menu that is not null could end at once on the old one.
        var old = DataManager.mainMenu;
        game.manager.initialLoad = false;
        game.manager.LoadMainMenu();
        Assert.True(game.TickUntil(() => DataManager.mainMenu is not null && DataManager.mainMenu != old), "the menu did not come back\n" + game.fixture.Problems());
    }

    internal static Vector2 Centre(Engine.UI.RectTransform? rect)
    {
        // Callers pass the result of an "as" cast, so a transform of another type arrives as null
        // and fails here rather than giving a wrong point.
        Assert.NotNull(rect);
        var r = rect.worldRect;
        return new Vector2(r.center.X, r.center.Y);
    }
}
