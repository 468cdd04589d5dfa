using System.Globalization;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.UI;

/// <summary>
/// What the level modal shows for one level of the progress record: its number and name, best
/// score, fastest time, keys, and which of its controls take input. Built from the record alone,
/// so a damaged entry (keys above three, a time above the cap, a negative score) shows within
/// bounds instead of breaking the modal.
/// </summary>
public sealed class LevelModalInfo
{
    /// <summary>Key icons of the modal.</summary>
    public const int KeyIcons = 3;

    public string number = "";
    public string name = "";
    public string bestScore = "";
    public string bestTime = "";

    /// <summary>Key icons shown, 0 to 3: the most keys collected in one finish.</summary>
    public int keys;

    public bool canPrevious;
    public bool canNext;
    public bool canShare;
    public bool canReplay;
    public bool canPlay;

    /// <summary>The contents for level <paramref name="level"/> of <paramref name="episode"/>; <paramref name="bonus"/> when the bonus pages are open.</summary>
    public static LevelModalInfo For(Data data, int episode, int level, bool bonus)
    {
        var record = data.LevelByEpisodeAndLevel(episode, level);
        var catalogue = LevelInfo.LevelInformationByEpisodeAndLevel(episode, level);
        int first = bonus ? Data.RegularLevelCount + 1 : 1;
        int last = bonus ? Data.LevelsPerEpisode : Data.RegularLevelCount;
        var next = level < last ? data.LevelByEpisodeAndLevel(episode, level + 1) : null;
        return new LevelModalInfo
        {
            number = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", episode, level),
            name = catalogue?.Name ?? "",
            bestScore = Math.Max(0, record?.bestScore ?? 0).ToString("n0", CultureInfo.CurrentCulture),
            bestTime = DataManager.FormatTime(Math.Clamp(record?.fastestTime ?? 0f, 0f, DataManager.MaxTime), DataManager.timeType.sec),
            keys = Math.Clamp(record?.maxKeysCollected ?? 0, 0, KeyIcons),
            canPrevious = level > first,
            canNext = level < last && next is { unlocked: true },
            canShare = record is { completed: true },
            canReplay = record is not null && record.HasTapTimes(),
            canPlay = record is { unlocked: true } && catalogue is not null,
        };
    }
}
