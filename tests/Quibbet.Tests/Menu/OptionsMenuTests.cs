/*
 * Drives the settings and assist pages through their sliders, switches and buttons, then compares
 * three places: what the page shows, what Storage holds in memory and what was written to disk.
 * The disk is read by building a second AccessData on the fixture's platform, or by reading the
 * save files directly, so an unsaved change can't pass as a saved one. Pages, dialogue and the
 * reset hold advance only when the test ticks the game, at 60 ticks to the second. The sign-in
 * tests also swap the static GameCenter services and must put them back, or later tests would
 * inherit them.
 */
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Services;
using Quibbet.Tests.Attempt;
using Quibbet.UI;

namespace Quibbet.Tests.Menu;

/// <summary>The settings and assist pages, sign-in and the reset, driven through the menu's own controls.</summary>
public sealed class OptionsMenuTests
{
    /// <summary>
    /// Speed 10 is full speed and reads OFF, while lower steps read as tens of percent, so 7 gives
    /// 70%. Any one of the three settings is enough to turn assist on, which is why the last two
    /// rows are on although their speed still reads OFF.
    /// </summary>
    [Theory]
    [InlineData(10, false, false, "OFF", false)]
    [InlineData(5, false, false, "50%", true)]
    [InlineData(7, false, false, "70%", true)]
    [InlineData(10, true, false, "OFF", true)]
    [InlineData(10, false, true, "OFF", true)]
    public void The_assist_page_shows_the_speed_and_whether_assist_is_on(int speed, bool lowerKeys, bool bigKeys, string speedText, bool on)
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        menu.OpenAssistSettings();
        game.Tick(2);

        // Values go in through the controls and not through Storage, so the listeners that write
        // the settings and redraw the page are part of what is tested.
        menu.assistSpeedSlider!.value = speed;
        menu.assistLowerKeyRequirementToggle!.isOn = lowerKeys;
        menu.assistBigKeysToggle!.isOn = bigKeys;

        var settings = Storage.GameSettings;
        Assert.Equal((speed, lowerKeys, bigKeys, on), (settings.AssistSpeed, settings.AssistLowerKeyRequirements, settings.AssistBigKeys, settings.UsingAssist));
        Assert.Equal(speedText, menu.assistSpeedIndicator!.text);
        Assert.Equal(on ? "ON" : "OFF", menu.assistModeIndicator!.text);
        Assert.Equal(on ? menu.assistModeOnColor : menu.assistModeOffColor, menu.assistModeIndicator.color);
        Assert.Equal(on, menu.assistModeTurnOffButton!.activeSelf);
        Assert.Equal(on, menu.assistModeIndicatorSmall!.activeSelf);
        Assert.Equal(!on, menu.assistModeChangeSettingsText!.activeSelf);
        Assert.Equal(on ? MainMenu.CoverAssistOn : MainMenu.CoverAssistOff, menu.coverPicture);
        Assert.Equal(on ? MainMenu.AssistButtonOnSprites : 0, menu.assistButtonSprite);
        // The stickers on the books follow the lower key requirement alone. At speed 5 assist is
        // on, yet no book carries a sticker.
        Assert.All(menu.snap!.bookScripts, b => Assert.Equal(lowerKeys, b.assistSticker!.activeSelf));

        // Turning assist off has to clear all three settings and also move the slider back to its
        // top, or the control would disagree with the stored speed.
        menu.AssistModeTurnOff();
        Assert.False(settings.UsingAssist);
        Assert.Equal("OFF", menu.assistModeIndicator.text);
        Assert.Equal(SettingsData.AssistSpeedMax, menu.assistSpeedSlider.value);
    }

    /// <summary>
    /// The slider runs from 5 to 10, so a stored 0 shows as 5 and a stored 99 as 10. The value is
    /// written straight into the settings because the slider itself could not produce it.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(99, 10)]
    public void A_stored_speed_outside_the_range_puts_the_slider_at_its_nearest_end(int stored, int slider)
    {
        using var game = new AttemptGame();
        Storage.GameSettings.AssistSpeed = stored;
        DataManager.mainMenu!.OpenAssistSettings();
        Assert.Equal(slider, DataManager.mainMenu.assistSpeedSlider!.value);
    }

    [Fact]
    public void The_assist_introduction_plays_at_the_first_opening_only_and_leaving_the_page_saves_the_settings()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        menu.OpenAssistSettings();
        game.Tick(60);
        Assert.Equal(MenuScreen.AssistSettings, menu.screen);
        // The introduction may already have ended by now, so a null dialogue is accepted.
        menu.dialogue?.Skip();
        menu.assistSpeedSlider!.value = 6;
        // Leaving the page is what triggers the save. The speed of 6 and the seen mark are looked
        // for on disk further down, and nothing in this test saves explicitly.
        menu.OpenMainMenu();
        game.Tick(60);
        menu.OpenAssistSettings();
        game.Tick(5);

        // Two openings with one logged announcement show that the second did not replay the
        // introduction.
        Assert.Equal(1, game.fixture.CountLogged(MainMenu.AnnouncementLine + MainMenu.AssistIntroScene));
        var saved = new AccessData(game.fixture.platform).LoadSettings();
        Assert.Equal(6, saved.AssistSpeed);
        Assert.True(saved.AssistHasSeenIntro);
    }

    /// <summary>
    /// Forty keys lie between the assist price of 35 and the standard 45, so the switch alone
    /// decides whether book 2 can open. Opening waits until the shelf is on screen, whereas locking
    /// happens on the assist page within two ticks and comes with a warning.
    /// </summary>
    [Fact]
    public void Lowering_the_requirement_announces_the_episode_it_opens_and_restoring_it_locks_the_book_again()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        MainMenuTests.GiveKeys(40); // standard price 45, assist price 35
        menu.OpenAssistSettings();
        menu.assistLowerKeyRequirementToggle!.isOn = true;
        game.Tick(30);
        Assert.False(menu.GetBookScript(2)!.isUnlocked); // waits for the shelf

        menu.OpenMainMenu();
        game.Tick(30);
        menu.OpenEpisodeSelect();
        string announced = MainMenu.AnnouncementLine + MainMenu.IssueIntroString(2);
        // The condition also acts: it skips whatever dialogue is showing on each pass, so that
        // earlier lines don't hold up the announcement. It gives up after 900 ticks, about 15
        // seconds, and then reports the fixture's problems.
        Assert.True(game.TickUntil(() => { menu.dialogue?.Skip(); return game.fixture.CountLogged(announced) > 0; }, 900), game.fixture.Problems());
        Assert.True(menu.GetBookScript(2)!.isUnlocked);

        menu.OpenMainMenu();
        game.Tick(30);
        menu.OpenAssistSettings();
        menu.assistLowerKeyRequirementToggle.isOn = false;
        game.Tick(2);
        Assert.False(menu.GetBookScript(2)!.isUnlocked);
        Assert.Equal(1, game.fixture.CountLogged(MainMenu.AnnouncementLine + MainMenu.AssistLowerKeyReqWarningScene));
    }

    [Fact]
    public void Keys_exactly_at_the_assist_price_lose_the_book_when_the_standard_prices_return()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        // Holding exactly the assist price is the boundary case: it is enough under assist but
        // below the standard price, so the book must be lost again.
        MainMenuTests.GiveKeys(Data.AssistEpisodeKeyPrice(1));
        menu.OpenAssistSettings();
        menu.assistLowerKeyRequirementToggle!.isOn = true;
        // The book is unlocked directly to skip the trip to the shelf, because only the way back
        // is under test.
        menu.GetBookScript(2)!.Unlock();
        game.Tick(2);
        menu.AssistModeTurnOff();
        game.Tick(2);
        Assert.False(menu.GetBookScript(2)!.isUnlocked);
        Assert.Equal(1, game.fixture.CountLogged(MainMenu.AnnouncementLine + MainMenu.AssistLowerKeyReqWarningScene));
    }

    /// <summary>
    /// No tick runs between the four changes, so each one meets the state its predecessor left in
    /// the same frame. The last change is off, so neither a pending unlock nor its waiting flag may
    /// remain.
    /// </summary>
    [Fact]
    public void Switching_the_lower_requirement_on_and_off_quickly_leaves_no_unlock_routine()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        MainMenuTests.GiveKeys(40);
        menu.OpenAssistSettings();
        var toggle = menu.assistLowerKeyRequirementToggle!;
        toggle.isOn = true;
        toggle.isOn = false;
        toggle.isOn = true;
        toggle.isOn = false;
        // Kill returns how many routines it stopped, so zero means that none with this tag was
        // still running.
        Assert.Equal(0, Routines.Kill(MainMenu.AssistUnlockTag));
        Assert.False(menu._waitForAssistUnlocked);
    }

    [Fact]
    public void The_settings_switches_write_the_record_and_the_haptics_switch_hides_without_a_rumbling_pad()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        // Set before the page opens, so the switch has to pick up the stored value and can't pass
        // by showing its default.
        Storage.GameSettings.ShowTutorials = false;
        menu.OpenSettings();
        game.Tick(60);
        Assert.Equal(MenuScreen.Settings, menu.screen);
        Assert.False(menu.tutorialToggle!.isOn);
        Assert.False(menu.hapticsToggle!.gameObject.activeSelf);
        Assert.False(menu.hapticsLabel!.activeSelf);

        menu.tutorialToggle.isOn = true;
        menu.lowPowerToggle!.isOn = true;
        menu.fullScreenToggle!.isOn = true;
        Assert.True(Storage.GameSettings.ShowTutorials);
        Assert.True(Storage.GameSettings.LowPower);
        Assert.True(Storage.GameSettings.FullScreen);
        // The full screen switch acts on the screen at once as well as on the record.
        Assert.True(Screen.fullScreen);

        // Cancel leads from the settings back to the cover and saves on the way, which the reload
        // below depends on.
        menu.OnCancel(new Engine.UI.BaseEventData());
        game.Tick(60);
        Assert.Equal(MenuScreen.Cover, menu.screen);
        var saved = new AccessData(game.fixture.platform).LoadSettings();
        Assert.Equal((true, true, true), (saved.ShowTutorials, saved.LowPower, saved.FullScreen));
    }

    /// <summary>
    /// Runs a sign-in that succeeds, a sign-out and then a sign-in that fails. Of the two buttons,
    /// index 1 shows while signed in and index 0 while signed out.
    /// </summary>
    [Fact]
    public void A_failed_sign_in_shows_the_error_in_capitals_clears_the_waiting_indicator_and_keeps_the_choice_off()
    {
        var held = new ScriptedServices { holdSignIn = true };
        // The scripted services are installed before the game starts and hold each sign-in until
        // Answer is called, so the state in between can be examined. The game is declared inside
        // the try block and is therefore disposed before the finally block restores the services.
        GameCenter.UseServices(() => held);
        try
        {
            using var game = new AttemptGame();
            var menu = DataManager.mainMenu!;
            menu.SignGooglePlayIn();
            held.Answer(true);
            menu.OpenSettings();
            Assert.True(menu.googlePlaySignInOutButtons[1]!.activeSelf);

            menu.SignGooglePlayOutConfirmModal();
            Assert.True(menu.signOutConfirmShown);
            menu.SignGooglePlayComplete();
            Assert.False(held.Authenticated);
            Assert.False(Storage.GameSettings.UseGPGS);
            Assert.True(menu.googlePlaySignInOutButtons[0]!.activeSelf);

            menu.SignGooglePlayIn();
            Assert.True(game.hud.anim!.GetBool(LevelUI.Waiting));
            // The choice is stored as on before the answer arrives, so the failure has to undo it
            // on disk as well as in memory.
            Assert.True(new AccessData(game.fixture.platform).LoadSettings().UseGPGS); // saved at once
            held.Answer(false);

            Assert.False(game.hud.anim.GetBool(LevelUI.Waiting));
            Assert.True(menu.errorShown);
            Assert.Equal(GameCenter.LoginFailedText.ToUpperInvariant(), menu.errorMessageText!.text);
            Assert.False(new AccessData(game.fixture.platform).LoadSettings().UseGPGS);
            Assert.True(menu.googlePlaySignInOutButtons[0]!.activeSelf);
        }
        finally
        {
            GameCenter.UseServices(null);
        }
    }

    /// <summary>
    /// Starting a level closes the menu while a sign-in is still pending. The late refusal must
    /// then switch the stored choice off, save it and log the error without touching a menu that is
    /// gone.
    /// </summary>
    [Fact]
    public void A_sign_in_answer_after_the_menu_has_closed_is_kept_without_a_menu()
    {
        var held = new ScriptedServices { holdSignIn = true };
        GameCenter.UseServices(() => held);
        try
        {
            using var game = new AttemptGame();
            DataManager.mainMenu!.SignGooglePlayIn();
            game.StartLevel(1, 1);
            Assert.Null(MainMenu.script);

            held.Answer(false);
            game.Tick(2);

            Assert.False(Storage.GameSettings.UseGPGS);
            Assert.False(new AccessData(game.fixture.platform).LoadSettings().UseGPGS);
            Assert.Equal(1, game.fixture.CountLogged(GameCenter.LoginFailedText));
            Assert.True(DataManager.InLevel);
        }
        finally
        {
            GameCenter.UseServices(null);
        }
    }

    [Fact]
    public void Letting_go_of_yes_before_the_hold_ends_resets_nothing()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        MainMenuTests.GiveKeys(50);
        menu.ShowResetConfirmModal();
        menu.ResetModalHold();
        game.Tick((int)(MainMenu.ResetHoldSeconds * 60 * 0.5f));
        menu.ResetModalOff();
        // Waits twice the full hold after the release, so a timer that kept running would have
        // finished and wiped the 50 keys.
        game.Tick((int)(MainMenu.ResetHoldSeconds * 60 * 2));

        Assert.Equal(50, Storage.GameData.TotalKeys());
        Assert.Equal(ResetModalState.Idle, menu.resetState);
        Assert.True(menu.resetModalShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a damaged backup is simply replaced
    public void A_held_reset_leaves_a_fresh_shelf_and_the_old_progress_as_the_backup(bool damagedBackup)
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        MainMenuTests.GiveKeys(Data.StandardEpisodeKeyPrice(2));
        Storage.GameData.LevelByEpisodeAndLevel(1, Data.RegularLevelCount)!.completed = true;
        Storage.GameData.MessageSent(Messages.EpisodeUnlockString(1), false);
        Assert.True(Storage.SaveData());
        // Taken right after the save, these bytes are what the backup must equal once the reset
        // has replaced the main file.
        byte[] oldProgress = File.ReadAllBytes(game.fixture.savePath);
        if (damagedBackup)
        {
            File.WriteAllBytes(game.fixture.saveBackupPath, [9, 9, 9]);
        }

        // Every book is opened and given a ribbon, so the reset has something to undo and a shelf
        // left as it was would fail.
        foreach (var book in menu.snap!.bookScripts)
        {
            book.Unlock();
            book.ShowRibbon();
        }

        menu.ShowResetConfirmModal();
        menu.ResetModalHold();
        // Ten ticks beyond the hold leave room for the reset to finish after the timer runs out.
        game.Tick((int)(MainMenu.ResetHoldSeconds * 60) + 10);

        Assert.Equal(ResetModalState.Done, menu.resetState);
        Assert.Equal("000", menu.totalKeys!.text);
        Assert.Equal(0, Storage.GameData.TotalKeys());
        Assert.Equal([true, false, false], menu.snap.bookScripts.Select(b => b.isUnlocked).ToArray());
        menu.ResetModalClose();
        menu.OpenEpisodeSelect();
        game.Tick(60);
        Assert.All(menu.snap.bookScripts, b => Assert.False(b.ribbonShown));
        Assert.Equal(1, game.fixture.CountLogged(MainMenu.AnnouncementLine + MainMenu.IssueIntroString(1))); // episode 1's introduction again
        // The comparison is byte for byte, so the backup has to be the old file itself, also when
        // a damaged one was in its place.
        Assert.Equal(oldProgress, File.ReadAllBytes(game.fixture.saveBackupPath));
        var written = RecordSerializer.DeserializeData(File.ReadAllBytes(game.fixture.savePath));
        Assert.Equal(0, written.TotalKeys());
        Assert.Contains(Messages.EpisodeUnlockString(1), written.MessageQueue);
    }

    [Fact]
    public void A_reset_while_saves_fail_changes_nothing_and_shows_the_low_storage_warning()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        MainMenuTests.GiveKeys(50);
        Assert.True(Storage.SaveData());
        byte[] before = File.ReadAllBytes(game.fixture.savePath);
        var record = Storage.GameData;
        // Storage runs out only after one good save, so there is a file on disk to compare with.
        // The reset has to save before it gives up the old record, which is why the same object
        // must still be in use afterwards.
        game.fixture.platform.freeMegabytes = 0;

        menu.ShowResetConfirmModal();
        menu.ResetModalHold();
        game.Tick((int)(MainMenu.ResetHoldSeconds * 60) + 10);

        Assert.Same(record, Storage.GameData);
        Assert.Equal(50, Storage.GameData.TotalKeys());
        Assert.Equal(before, File.ReadAllBytes(game.fixture.savePath));
        Assert.True(Storage.Manager!.lowStorageShown);
        Assert.Equal(1, game.fixture.CountLogged(MainMenu.ResetNotSavedLine));
        Assert.NotEqual(ResetModalState.Done, menu.resetState);
    }
}
