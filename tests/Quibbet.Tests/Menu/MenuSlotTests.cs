/*
 * Checks what the level and marathon slots of an issue page show for a given saved record, key
 * total and assist setting. Each test starts an AttemptGame, after which the static
 * DataManager.mainMenu and Storage can be used, then changes the record or the settings, and only
 * then calls SetSelectedEpisode and looks at the slots. That order matters, because the slots are
 * read straight after the selection with no frame run in between. In both tables a row is one
 * situation, with its name first so that a failure can say which row broke.
 */
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI;

namespace Quibbet.Tests.Menu;

public sealed class MenuSlotTests
{
    /// <summary>A catalogue whose level 1-21 costs 45 keys (assist price 34) and whose third issue has only 3 levels.</summary>
    private static List<LevelInformation> Catalogue()
    {
        var list = GameFixture.FullCatalogue();
        // The price is pinned so the rows don't hang on the catalogue's own: 40 keys fall short of
        // 45 but cover the assist price of 34, while 60 cover both. Single throws unless exactly
        // one level matches.
        list.Single(l => l.Episode == 1 && l.LevelNumber == 21).Price = 45;
        list.RemoveAll(l => l.Episode == 3 && l.LevelNumber > 3);
        return list;
    }

    /// <summary>
    /// An open bonus slot needs both an unlocked record and enough keys, so 1-21 with 60 keys stays
    /// shut and keeps its label of 45 while its record is locked. The first level of issue 2 is
    /// open with no keys at all, because the price of the issue itself plays no part in its slots.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, bool, bool, bool, string, int> Records => new()
    {
        // what, episode, level, record unlocked, keys held, assist prices, shown, open, price label, keys drawn
        { "the first level of a new game", 1, 1, true, 0, false, true, true, "", 0 },
        { "a level not yet reached", 1, 2, false, 0, false, true, false, "", 0 },
        { "a bonus level short of its price", 1, 21, true, 40, false, true, false, "45", 0 },
        { "the same with the assist price", 1, 21, true, 40, true, true, true, "", 0 },
        { "a level won with all three keys", 1, 3, true, 9, false, true, true, "", 3 },
        { "a bonus level paid for but not reached", 1, 21, false, 60, false, true, false, "45", 0 },
        { "an unlocked level of an issue not yet paid for", 2, 1, true, 0, false, true, true, "", 0 },
        { "a level the third issue does not have", 3, 4, true, 0, false, false, false, "", 0 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_slot_shows_what_the_record_and_the_keys_allow(string what, int episode, int level, bool unlocked, int keys, bool assist,
        bool shown, bool open, string price, int keysDrawn)
    {
        using var game = new AttemptGame(Catalogue());
        var menu = DataManager.mainMenu!;
        MainMenuTests.GiveKeys(keys);
        // Level 3-4 is cut from the catalogue, so a missing record is accepted here and the lock
        // state is set only where one is found.
        if (Storage.GameData.LevelByEpisodeAndLevel(episode, level) is { } record)
        {
            record.unlocked = unlocked;
        }

        Storage.GameSettings.AssistLowerKeyRequirements = assist;
        menu.SetSelectedEpisode(episode);
        var slot = menu.levelSlots.Single(s => s.levelNumber == level);
        Assert.True(shown == slot.gameObject.activeSelf, what);
        // For a hidden slot the remaining columns are not checked, so their values in such a row
        // carry no meaning.
        if (!shown)
        {
            return;
        }

        Assert.True(open == slot.shownOpen, what);
        Assert.Equal(open, slot.interactable);
        Assert.Equal(!open, slot.lockIcon!.activeSelf);
        // A slot without a price label has a null costNumber, which counts as the empty label in
        // the rows.
        Assert.Equal(price, slot.costNumber?.text ?? "");
        Assert.Equal(keysDrawn, slot.keys.Count(k => k!.activeSelf));
    }

    [Fact]
    public void A_locked_regular_slot_shows_no_price_and_the_slots_follow_the_selected_issue()
    {
        using var game = new AttemptGame(Catalogue());
        var menu = DataManager.mainMenu!;
        menu.SetSelectedEpisode(3);
        Assert.Equal(3, menu.levelSlots.Count(s => s.gameObject.activeSelf));
        Assert.Null(menu.levelSlots.Single(s => s.levelNumber == 2).costNumber);
        // Going back from the three-level issue shows that slots hidden for it return, not only
        // that surplus ones disappear.
        menu.SetSelectedEpisode(1);
        Assert.Equal(Data.LevelsPerEpisode, menu.levelSlots.Count(s => s.gameObject.activeSelf));
        Assert.Equal("1", menu.episodeNumberIndicator!.text);
    }

    /// <summary>
    /// Levels done are packed into one number, so 325 is issue 3 level 25 and 220 is issue 2 level
    /// 20. The last two rows differ in 220 alone: once issue 2's bonus levels are open, its level
    /// 25 is required as well, so progress there can shut a marathon that was usable before.
    /// </summary>
    public static TheoryData<string, int, bool, int[], bool, bool, bool, bool, bool> Marathons => new()
    {
        // what, episode, multiple, levels done (as episode*100+level), assist on, hidden, usable, reason shown, which reason: assist (else level 25)
        { "a single marathon before level 25", 1, false, [], false, false, false, true, false },
        { "a single marathon after level 25", 1, false, [125], false, false, true, false, false },
        { "level 25 done with assist mode on", 1, false, [125], true, false, false, true, true },
        { "the multiple marathon of the first issue", 1, true, [125], false, true, true, false, false },
        { "issue 3 with issue 2's bonus open but its level 25 not done", 3, true, [325, 220], false, false, false, true, false },
        { "issue 3 with issue 2's bonus still shut", 3, true, [325], false, false, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Marathons))]
    public void A_marathon_slot_is_usable_only_when_its_levels_are_done_and_assist_is_off(string what, int episode, bool multiple, int[] done, bool assist,
        bool hidden, bool usable, bool reason, bool assistReason)
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        foreach (int code in done)
        {
            Storage.GameData.LevelByEpisodeAndLevel(code / 100, code % 100)!.completed = true;
        }

        Storage.GameSettings.AssistBigKeys = assist;
        menu.SetSelectedEpisode(episode);
        var slot = menu.marathonSlots.Single(s => s.multiple == multiple);
        Assert.True(hidden == slot.Hide, what);
        Assert.True(usable == slot.Usable, what);
        Assert.True(!hidden == slot.gameObject.activeSelf, what); // shown unless it is the multiple slot of episode 1
        // Usable and hidden are separate answers: the multiple slot of issue 1 is usable and has
        // its contents switched on although the slot object itself is off. activeSelf reads an
        // object's own switch and ignores its parents, so both can be checked.
        if (usable)
        {
            Assert.True(slot.contents!.activeSelf, what);
            return;
        }

        Assert.False(slot.contents!.activeSelf);
        Assert.True(reason == slot.lockParent!.gameObject.activeSelf, what);
        // A locked single slot gives one of two reasons, and both texts are checked so that they
        // can't appear together. With level 25 done and assist on, the assist text is the one
        // shown.
        if (reason && !multiple)
        {
            Assert.True(assistReason == slot.turnOffAssistLockText!.activeSelf, what);
            Assert.True(!assistReason == slot.need5LockText!.activeSelf, what);
        }
        else if (reason)
        {
            Assert.True(slot.needPriorLockText!.activeSelf, what);
        }
    }

    [Fact]
    public void A_usable_marathon_slot_shows_its_best_medals_and_none_for_a_marathon_never_run()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        // Finishing level 25 makes the single slot usable. Only the any-key run is then given a
        // medal, which leaves the three-key run as the marathon never run.
        Storage.GameData.LevelByEpisodeAndLevel(2, 25)!.completed = true;
        Storage.GameData.Marathon(2, DataManager.MarathonType.anyKeySingle)!.highestMedalInt = (int)DataManager.Medal.Silver;
        menu.SetSelectedEpisode(2);
        var slot = menu.marathonSlots.Single(s => !s.multiple);
        Assert.Equal(Color.white, slot.anyKeyMedal!.color);
        Assert.Same(Quibbet.Play.Art.MedalArt.AnyKeyMedalSprites()[1], slot.anyKeyMedal.sprite); // silver of the any-key set
        // A missing medal is hidden by zero alpha, so the colour is what tells, not the sprite or
        // the active state.
        Assert.Equal(0f, slot.threeKeyMedal!.color.a);
    }
}
