using System.Globalization;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.UI;

/// <summary>
/// What the marathon modal shows for one episode and width (that episode alone, or episodes 1 to
/// it): each variant's highest medal, the medal goals (the same for both variants), and for the
/// selected variant (any-key or three-key) its title, fastest time, completions and average. A damaged entry shows within bounds: a medal
/// above gold as gold, a time above the cap as the cap, a missing entry as never played.
/// </summary>
public sealed class MarathonModalInfo
{
    /// <summary>Shown instead of a time that does not exist.</summary>
    public const string DefaultTime = "--:--:---";

    public DataManager.Medal anyKeyMedal;
    public DataManager.Medal threeKeyMedal;
    public string caption = "";
    public string title = "";
    public string fastest = DefaultTime;
    public string average = DefaultTime;

    /// <summary>The gold, silver and bronze goals, each in minutes.</summary>
    public string goals = "";
    public int completions;
    public bool canShare;

    /// <summary>The contents for <paramref name="episode"/> (episodes 1 to it when <paramref name="multiple"/>) with the any-key view selected when <paramref name="anyKey"/>.</summary>
    public static MarathonModalInfo For(Data data, int episode, bool multiple, bool anyKey)
    {
        var any = data.Marathon(episode, Data.GetMarathonType(true, multiple));
        var three = data.Marathon(episode, Data.GetMarathonType(false, multiple));
        var shown = anyKey ? any : three;
        int completions = Math.Max(0, shown?.timesCompleted ?? 0);
        return new MarathonModalInfo
        {
            anyKeyMedal = MedalOf(any),
            threeKeyMedal = MedalOf(three),
            caption = multiple
                ? string.Format(CultureInfo.InvariantCulture, "ISSUES 1-{0}", episode)
                : string.Format(CultureInfo.InvariantCulture, "ISSUE {0}", episode),
            title = shown?.Title ?? "",
            fastest = completions > 0 ? Time(shown!.fastestTime) : DefaultTime,
            average = completions > 0 ? Time(shown!.AverageTime) : DefaultTime,
            completions = completions,
            canShare = completions > 0,
            goals = Goals(new MedalSet(episode, multiple)),
        };
    }

    /// <summary>The goals' line: "GOLD 01:40.00  SILVER 02:30.00  BRONZE 03:20.00".</summary>
    public static string Goals(MedalSet goals) =>
        "GOLD " + Time(goals.Gold) + "  SILVER " + Time(goals.Silver) + "  BRONZE " + Time(goals.Bronze);

    /// <summary>The entry's highest medal, within none to gold.</summary>
    public static DataManager.Medal MedalOf(MarathonData? entry) =>
        (DataManager.Medal)Math.Clamp(entry?.highestMedalInt ?? 0, (int)DataManager.Medal.None, (int)DataManager.Medal.Gold);

    /// <summary>A marathon time in minutes, capped; none for zero or less.</summary>
    public static string Time(float seconds) =>
        seconds > 0f ? DataManager.FormatTime(MathF.Min(seconds, DataManager.MaxMarathonTime), DataManager.timeType.min) : DefaultTime;
}
