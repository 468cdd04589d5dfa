using System.Globalization;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.Services;

/// <summary>
/// The leaderboards and achievements front, on the game manager's object: it turns the progress
/// record into board scores and achievement progress and hands them to the game service
/// (<see cref="services"/>, a local profile unless another service is plugged in).
/// </summary>
public class GameCenter : Behaviour
{
    /// <summary>Format of a level board's key: episode and level.</summary>
    public const string LevelBoardFormat = "{0}_{1}";

    /// <summary>Achievement progress counts in percent of its completion value.</summary>
    public const float Percent = 100f;

    /// <summary>Fastest time below which "It's a blur" is earned, in seconds.</summary>
    public const float BlurTime = 1f;

    /// <summary>Levels above this number are bonus levels.</summary>
    public const int RegularLevels = Data.RegularLevelCount;

    /// <summary>The game service; a local profile by default.</summary>
    public IGameServices services = new LocalGameServices();

    private readonly Dictionary<string, float> _completionValues = new(StringComparer.Ordinal);

    private static Data data => Storage.GameData;

    /// <summary>The value at which an achievement is complete (1 unless set).</summary>
    public float CompletionValue(string id) => _completionValues.TryGetValue(id, out float v) ? v : 1f;

    /// <summary>Sets the value at which an achievement is complete.</summary>
    public void SetCompletionValue(string id, float value) => _completionValues[id] = value;

    /// <summary>The key of a level's board, e.g. "2_14".</summary>
    public static string LevelBoardId(LevelData level) =>
        string.Format(CultureInfo.InvariantCulture, LevelBoardFormat, level.episode, level.number);

    /// <summary>The key of a marathon's board: "sr", the episode, "a" for any key, "m" for several episodes.</summary>
    public static string MarathonLeaderBoardId(MarathonData marathon) =>
        "sr" + marathon.episode.ToString(CultureInfo.InvariantCulture) + (marathon.AnyKey ? "a" : "") + (marathon.MultipleEpisodes ? "m" : "");

    /// <summary>A marathon's time in whole milliseconds.</summary>
    public static long MarathonMilliseconds(MarathonData marathon) => (long)(marathon.fastestTime * LeaderboardRank.MillisecondsPerSecond);

    public void SubmitScore(LevelData level) => ReportScore(level.bestScore, LevelBoardId(level));

    public void SubmitScore(MarathonData marathon)
    {
        long ms = MarathonMilliseconds(marathon);
        Log.Info($"Fastest Time Formatted: {DataManager.FormatTime(marathon.fastestTime, DataManager.timeType.min)}\nSubmitted Time Score: {ms}");
        ReportScore(ms, MarathonLeaderBoardId(marathon));
    }

    /// <summary>Sends a score when signed in.</summary>
    public void ReportScore(long score, string leaderboardId)
    {
        if (!services.Authenticated)
        {
            return;
        }

        services.ReportScore(score, leaderboardId);
        Log.Info($"Reported score of {score} on {leaderboardId} successfully.");
    }

    /// <summary>Submits the level's score, then loads its board's rank (larger is better).</summary>
    public void GetLeaderboardRank(LevelData level, Action<LeaderboardRank?> callback)
    {
        SubmitScore(level);
        GetLeaderboardRank(LevelBoardId(level), level.bestScore, callback, true);
    }

    /// <summary>Submits the marathon's time, then loads its board's rank (smaller is better).</summary>
    public void GetLeaderboardRank(MarathonData marathon, Action<LeaderboardRank?> callback)
    {
        SubmitScore(marathon);
        GetLeaderboardRank(MarathonLeaderBoardId(marathon), MarathonMilliseconds(marathon), callback, false);
    }

    /// <summary>Loads a rank; without a signed-in player the callback gets nothing at once.</summary>
    public void GetLeaderboardRank(string id, long userTopScore, Action<LeaderboardRank?> callback, bool largerIsBetter)
    {
        if (!services.Authenticated)
        {
            callback(null);
            return;
        }

        services.LoadRank(id, userTopScore, largerIsBetter, rank =>
        {
            if (rank is null)
            {
                Log.Info("No scores were loaded.");
            }

            callback(rank);
        });
    }

    /// <summary>Sends an achievement's progress as a percentage of its completion value.</summary>
    public void SubmitAchievement(string id, float value)
    {
        if (services.Authenticated)
        {
            services.ReportProgress(id, value / CompletionValue(id) * Percent);
        }
    }

    public void ReportElectrocutedAchievement() => SubmitAchievement("Ach05", data.TotalTimesElectrocuted() > 0 ? 1f : 0f);

    /// <summary>"It's a blur": sent only once a level was finished in under a second.</summary>
    public void ReportItsABlurAchievement()
    {
        if (data.FastestTime() is float fastest && fastest < BlurTime)
        {
            SubmitAchievement("Ach06", 1f);
        }
    }

    public void ReportOver10KAchievement() => SubmitAchievement("Ach16", data.HighestScore());

    public void ReportEpisode1Achievements() => ReportEpisodeAchievements(1, "Ach01", "Ach02", "Ach18");

    public void ReportEpisode2Achievements() => ReportEpisodeAchievements(2, "Ach03", "Ach04", "Ach19");

    public void ReportEpisode3Achievements() => ReportEpisodeAchievements(3, "Ach20", "Ach21", "Ach22");

    /// <summary>An episode's progress, regular-level keys and combined score.</summary>
    public void ReportEpisodeAchievements(int episode, string progressId, string keysId, string scoreId)
    {
        SubmitAchievement(progressId, data.EpisodeProgress(episode));
        SubmitAchievement(keysId, data.TotalKeysForEpisode(episode));
        SubmitAchievement(scoreId, data.CombinedEpisodeScore(episode));
    }

    public void ReportBonusAchievements()
    {
        var manager = DataManager.script;
        SubmitAchievement("Ach14", manager?.MostBonusKeys() ?? 0);
        SubmitAchievement("Ach17", manager?.MostBonusLevelsComplete() ?? 0);
    }

    public void ReportDistanceAchievements()
    {
        float distance = data.TotalFeetTraveled();
        SubmitAchievement("Ach10", distance);
        SubmitAchievement("Ach11", distance);
    }

    public void ReportMarathonAchievements()
    {
        SubmitAchievement("Ach23", data.CompletedMarathons() > 0 ? 1f : 0f);
        SubmitAchievement("Ach24", data.CompletedThreeKeyMarathons() > 0 ? 1f : 0f);
        SubmitAchievement("Ach25", data.CompletedMultipleMarathons() > 0 ? 1f : 0f);
        SubmitAchievement("Ach26", data.GoldMedals() > 0 ? 1f : 0f);
    }
}
