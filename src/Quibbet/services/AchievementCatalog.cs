using System.Globalization;

namespace Quibbet.Services;

/// <summary>
/// Every achievement of the game with its completion value. The game reports progress as a
/// percentage of that value; the leaderboard server accepts exactly these keys.
/// </summary>
public static class AchievementCatalog
{
    /// <summary>Number of achievements; their keys run from "Ach01" to this number.</summary>
    public const int Count = 26;

    /// <summary>Regular and bonus levels of an episode: finishing all of them completes its progress achievement.</summary>
    public const float EpisodeLevels = 25f;

    /// <summary>Keys of an episode's regular levels (20 levels of three keys).</summary>
    public const float EpisodeRegularKeys = 60f;

    /// <summary>Combined score of an episode that completes its score achievement.</summary>
    public const float EpisodeScore = 150_000f;

    /// <summary>Breadcrumbs travelled for the shorter distance achievement.</summary>
    public const float ShortDistance = 10_000f;

    /// <summary>Breadcrumbs travelled for the longer distance achievement.</summary>
    public const float LongDistance = 100_000f;

    /// <summary>Keys of one episode's five bonus levels.</summary>
    public const float BonusKeys = 15f;

    /// <summary>The score of a single level that completes "Over 10K".</summary>
    public const float HighScore = 10_000f;

    /// <summary>Bonus levels of one episode.</summary>
    public const float BonusLevels = 5f;

    /// <summary>Achievements earned by a single event (reported as 1).</summary>
    public const float Once = 1f;

    private static readonly List<AchievementInfo> _all = Build();
    private static readonly Dictionary<string, AchievementInfo> _byId = _all.ToDictionary(a => a.id, StringComparer.Ordinal);

    /// <summary>Every achievement, "Ach01" first.</summary>
    public static IReadOnlyList<AchievementInfo> All => _all;

    /// <summary>The key of achievement number <paramref name="n"/> (1-based), e.g. "Ach05".</summary>
    public static string Key(int n) => "Ach" + n.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The achievement with that key, or null (keys are matched exactly).</summary>
    public static AchievementInfo? Find(string id) => _byId.TryGetValue(id, out var info) ? info : null;

    private static List<AchievementInfo> Build()
    {
        var values = new Dictionary<string, (string title, float completion)>(StringComparer.Ordinal)
        {
            ["Ach01"] = ("Issue 1 complete", EpisodeLevels),
            ["Ach02"] = ("Issue 1 keys", EpisodeRegularKeys),
            ["Ach03"] = ("Issue 2 complete", EpisodeLevels),
            ["Ach04"] = ("Issue 2 keys", EpisodeRegularKeys),
            ["Ach05"] = ("Electrocuted", Once),
            ["Ach06"] = ("It's a blur", Once),
            ["Ach10"] = ("Rolling along", ShortDistance),
            ["Ach11"] = ("Long haul", LongDistance),
            ["Ach14"] = ("Bonus keys", BonusKeys),
            ["Ach16"] = ("Over 10K", HighScore),
            ["Ach17"] = ("Bonus levels", BonusLevels),
            ["Ach18"] = ("Issue 1 score", EpisodeScore),
            ["Ach19"] = ("Issue 2 score", EpisodeScore),
            ["Ach20"] = ("Issue 3 complete", EpisodeLevels),
            ["Ach21"] = ("Issue 3 keys", EpisodeRegularKeys),
            ["Ach22"] = ("Issue 3 score", EpisodeScore),
            ["Ach23"] = ("Marathoner", Once),
            ["Ach24"] = ("Completionist", Once),
            ["Ach25"] = ("Long distance", Once),
            ["Ach26"] = ("Gold", Once),
        };
        var all = new List<AchievementInfo>(Count);
        for (int n = 1; n <= Count; n++)
        {
            string id = Key(n);
            var (title, completion) = values.TryGetValue(id, out var v) ? v : ("Achievement " + n.ToString(CultureInfo.InvariantCulture), Once);
            all.Add(new AchievementInfo(id, title, completion));
        }

        return all;
    }
}
