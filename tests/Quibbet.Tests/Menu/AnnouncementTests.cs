/*
 * Checks how the menu announces what a player has earned, from a queued message to one marked as
 * sent. Most tests queue messages in the stored game data, load a fresh menu with a Reader as its
 * dialogue player, and tick until a dialogue plays. Reader holds that dialogue open until the test
 * calls Skip, which reports its end to the menu. State can therefore be checked before, during and
 * after each announcement.
 */
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI;

namespace Quibbet.Tests.Menu;

public sealed class AnnouncementTests
{
    /// <summary>Plays every dialogue by name and leaves it on screen until the test reads it.</summary>
    private sealed class Reader : IMenuDialogue
    {
        /// <summary>
        /// The menu's callback for the dialogue on screen; null means that none is playing.
        /// </summary>
        private Action? _ended;

        public List<string> played { get; } = [];

        public bool playing => _ended is not null;

        /// <summary>
        /// Play adds the name before it sets the callback, so the list has a last entry whenever
        /// playing is true.
        /// </summary>
        public string? current => playing ? played[^1] : null;

        public void Play(string sceneName, Action ended)
        {
            played.Add(sceneName);
            _ended = ended;
        }

        public void Skip()
        {
            // The field is cleared before the callback runs, because the callback may start the
            // next dialogue through Play. Clearing it afterwards would wipe out that new callback.
            var ended = _ended;
            _ended = null;
            ended?.Invoke();
        }
    }

    /// <summary>Finishes the first issue's level 20 (bonus open) and holds the second issue's price, both queued for announcing.</summary>
    private static void BonusAndIssueEarned()
    {
        MainMenuTests.GiveKeys(Data.StandardEpisodeKeyPrice(1));
        Storage.GameData.LevelByEpisodeAndLevel(1, Data.RegularLevelCount)!.completed = true;
        // Marks the first issue's own announcement as sent. A new profile has it queued, and its
        // intro would otherwise join the two announcements under test.
        Storage.GameData.MessageSent(Messages.EpisodeUnlockString(1), false);
        Storage.GameData.QueueMessage(Messages.BonusUnlockString(1), false);
        Storage.GameData.QueueMessage(Messages.EpisodeUnlockString(2), false);
    }

    /// <summary>
    /// Loads a new menu and gives it a fresh reader. The assignment sits inside the wait's
    /// condition, so the reader is in place on the first check that sees the new menu, before
    /// further ticks can start a dialogue. The test against the old menu comes first, so that one
    /// never receives the reader.
    /// </summary>
    private static Reader MenuWithReader(AttemptGame game)
    {
        var reader = new Reader();
        var old = DataManager.mainMenu;
        game.manager.initialLoad = false;
        game.manager.LoadMainMenu();
        Assert.True(game.TickUntil(() => DataManager.mainMenu is { } m && m != old && (m.dialogue = reader) is not null));
        return reader;
    }

    [Fact]
    public void A_bonus_and_an_issue_earned_together_play_ribbon_then_book_then_dialogues_in_order_each_once()
    {
        using var game = new AttemptGame();
        BonusAndIssueEarned();
        var reader = MenuWithReader(game);
        var menu = DataManager.mainMenu!;
        var book1 = menu.GetBookScript(1)!;
        var book2 = menu.GetBookScript(2)!;

        // The shelf opens with every book shut; no book opens while announcing.
        game.Tick(2);
        Assert.Equal(MenuScreen.Shelf, menu.screen);
        Assert.True(menu.unlocking);
        Assert.True(book1.ribbonReady);
        Assert.False(book2.isUnlocked);
        // Tries to open a book in the middle of the announcements; the request must be ignored.
        book1.OpenLevelSelect();
        Assert.False(menu.bookOpen);

        Assert.True(game.TickUntil(() => reader.playing, 600), "no bonus dialogue");
        Assert.Equal([MainMenu.BonusUnlockedString(1)], reader.played);
        Assert.True(book1.ribbonShown);
        Assert.False(book2.isUnlocked); // the issue waits for the bonus dialogue
        // Ticks on with the bonus dialogue unread: the second issue must wait for the dialogue's
        // end, not for a length of time.
        game.Tick(120);
        Assert.False(book2.isUnlocked);
        reader.Skip();
        Assert.True(Storage.GameData.Sent(Messages.BonusUnlockString(1)));
        Assert.True(menu.unlocking);

        Assert.True(game.TickUntil(() => reader.playing, 600), "no issue dialogue");
        Assert.Equal([MainMenu.BonusUnlockedString(1), MainMenu.IssueIntroString(2)], reader.played);
        Assert.True(book2.isUnlocked);
        Assert.True(menu.CenteredOnBook(2)); // the shelf went to the new book
        // Unlocking ends while the issue's dialogue is still on screen, whereas after the bonus
        // dialogue it was still on, with the issue yet to come.
        Assert.False(menu.unlocking);
        Assert.True(Storage.GameData.Queued(Messages.EpisodeUnlockString(2))); // seen only once read
        reader.Skip();
        Assert.True(Storage.GameData.Sent(Messages.EpisodeUnlockString(2)));

        // The next menu announces nothing again.
        reader = MenuWithReader(game);
        // Gives a repeated announcement ample time to show itself before the list is checked.
        game.Tick(300);
        Assert.Empty(reader.played);
        Assert.False(DataManager.mainMenu!.unlocking);
        Assert.True(DataManager.mainMenu.GetBookScript(2)!.isUnlocked);
    }

    [Fact]
    public void An_announcement_left_unread_plays_again_at_the_next_menu()
    {
        using var game = new AttemptGame();
        BonusAndIssueEarned();
        // With the bonus already sent, the second issue is the only announcement left, so its
        // intro must be the first dialogue played.
        Storage.GameData.MessageSent(Messages.BonusUnlockString(1), false);
        var reader = MenuWithReader(game);
        Assert.True(game.TickUntil(() => reader.playing, 600));
        Assert.Equal([MainMenu.IssueIntroString(2)], reader.played);

        // The first reader's callback is never invoked, so the message stays queued and the new
        // menu has to play it again.
        reader = MenuWithReader(game); // left before reading it, as a quit would
        Assert.True(game.TickUntil(() => reader.playing, 600));
        Assert.Equal([MainMenu.IssueIntroString(2)], reader.played);
    }

    [Fact]
    public void All_keys_and_all_levels_queued_play_the_keys_dialogue_alone_and_mark_both()
    {
        using var game = new AttemptGame();
        Storage.GameData.QueueMessage(Messages.AllKeysCollected, false);
        Storage.GameData.QueueMessage(Messages.AllLevelsComplete, false);
        var reader = MenuWithReader(game);
        Assert.True(game.TickUntil(() => reader.playing, 600));
        reader.Skip();
        // Leaves time for a separate all-levels dialogue to start, which would add a second name
        // to the list.
        game.Tick(60);
        Assert.Equal([MainMenu.AllKeysCollectedScene], reader.played);
        Assert.True(Storage.GameData.Sent(Messages.AllKeysCollected));
        Assert.True(Storage.GameData.Sent(Messages.AllLevelsComplete));
    }

    [Fact]
    public void The_first_issue_is_always_open_and_announced_by_its_dialogue_when_the_shelf_first_opens()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        var reader = new Reader();
        // The menu already exists here, so the reader is set directly. It must be in place before
        // the shelf opens, as the intro plays within that call, without a tick.
        menu.dialogue = reader;
        Assert.True(menu.GetBookScript(1)!.isUnlocked);
        Assert.False(menu.unlocking);
        Assert.True(Storage.GameData.Queued(Messages.EpisodeUnlockString(1)));
        menu.OpenEpisodeSelect();
        Assert.Equal([MainMenu.IssueIntroString(1)], reader.played);
        reader.Skip();
        Assert.True(Storage.GameData.Sent(Messages.EpisodeUnlockString(1)));
        menu.OpenMainMenu();
        menu.OpenEpisodeSelect();
        Assert.Single(reader.played);
    }

    [Fact]
    public void The_assist_button_is_revealed_once_after_the_first_finished_level()
    {
        using var game = new AttemptGame();
        Storage.GameData.QueueMessage(Messages.AssistModeAnimation, false);
        var menu = DataManager.mainMenu!;
        // Queuing the message alone does not show the button; the check below both sets the flag
        // and marks the message as sent.
        Assert.False(menu.anim!.GetBool(MainMenu.ShowAssistButton));
        menu.CheckAssistModeAnimation();
        Assert.True(menu.anim.GetBool(MainMenu.ShowAssistButton));
        Assert.True(Storage.GameData.Sent(Messages.AssistModeAnimation));
    }
}
