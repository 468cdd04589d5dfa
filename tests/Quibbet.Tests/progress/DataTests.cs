/*
 * Pins down the rules of the progress record: key sums, episode unlocking, level lookup, scores,
 * marathons, queued messages and assist settings. The constructor adds a Storage component to the
 * fixture's engine, after which the tests change and read the record through Storage.GameData.
 * Most expectations come from editing level entries directly and then asking the record for its
 * totals. The message tests also look at the save file, to tell a change that was written from one
 * that was not.
 */
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.Tests.Progress;

public sealed class DataTests : IDisposable
{
    private readonly GameFixture _game = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture already exists when the
    /// Storage component is added.
    /// </summary>
    public DataTests()
    {
        new GameObject("Storage").AddComponent<Storage>();
    }

    /// <summary>
    /// Reads Storage.GameData on each use instead of keeping a reference, so the tests follow
    /// whatever record Storage currently holds.
    /// </summary>
    private static Data Record => Storage.GameData;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_new_record_holds_nothing_but_the_first_episode()
    {
        Assert.Equal(0, Record.TotalKeys());
        Assert.Equal([1], Record.UnlockedEpisodes());
        Assert.Equal(1, Record.HighestEpisodeUnlocked());
        Assert.Empty(Record.UnlockedBonuses());
        Assert.Equal(0, Record.EpisodeProgress(1));
        Assert.Null(Record.FastestTime());
        // 3 episodes of 25 levels with 3 keys each: 3 × 25 × 3 = 225.
        Assert.Equal(225, Record.MaxKeysPossible);
        Assert.Equal(0f, Record.GameCompletionPercentage);
        Assert.False(Record.AllLevelsCompleted);
        Assert.Equal(0, Record.EpisodeOnlyUnlockedInAssist);
    }

    /// <summary>
    /// Normal play opens episode 2 at 45 keys, while assist opens it at 35 and episode 3 at 75. The
    /// last column names the episode that only assist would open, or 0 for none. With assist off,
    /// holding exactly 35 still gives 0, while 40 gives 2 and 76 gives 3.
    /// </summary>
    [Theory]
    [InlineData(44, false, new[] { 1 }, 2)]
    [InlineData(45, false, new[] { 1, 2 }, 0)]
    [InlineData(90, false, new[] { 1, 2, 3 }, 0)]
    [InlineData(35, true, new[] { 1, 2 }, 0)]
    [InlineData(34, true, new[] { 1 }, 0)]
    [InlineData(75, true, new[] { 1, 2, 3 }, 0)]
    [InlineData(40, false, new[] { 1 }, 2)]
    [InlineData(35, false, new[] { 1 }, 0)]
    [InlineData(76, false, new[] { 1, 2 }, 3)]
    public void Keys_held_open_episodes_by_the_price_table_in_use(int keys, bool assist, int[] episodes, int onlyInAssist)
    {
        GiveKeys(keys);
        Storage.GameSettings.AssistLowerKeyRequirements = assist;

        Assert.Equal(keys, Record.TotalKeys());
        Assert.Equal(episodes, Record.UnlockedEpisodes());
        Assert.Equal(episodes[^1], Record.HighestEpisodeUnlocked());
        Assert.Equal(onlyInAssist, Record.EpisodeOnlyUnlockedInAssist);
    }

    [Fact]
    public void Key_sums_split_by_episode_and_by_regular_and_bonus_levels()
    {
        // Level 20 counts as regular and level 21 as bonus, so episode 1 has 3 + 2 = 5 keys, of
        // which TotalKeysForEpisode reports only the regular 3. The single key in episode 2 brings
        // the overall total to 6.
        Record.LevelByEpisodeAndLevel(1, 20)!.maxKeysCollected = 3;
        Record.LevelByEpisodeAndLevel(1, 21)!.maxKeysCollected = 2;
        Record.LevelByEpisodeAndLevel(2, 1)!.maxKeysCollected = 1;

        Assert.Equal(6, Record.TotalKeys());
        Assert.Equal(5, Record.TotalKeys(1));
        Assert.Equal(3, Record.TotalKeysForEpisode(1));
        Assert.Equal(2, Record.TotalKeysForEpisodeBonusLevels(1));
        Assert.Equal(1, Record.TotalKeys(2));
        Assert.Equal(6f / 225f, Record.GameCompletionPercentage);
    }

    /// <summary>
    /// For 10 the exact value is 7.5, giving 8; for 7 it is 5.25, giving 6; for 4 it is exactly 3.
    /// Rounding up keeps a price of 1 from becoming free.
    /// </summary>
    [Theory]
    [InlineData(10, 8)]
    [InlineData(7, 6)]
    [InlineData(0, 0)]
    [InlineData(4, 3)]
    [InlineData(1, 1)]
    public void The_assist_price_is_three_quarters_rounded_up(int price, int assistPrice)
    {
        var info = new LevelInformation { Price = price };
        Assert.Equal(assistPrice, info.AssistPrice);
        Assert.Equal(price, info.CurrentPrice);
        // CurrentPrice follows the setting at the moment it is read, so the same entry changes
        // price without being rebuilt.
        Storage.GameSettings.AssistLowerKeyRequirements = true;
        Assert.Equal(assistPrice, info.CurrentPrice);
    }

    /// <summary>
    /// The index is (episode - 1) × 25 + (level - 1): episode 2, level 1 gives 25 and episode 3,
    /// level 25 gives 74. An index of -1 marks a level that must not be found.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 25)]
    [InlineData(3, 25, 74)]
    [InlineData(4, 1, -1)]
    [InlineData(1, 26, 25)]
    public void A_level_entry_sits_at_its_catalogue_position(int episode, int level, int index)
    {
        var entry = Record.LevelByEpisodeAndLevel(episode, level);
        if (index < 0)
        {
            Assert.Null(entry);
        }
        else if (level > Data.LevelsPerEpisode)
        {
            // Level 26 of episode 1 would sit where episode 2, level 1 is: there is no such level.
            Assert.Null(entry);
        }
        else
        {
            // It has to be the same object, not an equal one, because other tests change the
            // record through the entry this lookup returns.
            Assert.Same(Record.levels[index], entry);
        }
    }

    [Fact]
    public void A_record_of_a_catalogue_with_gaps_still_finds_each_level()
    {
        // The first fixture is taken down before another is built. The class's Dispose will call
        // it again at the end, so disposing a fixture twice has to be harmless.
        _game.Dispose();
        // With only three levels, episode 2, level 1 sits at index 2 instead of 25, so position
        // arithmetic alone would miss it. Episode 1, level 3 would fall on that same index 2 and
        // must still give null.
        using var game = new GameFixture([
            new LevelInformation { Episode = 1, LevelNumber = 1 },
            new LevelInformation { Episode = 1, LevelNumber = 2 },
            new LevelInformation { Episode = 2, LevelNumber = 1 },
        ]);
        var data = new AccessData().CreateNewGameData();

        Assert.Same(data.levels[2], data.LevelByEpisodeAndLevel(2, 1));
        Assert.Null(data.LevelByEpisodeAndLevel(1, 3));
    }

    /// <summary>
    /// Level 20 leads to bonus level 21, and level 25 to the next episode's first level. The zeros
    /// in the last case stand for null, as nothing follows the final level.
    /// </summary>
    [Theory]
    [InlineData(1, 25, 2, 1)]
    [InlineData(1, 3, 1, 4)]
    [InlineData(2, 20, 2, 21)]
    [InlineData(3, 25, 0, 0)]
    public void The_next_level_follows_on_into_the_next_episode(int episode, int level, int nextEpisode, int nextLevel)
    {
        Record.currentEpisode = episode;
        Record.currentLevel = level;
        var next = Record.NextLevel();
        if (nextEpisode == 0)
        {
            Assert.Null(next);
        }
        else
        {
            Assert.Equal((nextEpisode, nextLevel), (next!.episode, next.number));
        }
    }

    [Fact]
    public void Bonuses_progress_scores_and_times_are_read_from_the_levels()
    {
        // Level 20 opens its episode's bonus, and the result is in episode order although episode
        // 2 was completed first. Two levels of episode 1 are complete, yet its progress is 20: the
        // highest completed level number, not a count.
        Record.LevelByEpisodeAndLevel(2, 20)!.completed = true;
        Record.LevelByEpisodeAndLevel(1, 20)!.completed = true;
        Record.LevelByEpisodeAndLevel(1, 7)!.completed = true;
        Record.LevelByEpisodeAndLevel(1, 3)!.bestScore = 500;
        Record.LevelByEpisodeAndLevel(2, 3)!.bestScore = 700;
        Record.LevelByEpisodeAndLevel(1, 3)!.fastestTime = 12.5f;
        Record.LevelByEpisodeAndLevel(2, 4)!.fastestTime = 9.25f;
        Record.LevelByEpisodeAndLevel(2, 4)!.totalTimesFallen = 4;
        Record.LevelByEpisodeAndLevel(1, 4)!.totalTimesFallen = 1;

        Assert.Equal([1, 2], Record.UnlockedBonuses());
        Assert.Equal(20, Record.EpisodeProgress(1));
        Assert.Equal(1200, Record.TotalScore());
        Assert.Equal(700, Record.CombinedEpisodeScore(2));
        Assert.Equal(700, Record.HighestScore());
        // Levels without a recorded time must be left out; if they counted as zero, they would
        // beat 9.25.
        Assert.Equal(9.25f, Record.FastestTime());
        Assert.Equal(5, Record.TotalTimesFallen());
        Assert.Equal(4, Record.TotalTimesFallen(2));
    }

    [Fact]
    public void A_finished_marathon_keeps_the_fastest_time_and_best_medal()
    {
        var marathon = new MarathonData(1, DataManager.MarathonType.anyKeySingle);

        marathon.Completed(50, DataManager.Medal.Silver);
        Assert.Equal((50f, 50f, 1, DataManager.Medal.Silver), (marathon.fastestTime, marathon.totalTime, marathon.timesCompleted, marathon.HighestMedal));

        // A slower run with a lower medal still adds to the total time and the count, but leaves
        // the best time and medal alone. The average is then 110 / 2 = 55.
        marathon.Completed(60, DataManager.Medal.Bronze);
        Assert.Equal((50f, 110f, 2, DataManager.Medal.Silver), (marathon.fastestTime, marathon.totalTime, marathon.timesCompleted, marathon.HighestMedal));
        Assert.Equal(55f, marathon.AverageTime);

        marathon.Completed(40, DataManager.Medal.Gold);
        Assert.Equal((40f, DataManager.Medal.Gold), (marathon.fastestTime, marathon.HighestMedal));
    }

    /// <summary>
    /// For a run over several episodes the number is the last one covered, so 3 gives "Issues 1-3"
    /// and a start at episode 1. A single-episode run starts at its own number.
    /// </summary>
    [Theory]
    [InlineData(true, false, DataManager.MarathonType.anyKeySingle, 2, "Issue 2 (Any%)", 2)]
    [InlineData(true, true, DataManager.MarathonType.anyKeyMultiple, 3, "Issues 1-3 (Any%)", 1)]
    [InlineData(false, false, DataManager.MarathonType.threeKeySingle, 1, "Issue 1 (100%)", 1)]
    [InlineData(false, true, DataManager.MarathonType.threeKeyMultiple, 3, "Issues 1-3 (100%)", 1)]
    public void Marathon_types_titles_and_starting_episodes(bool anyKey, bool multiple, DataManager.MarathonType type, int episode, string title, int start)
    {
        Assert.Equal(type, Data.GetMarathonType(anyKey, multiple));
        var marathon = Record.Marathon(episode, type)!;
        Assert.Equal(title, marathon.Title);
        Assert.Equal(start, marathon.StartingEpisode);
        Assert.Equal(anyKey, marathon.AnyKey);
        Assert.Equal(multiple, marathon.MultipleEpisodes);
    }

    [Fact]
    public void Marathon_counts_read_finishes_medals_and_kinds()
    {
        Record.Marathon(2, DataManager.MarathonType.anyKeyMultiple)!.Completed(10, DataManager.Medal.Gold);
        Record.Marathon(1, DataManager.MarathonType.threeKeySingle)!.Completed(10, DataManager.Medal.Bronze);
        Record.Marathon(1, DataManager.MarathonType.anyKeySingle)!.completed = false;

        // Runs over several episodes have no entry for episode 1, so callers must be ready for
        // null from this lookup.
        Assert.Null(Record.Marathon(1, DataManager.MarathonType.anyKeyMultiple));
        Assert.Equal(3, Record.CompletedMarathons());
        Assert.Equal(1, Record.GoldMedals());
        Assert.Equal(1, Record.CompletedMultipleMarathons());
        Assert.Equal(1, Record.CompletedThreeKeyMarathons());
    }

    [Fact]
    public void A_queued_message_is_kept_once_and_saved_when_asked()
    {
        Record.QueueMessage(Messages.SpeedrunIntro, false);
        // The message is already queued, so nothing changes and the request to save is ignored
        // too; that is why no save file exists yet.
        Record.QueueMessage(Messages.SpeedrunIntro, true);
        Assert.Equal([Messages.SpeedrunIntro], Record.MessageQueue);
        Assert.False(File.Exists(_game.savePath));

        Record.QueueMessage(Messages.AllKeysCollected, true);
        // Reading the file back shows that the save also wrote the first message, which had been
        // queued without saving.
        Assert.Equal([Messages.SpeedrunIntro, Messages.AllKeysCollected], RecordSerializer.DeserializeData(File.ReadAllBytes(_game.savePath)).MessageQueue);
    }

    [Fact]
    public void A_sent_message_is_never_queued_again_and_saves_nothing()
    {
        Record.QueueMessage(Messages.IntroCutscene, false);
        Record.MessageSent(Messages.IntroCutscene, true);
        Assert.Empty(Record.MessageQueue);
        Assert.Equal([Messages.IntroCutscene], Record.SentMessages);
        // The send above asked for a save, so its file is removed here. If a file exists at the
        // end, one of the repeated calls must have written it.
        File.Delete(_game.savePath);

        Record.QueueMessage(Messages.IntroCutscene, true);
        Record.MessageSent(Messages.IntroCutscene, true);

        Assert.Empty(Record.MessageQueue);
        Assert.Equal([Messages.IntroCutscene], Record.SentMessages);
        Assert.False(File.Exists(_game.savePath));
    }

    [Fact]
    public void Resetting_unlock_dialogues_forgets_exactly_the_nine_unlock_and_closing_messages()
    {
        // The episode and bonus names are written out as literals, so a change to the strings the
        // game uses for them shows up as a failure here.
        string[] forgotten =
        [
            Messages.SpeedrunIntro, Messages.AllKeysCollected, Messages.AllLevelsComplete,
            "Episode1Unlocked", "Episode2Unlocked", "Episode3Unlocked", "Bonus1Unlocked", "Bonus2Unlocked", "Bonus3Unlocked",
        ];
        foreach (string message in forgotten)
        {
            Record.SentMessages.Add(message);
        }

        Record.SentMessages.Add(Messages.AssistModeIntro);
        // The reset has to clear the waiting queue as well as the sent list; otherwise an unlock
        // message already queued would survive it.
        Record.MessageQueue.Add(Messages.EpisodeUnlockString(2));
        Record.MessageQueue.Add(Messages.IntroCutscene);

        Record.ResetUnlockDialogues();

        Assert.Equal([Messages.AssistModeIntro], Record.SentMessages);
        Assert.Equal([Messages.IntroCutscene], Record.MessageQueue);
    }

    [Fact]
    public void Assist_settings_restore_to_normal_but_remember_the_introduction()
    {
        // The speed of 6 differs from the default, as AssistSpeedSet confirms. Having seen the
        // introduction does not count as using assist: that flag stays true after the restore
        // while UsingAssist turns false.
        var settings = new SettingsData { AssistSpeed = 6, AssistBigKeys = true, AssistLowerKeyRequirements = true, AssistHasSeenIntro = true };
        Assert.True(settings.UsingAssist);
        Assert.True(settings.AssistSpeedSet);

        settings.AssistRestoreDefaults();

        Assert.False(settings.UsingAssist);
        Assert.True(settings.AssistHasSeenIntro);
        Assert.Equal(SettingsData.AssistSpeedDefault, settings.AssistSpeed);
    }

    /// <summary>Spreads <paramref name="keys"/> over the levels, three per level.</summary>
    private static void GiveKeys(int keys)
    {
        foreach (var level in Record.levels)
        {
            // Levels are filled in list order: 44 keys give fourteen levels 3 each, the fifteenth
            // 2 and the rest 0. Every level is assigned, so earlier values are overwritten, and
            // keys beyond 225 would be dropped.
            int here = Math.Min(keys, Data.KeysPerLevel);
            level.maxKeysCollected = here;
            keys -= here;
        }
    }
}
