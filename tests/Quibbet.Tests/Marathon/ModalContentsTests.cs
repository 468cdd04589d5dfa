/*
 * Checks the texts and controls that the level modal, the marathon modal and the statistics derive
 * from a saved record. Each test starts from a new record in the static Storage.GameData, changes
 * it, and passes it to the For method of the info class under test. The table rows carry their
 * change as a delegate, so it is applied to the record of the running case and not when the table
 * is built.
 */
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.UI;

namespace Quibbet.Tests.Marathon;

/// <summary>What the level and marathon modals show, by the record they read (numbers in the game's invariant culture).</summary>
public sealed class ModalContentsTests : IDisposable
{
    /// <summary>
    /// The full catalogue supplies the names and par times that the expected titles and medal goals
    /// rest on.
    /// </summary>
    private readonly GameFixture _game = new(GameFixture.FullCatalogue());
    public ModalContentsTests()
    {
        Storage.GameData = new AccessData(_game.platform).CreateNewGameData(); // every level and marathon entry, 1-1 open
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The last column has one place per control, with a dash where it is not offered. Next needs
    /// the following level open and in the same section, so level 20 has none even with 21 open;
    /// previous stops at the first level of a section, so 21 has none. Share needs a finished
    /// level, replay also a recorded run, and play an unlocked level. Previous doesn't depend on a
    /// lock: level 7 offers it on a new record.
    /// </summary>
    public static TheoryData<string, int, bool, Action<Data>, string, string, int, string> LevelRecords => new()
    {
        // what, level, bonus pages, record change, best score, best time, keys, controls (previous next share replay play)
        { "a new record's first level", 1, false, _ => { }, "0", "00.00", 0, "----p" },
        { "level 5 finished, level 6 still locked", 5, false, d => Done(d, 5, 12345, 7.5f, 2, taps: true), "12,345", "07.50", 2, "P-SRp" },
        { "level 5 finished without a recorded run, level 6 open", 5, false, d => { Done(d, 5, 100, 9f, 1, taps: false); Open(d, 6); }, "100", "09.00", 1, "PNS-p" },
        { "level 20 with level 21 open: the regular section ends", 20, false, d => { Done(d, 20, 1, 1f, 3, taps: true); Open(d, 21); }, "1", "01.00", 3, "P-SRp" },
        { "level 21: the bonus section starts", 21, true, d => { Open(d, 21); Open(d, 22); }, "0", "00.00", 0, "-N--p" },
        { "a damaged entry: five keys, a time over the cap, a negative score", 3, false, d => Done(d, 3, -7, 250f, 5, taps: false), "0", "99.98", 3, "P-S-p" }, // the cap, 99.99 in single precision, truncates as every time does
        { "a locked level", 7, false, _ => { }, "0", "00.00", 0, "P----" },
    };

    [Theory]
    [MemberData(nameof(LevelRecords))]
    public void The_level_modal_shows_the_level_s_record(string what, int level, bool bonus, Action<Data> change, string score, string time, int keys, string controls)
    {
        var data = Storage.GameData;
        // Has to run before For, which works its values out from the record it is given.
        change(data);
        var info = LevelModalInfo.For(data, 1, level, bonus);
        Assert.True(score == info.bestScore, $"{what}: score {info.bestScore}");
        Assert.True(time == info.bestTime, $"{what}: time {info.bestTime}");
        Assert.True(keys == info.keys, $"{what}: keys {info.keys}");
        // Puts the five flags in the order of the expected column, so one comparison covers them
        // and a failure shows them all.
        string shown = string.Concat(info.canPrevious ? "P" : "-", info.canNext ? "N" : "-", info.canShare ? "S" : "-", info.canReplay ? "R" : "-", info.canPlay ? "p" : "-");
        Assert.True(controls == shown, $"{what}: controls {shown}");
        Assert.Equal($"1-{level}", info.number);
        Assert.Equal($"Level 1-{level}", info.name);
    }

    /// <summary>
    /// Both medals are expected whichever view is chosen, while the fastest time and sharing follow
    /// the view: a silver any-key run seen in the three-key view has no time and can't be shared.
    /// Minutes run past the hour, so 3725 s reads 62:05.00. Stored medals are held between None and
    /// Gold, so 9 shows Gold and -2 shows None, and a time over the cap shows 99:59.99.
    /// </summary>
    public static TheoryData<string, int, bool, bool, Action<Data>, DataManager.Medal, DataManager.Medal, string, bool, string> MarathonRecords => new()
    {
        // what, episode, multiple, any-key view, record change, any medal, three medal, fastest, can share, caption / title
        { "never run", 1, false, true, _ => { }, DataManager.Medal.None, DataManager.Medal.None, "--:--:---", false, "ISSUE 1|Issue 1 (Any%)" },
        { "a silver any-key run, three-key view", 2, false, false, d => d.Marathon(2, DataManager.MarathonType.anyKeySingle)!.Completed(75.5f, DataManager.Medal.Silver), DataManager.Medal.Silver, DataManager.Medal.None, "--:--:---", false, "ISSUE 2|Issue 2 (100%)" },
        { "a gold three-key run over issues 1-3", 3, true, false, d => d.Marathon(3, DataManager.MarathonType.threeKeyMultiple)!.Completed(3725f, DataManager.Medal.Gold), DataManager.Medal.None, DataManager.Medal.Gold, "62:05.00", true, "ISSUES 1-3|Issues 1-3 (100%)" },
        { "a damaged entry: medal 9, time over the cap", 1, false, true, d => { var m = d.Marathon(1, DataManager.MarathonType.anyKeySingle)!; m.timesCompleted = 2; m.fastestTime = 9000f; m.highestMedalInt = 9; }, DataManager.Medal.Gold, DataManager.Medal.None, "99:59.99", true, "ISSUE 1|Issue 1 (Any%)" },
        { "a damaged entry: completions without a time, negative medal", 1, false, true, d => { var m = d.Marathon(1, DataManager.MarathonType.anyKeySingle)!; m.timesCompleted = 1; m.highestMedalInt = -2; }, DataManager.Medal.None, DataManager.Medal.None, "--:--:---", true, "ISSUE 1|Issue 1 (Any%)" },
    };

    [Theory]
    [MemberData(nameof(MarathonRecords))]
    public void The_marathon_modal_shows_the_variant_s_record(string what, int episode, bool multiple, bool anyKey, Action<Data> change,
        DataManager.Medal anyMedal, DataManager.Medal threeMedal, string fastest, bool share, string captionAndTitle)
    {
        var data = Storage.GameData;
        change(data);
        var info = MarathonModalInfo.For(data, episode, multiple, anyKey);
        Assert.True((anyMedal, threeMedal) == (info.anyKeyMedal, info.threeKeyMedal), $"{what}: medals {info.anyKeyMedal} {info.threeKeyMedal}");
        Assert.True(fastest == info.fastest, $"{what}: fastest {info.fastest}");
        Assert.True(share == info.canShare, what);
        // Caption and title are joined by a bar to fit in one column of the table.
        Assert.Equal(captionAndTitle, info.caption + "|" + info.title);
    }

    /// <summary>
    /// For issue 1 the 25 levels give 25 × 1 s plus 32.5 s of tenths, 57.5 s for gold; silver is
    /// 1.5 times that, 86.25 s, and bronze twice, 115 s. Issue 3 alone starts from 75 + 32.5 =
    /// 107.5 s.
    /// </summary>
    [Theory]
    // The test catalogue's par times are e + l / 10 seconds: issue 1 sums to 57.5 s, issues 1-3 to 247.5 s.
    [InlineData(1, false, "GOLD 00:57.50  SILVER 01:26.25  BRONZE 01:55.00")]
    [InlineData(3, false, "GOLD 01:47.50  SILVER 02:41.25  BRONZE 03:35.00")]
    [InlineData(3, true, "GOLD 04:07.49  SILVER 06:11.24  BRONZE 08:14.99")] // 75 par times summed in single precision fall just short of 247.5 and truncate, as every time does
    public void The_marathon_modal_shows_the_medal_goals_of_its_issues_in_both_views(int episode, bool multiple, string goals)
    {
        var data = Storage.GameData;
        // The goals come from par times only, so the any-key and three-key views must agree.
        Assert.Equal(goals, MarathonModalInfo.For(data, episode, multiple, anyKey: true).goals);
        Assert.Equal(goals, MarathonModalInfo.For(data, episode, multiple, anyKey: false).goals);
    }

    [Fact]
    public void The_statistics_count_the_whole_game_and_each_issue()
    {
        var data = Storage.GameData;
        Done(data, 1, 4200, 5f, 2, taps: false);
        // Falls go to issue 1 and shocks to issue 2, so the checks below can tell a count for one
        // issue from the total for the game.
        data.LevelByEpisodeAndLevel(1, 1)!.totalTimesFallen = 3;
        data.LevelByEpisodeAndLevel(2, 4)!.totalTimesElectrocuted = 1250;
        // 11,100 seconds, which must read as 3h 05m with the minutes padded to two digits.
        data.totalTime = (3 * 3600) + (5 * 60);
        data.Marathon(1, DataManager.MarathonType.anyKeySingle)!.Completed(50f, DataManager.Medal.Gold);

        var stats = StatisticsInfo.For(data);

        Assert.Equal(("4,200", "2", "3", "1,250"), (stats.game.score, stats.game.keys, stats.game.falls, stats.game.shocks));
        Assert.Equal("3h 05m", stats.playTime);
        Assert.Equal(("0", "1,250"), (stats.episodes[0].shocks, stats.episodes[1].shocks));
        Assert.Equal(("1", "1"), (stats.marathonsCompleted, stats.goldMedals));
        Assert.Equal(5, stats.marathons.Count); // issue 1 alone; issues 2 and 3 alone and with the issues before
        var first = stats.marathons[0];
        // With a single run of 50 s the fastest time and the average are the same.
        Assert.Equal((DataManager.Medal.Gold, "00:50.00", "00:50.00", 1), (first.anyKey.anyKeyMedal, first.anyKey.fastest, first.anyKey.average, first.anyKey.completions));
        Assert.Equal(MarathonModalInfo.DefaultTime, first.threeKey.fastest);
    }

    private static void Open(Data d, int level) => d.LevelByEpisodeAndLevel(1, level)!.unlocked = true;

    /// <summary>
    /// Writes the fields of a finished level in issue 1 directly, with no range check, which lets
    /// the damaged row store five keys, 250 s and a negative score.
    /// </summary>
    private static void Done(Data d, int level, int score, float time, int keys, bool taps)
    {
        var e = d.LevelByEpisodeAndLevel(1, level)!;
        e.unlocked = e.completed = true;
        e.bestScore = score;
        e.fastestTime = time;
        e.maxKeysCollected = keys;
        if (taps)
        {
            // A single tap is enough for the level to count as having a recorded run, which is
            // what offers the replay.
            e.bestScoreTapTimes.Add(new TapTime());
        }
    }
}
