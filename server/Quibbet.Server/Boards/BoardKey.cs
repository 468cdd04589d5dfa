using System.Globalization;
using System.Text.RegularExpressions;
using Quibbet.Flow;

namespace Quibbet.Server.Boards;

/// <summary>
/// A leaderboard key: "{episode}_{level}" for a level's scores (larger is better) or
/// "sr{episode}{a}{m}" for a marathon's times in whole milliseconds (smaller is better), with "a"
/// for an any-key marathon and "m" for one over episodes 1 to the episode.
/// </summary>
public readonly partial record struct BoardKey(string key, int episode, int level, DataManager.MarathonType? marathon)
{
    /// <summary>Episodes of the game.</summary>
    public const int Episodes = 3;

    /// <summary>Levels of an episode.</summary>
    public const int LevelsPerEpisode = 25;

    /// <summary>Level scores grow; marathon times shrink.</summary>
    public bool largerIsBetter => marathon is null;

    /// <summary>The value stored for ordering: smaller always ranks first.</summary>
    public long OrderOf(long value) => largerIsBetter ? -value : value;

    /// <summary>The key as a board, or null when it is no board of the game.</summary>
    public static BoardKey? Parse(string? key)
    {
        if (key is null || key.Length > 8)
        {
            return null;
        }

        var level = LevelKey().Match(key);
        if (level.Success)
        {
            int e = int.Parse(level.Groups[1].Value, CultureInfo.InvariantCulture);
            int l = int.Parse(level.Groups[2].Value, CultureInfo.InvariantCulture);
            return e is >= 1 and <= Episodes && l is >= 1 and <= LevelsPerEpisode ? new BoardKey(key, e, l, null) : null;
        }

        var marathon = MarathonKey().Match(key);
        if (!marathon.Success)
        {
            return null;
        }

        int episode = marathon.Groups[1].Value[0] - '0';
        bool any = marathon.Groups[2].Success;
        bool multiple = marathon.Groups[3].Success;
        if (episode is < 1 or > Episodes || (multiple && episode < 2))
        {
            return null;
        }

        var type = (any, multiple) switch
        {
            (true, false) => DataManager.MarathonType.anyKeySingle,
            (false, false) => DataManager.MarathonType.threeKeySingle,
            (true, true) => DataManager.MarathonType.anyKeyMultiple,
            _ => DataManager.MarathonType.threeKeyMultiple,
        };
        return new BoardKey(key, episode, 0, type);
    }

    /// <summary>The scene names of a marathon's levels, in the order they are played.</summary>
    public IEnumerable<string> MarathonLevels()
    {
        bool multiple = marathon is DataManager.MarathonType.anyKeyMultiple or DataManager.MarathonType.threeKeyMultiple;
        for (int e = multiple ? 1 : episode; e <= episode; e++)
        {
            for (int l = 1; l <= LevelsPerEpisode; l++)
            {
                yield return string.Create(CultureInfo.InvariantCulture, $"{e}_{l}");
            }
        }
    }

    /// <summary>A three-key marathon: every level must be finished with all three keys.</summary>
    public bool threeKey => marathon is DataManager.MarathonType.threeKeySingle or DataManager.MarathonType.threeKeyMultiple;

    [GeneratedRegex("^([1-9])_([1-9][0-9]?)\\z", RegexOptions.CultureInvariant)]
    private static partial Regex LevelKey();

    [GeneratedRegex("^sr([1-9])(a)?(m)?\\z", RegexOptions.CultureInvariant)]
    private static partial Regex MarathonKey();
}
