using System.Globalization;
using Quibbet.Flow;

namespace Quibbet.UI;

/// <summary>
/// What the completion panel shows after a marathon's last level: the run's time, its medal, the
/// best time before it (the run's own on a first finish) with a new-best mark, and how far the
/// run was from the next better medal (nothing after gold).
/// </summary>
public sealed class MarathonFinishInfo
{
    public const string Title = "MARATHON COMPLETE!";
    public const string NewBestMark = "  NEW BEST!";

    public DataManager.Medal medal;
    public bool threeKey;
    public string time = "";
    public string best = "";
    public bool newBest;

    /// <summary>"-" and the time the run was over the next medal's goal; empty after gold.</summary>
    public string nextMedal = "";

    /// <summary>The panel's lines.</summary>
    public string Lines()
    {
        string lines = string.Format(CultureInfo.InvariantCulture, "Time  {0}\nBest  {1}{2}\nMedal  {3}", time, best, newBest ? NewBestMark : "", MedalName(medal));
        return nextMedal.Length == 0 ? lines : lines + "\n" + MedalName(medal + 1) + "  " + nextMedal;
    }

    /// <summary>The finish of the marathon <paramref name="manager"/> has just graded.</summary>
    public static MarathonFinishInfo For(DataManager manager)
    {
        float run = manager.marathonTime;
        float previous = manager.previousBestMarathonTime > 0f ? manager.previousBestMarathonTime : run;
        var medal = manager.marathonMedal;
        return new MarathonFinishInfo
        {
            medal = medal,
            threeKey = manager.ThreeKey,
            time = DataManager.FormatTime(run, DataManager.timeType.min),
            best = DataManager.FormatTime(previous, DataManager.timeType.min),
            newBest = run <= previous,
            nextMedal = medal == DataManager.Medal.Gold ? "" : "-" + DataManager.FormatTime(MathF.Max(0f, run - manager.closestMarathonMedalTime), DataManager.timeType.min),
        };
    }

    public static string MedalName(DataManager.Medal medal) => medal switch
    {
        DataManager.Medal.Gold => "Gold",
        DataManager.Medal.Silver => "Silver",
        DataManager.Medal.Bronze => "Bronze",
        _ => "None",
    };
}
