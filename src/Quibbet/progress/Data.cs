using Quibbet.Flow;

namespace Quibbet.Progress;

/// <summary>
/// The progress record: one entry per level and per marathon, where the player last was, the
/// play time and the one-time message queue. One instance lives for the whole run (held by
/// <see cref="Storage"/>); every part of the game reads and changes that instance.
/// </summary>
public sealed class Data
{
    /// <summary>Format version text of a new progress record.</summary>
    public const string VERSION = "1.5.6";

    /// <summary>Format version number of a new progress record.</summary>
    public const int VERSION_NUMBER = 8;

    /// <summary>Levels in each episode; the last <see cref="BonusLevelCount"/> are bonus levels.</summary>
    public const int LevelsPerEpisode = 25;

    /// <summary>Regular levels in each episode (levels 1 to 20).</summary>
    public const int RegularLevelCount = 20;

    /// <summary>Bonus levels in each episode (levels 21 to 25).</summary>
    public const int BonusLevelCount = LevelsPerEpisode - RegularLevelCount;

    /// <summary>The most keys one level holds.</summary>
    public const int KeysPerLevel = 3;

    /// <summary>Keys needed to open each episode, by episode number − 1.</summary>
    private static readonly int[] episodeKeyPrices = [0, 45, 90];

    /// <summary>Keys needed to open each episode with assist mode's lower key requirements.</summary>
    private static readonly int[] assistEpisodeKeyPrices = [0, 35, 75];

    public string version = VERSION;
    public int version_number = VERSION_NUMBER;

    /// <summary>Number of the level last prepared.</summary>
    public int currentLevel;

    /// <summary>Episode of the level last prepared.</summary>
    public int currentEpisode = 1;

    /// <summary>Whole seconds of play since the record was created.</summary>
    public int totalTime;

    /// <summary>Milliseconds since 1 January 1970 (UTC) at the last save.</summary>
    public long timestamp;

    /// <summary>One entry per catalogue level, in catalogue order.</summary>
    public List<LevelData> levels = [];

    /// <summary>One entry per marathon.</summary>
    public List<MarathonData> marathons = [];

    /// <summary>One-time messages waiting to be shown.</summary>
    public List<string> MessageQueue = [];

    /// <summary>One-time messages already shown.</summary>
    public List<string> SentMessages = [];

    /// <summary>Number of episodes in the game.</summary>
    public static int EpisodeCount => episodeKeyPrices.Length;

    /// <summary>Keys that open episode <paramref name="i"/> + 1.</summary>
    public static int StandardEpisodeKeyPrice(int i) => episodeKeyPrices[i];

    /// <summary>Keys that open episode <paramref name="i"/> + 1 in assist mode.</summary>
    public static int AssistEpisodeKeyPrice(int i) => assistEpisodeKeyPrices[i];

    /// <summary>Keys that open episode <paramref name="i"/> + 1 with the current settings.</summary>
    public static int CurrentEpisodeKeyPrice(int i) =>
        Storage.GameSettings.AssistLowerKeyRequirements ? AssistEpisodeKeyPrice(i) : StandardEpisodeKeyPrice(i);

    /// <summary>The marathon type for the two choices.</summary>
    public static DataManager.MarathonType GetMarathonType(bool anyKey, bool multiple) => (anyKey, multiple) switch
    {
        (true, false) => DataManager.MarathonType.anyKeySingle,
        (true, true) => DataManager.MarathonType.anyKeyMultiple,
        (false, false) => DataManager.MarathonType.threeKeySingle,
        (false, true) => DataManager.MarathonType.threeKeyMultiple,
    };

    /// <summary>Keys held over all levels.</summary>
    public int TotalKeys()
    {
        int sum = 0;
        foreach (var level in levels)
        {
            sum += level.maxKeysCollected;
        }

        return sum;
    }

    /// <summary>Keys held over the levels of one episode.</summary>
    public int TotalKeys(int episode)
    {
        int sum = 0;
        foreach (var level in levels)
        {
            if (level.episode == episode)
            {
                sum += level.maxKeysCollected;
            }
        }

        return sum;
    }

    /// <summary>Keys held over the regular levels (1 to 20) of one episode.</summary>
    public int TotalKeysForEpisode(int episodeNumber)
    {
        int sum = 0;
        foreach (var level in levels)
        {
            if (level.episode == episodeNumber && level.number <= RegularLevelCount)
            {
                sum += level.maxKeysCollected;
            }
        }

        return sum;
    }

    /// <summary>Keys held over the bonus levels (21 to 25) of one episode.</summary>
    public int TotalKeysForEpisodeBonusLevels(int episodeNumber)
    {
        int sum = 0;
        foreach (var level in levels)
        {
            if (level.episode == episodeNumber && level.number > RegularLevelCount && level.number <= LevelsPerEpisode)
            {
                sum += level.maxKeysCollected;
            }
        }

        return sum;
    }

    /// <summary>Keys the whole game holds.</summary>
    public int MaxKeysPossible => KeysPerLevel * levels.Count;

    /// <summary>Share of all keys held, 0 to 1.</summary>
    public float GameCompletionPercentage => MaxKeysPossible == 0 ? 0f : (float)TotalKeys() / MaxKeysPossible;

    public bool GameCompleted => GameCompletionPercentage >= 1f;

    /// <summary>Every level was finished at least once.</summary>
    public bool AllLevelsCompleted
    {
        get
        {
            foreach (var level in levels)
            {
                if (!level.completed)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Episode numbers, ascending, whose current price the keys held reach.</summary>
    public List<int> UnlockedEpisodes()
    {
        int keys = TotalKeys();
        var episodes = new List<int>(EpisodeCount);
        for (int i = 0; i < EpisodeCount; i++)
        {
            if (CurrentEpisodeKeyPrice(i) <= keys)
            {
                episodes.Add(i + 1);
            }
        }

        return episodes;
    }

    /// <summary>The highest open episode (episode 1 is always open).</summary>
    public int HighestEpisodeUnlocked()
    {
        var episodes = UnlockedEpisodes();
        return episodes[^1];
    }

    /// <summary>The first episode from 2 that only assist mode's prices would open with the keys held; 0 if none.</summary>
    public int EpisodeOnlyUnlockedInAssist
    {
        get
        {
            int keys = TotalKeys();
            for (int i = 1; i < EpisodeCount; i++)
            {
                if (AssistEpisodeKeyPrice(i) < keys && keys < StandardEpisodeKeyPrice(i))
                {
                    return i + 1;
                }
            }

            return 0;
        }
    }

    /// <summary>Episodes whose level 20 is finished (their bonus levels are open), in record order.</summary>
    public List<int> UnlockedBonuses()
    {
        var episodes = new List<int>();
        foreach (var level in levels)
        {
            if (level.number == RegularLevelCount && level.completed)
            {
                episodes.Add(level.episode);
            }
        }

        return episodes;
    }

    /// <summary>Number of the last finished level of an episode in record order; 0 if none.</summary>
    public int EpisodeProgress(int episodeNumber)
    {
        int progress = 0;
        foreach (var level in levels)
        {
            if (level.episode == episodeNumber && level.completed)
            {
                progress = level.number;
            }
        }

        return progress;
    }

    /// <summary>
    /// The entry of a level, or null when the record has none. Entries sit at
    /// (episode − 1) × 25 + (level − 1); a record built from a catalogue with gaps is searched instead.
    /// </summary>
    public LevelData? LevelByEpisodeAndLevel(int episode, int level)
    {
        int index = (episode - 1) * LevelsPerEpisode + (level - 1);
        if (index < 0)
        {
            return null;
        }

        if (index < levels.Count)
        {
            var entry = levels[index];
            if (entry.episode == episode && entry.number == level)
            {
                return entry;
            }
        }

        foreach (var entry in levels)
        {
            if (entry.episode == episode && entry.number == level)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The entry after the current level (the next episode's level 1 after level 25), or null after the last.</summary>
    public LevelData? NextLevel()
    {
        return currentLevel >= LevelsPerEpisode
            ? LevelByEpisodeAndLevel(currentEpisode + 1, 1)
            : LevelByEpisodeAndLevel(currentEpisode, currentLevel + 1);
    }

    /// <summary>Best scores of an episode's levels, summed.</summary>
    public int CombinedEpisodeScore(int ep) => TotalScore(ep);

    /// <summary>Best scores of all levels, summed.</summary>
    public int TotalScore()
    {
        int sum = 0;
        foreach (var level in levels)
        {
            sum += level.bestScore;
        }

        return sum;
    }

    /// <summary>Best scores of one episode's levels, summed.</summary>
    public int TotalScore(int episode)
    {
        int sum = 0;
        foreach (var level in levels)
        {
            if (level.episode == episode)
            {
                sum += level.bestScore;
            }
        }

        return sum;
    }

    /// <summary>The largest best score of any level.</summary>
    public int HighestScore()
    {
        int best = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            if (i == 0 || levels[i].bestScore > best)
            {
                best = levels[i].bestScore;
            }
        }

        return best;
    }

    /// <summary>The smallest non-zero fastest time of any level; null when no level has one.</summary>
    public float? FastestTime()
    {
        float? fastest = null;
        foreach (var level in levels)
        {
            if (level.fastestTime != 0f && (fastest is null || level.fastestTime < fastest.Value))
            {
                fastest = level.fastestTime;
            }
        }

        return fastest;
    }

    public int TotalFeetTraveled() => Sum(static l => l.totalFeetTraveled, 0);

    public int TotalFeetTraveled(int episode) => Sum(static l => l.totalFeetTraveled, episode);

    public int TotalTimesFallen() => Sum(static l => l.totalTimesFallen, 0);

    public int TotalTimesFallen(int episode) => Sum(static l => l.totalTimesFallen, episode);

    public int TotalTimesElectrocuted() => Sum(static l => l.totalTimesElectrocuted, 0);

    public int TotalTimesElectrocuted(int episode) => Sum(static l => l.totalTimesElectrocuted, episode);

    /// <summary>Seconds of play since the record was created.</summary>
    public float TotalPlayTime() => totalTime;

    /// <summary>The first marathon entry of that episode and type, or null.</summary>
    public MarathonData? Marathon(int episode, DataManager.MarathonType type)
    {
        foreach (var marathon in marathons)
        {
            if (marathon.episode == episode && marathon.typeInt == (int)type)
            {
                return marathon;
            }
        }

        return null;
    }

    /// <summary>Marathons finished at least once.</summary>
    public int CompletedMarathons() => CountMarathons(static m => m.timesCompleted > 0);

    /// <summary>Marathons with a gold medal.</summary>
    public int GoldMedals() => CountMarathons(static m => m.highestMedalInt == (int)DataManager.Medal.Gold);

    /// <summary>Multiple-episode marathons finished at least once.</summary>
    public int CompletedMultipleMarathons() => CountMarathons(static m => m.timesCompleted > 0 && m.MultipleEpisodes);

    /// <summary>Three-key marathons finished at least once.</summary>
    public int CompletedThreeKeyMarathons() => CountMarathons(static m => m.timesCompleted > 0 && !m.AnyKey);

    /// <summary>The message was already shown.</summary>
    public bool Sent(string message) => SentMessages.Contains(message);

    /// <summary>The message waits to be shown.</summary>
    public bool Queued(string message) => MessageQueue.Contains(message);

    /// <summary>
    /// Queues a one-time message unless it is already queued or sent; with <paramref name="save"/>
    /// the progress record is written at once.
    /// </summary>
    public void QueueMessage(string message, bool save)
    {
        if (Sent(message) || Queued(message))
        {
            return;
        }

        MessageQueue.Add(message);
        if (save)
        {
            Storage.SaveData();
        }
    }

    /// <summary>
    /// Marks a message as shown: it leaves the queue and, if it was not sent before, joins the
    /// sent list (and with <paramref name="save"/> the record is written at once).
    /// </summary>
    public void MessageSent(string message, bool save)
    {
        MessageQueue.Remove(message);
        if (Sent(message))
        {
            return;
        }

        SentMessages.Add(message);
        if (save)
        {
            Storage.SaveData();
        }
    }

    /// <summary>Forgets the unlock dialogues and closing messages so that they play again.</summary>
    public void ResetUnlockDialogues()
    {
        Forget(Messages.SpeedrunIntro);
        Forget(Messages.AllKeysCollected);
        Forget(Messages.AllLevelsComplete);
        for (int ep = 1; ep <= EpisodeCount; ep++)
        {
            Forget(Messages.EpisodeUnlockString(ep));
        }

        for (int ep = 1; ep <= EpisodeCount; ep++)
        {
            Forget(Messages.BonusUnlockString(ep));
        }
    }

    private void Forget(string message)
    {
        MessageQueue.Remove(message);
        SentMessages.Remove(message);
    }

    /// <summary>Sums a field over all levels (episode 0) or over one episode's levels.</summary>
    private int Sum(Func<LevelData, int> field, int episode)
    {
        int sum = 0;
        foreach (var level in levels)
        {
            if (episode == 0 || level.episode == episode)
            {
                sum += field(level);
            }
        }

        return sum;
    }

    private int CountMarathons(Func<MarathonData, bool> predicate)
    {
        int count = 0;
        foreach (var marathon in marathons)
        {
            if (predicate(marathon))
            {
                count++;
            }
        }

        return count;
    }
}
