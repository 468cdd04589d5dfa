using System.Globalization;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.UI;

/// <summary>
/// The numbers of the statistics pages, read from the progress record: for the whole game and for
/// each episode the shocks, keys, falls, distance and score, the play time and completion; and
/// for every marathon its medals, completions, fastest and average times.
/// </summary>
public sealed class StatisticsInfo
{
    /// <summary>One set of totals (the whole game, or one episode).</summary>
    public sealed class Totals
    {
        public string shocks = "";
        public string keys = "";
        public string falls = "";
        public string distance = "";
        public string score = "";
    }

    /// <summary>One row of the marathon statistics: one episode alone, or episodes 1 to it.</summary>
    public sealed class MarathonRow
    {
        public int episode;
        public bool multiple;
        public string title = "";
        public MarathonModalInfo anyKey = new();
        public MarathonModalInfo threeKey = new();
        public MarathonData? anyKeyEntry;
        public MarathonData? threeKeyEntry;
    }

    public Totals game = new();
    public List<Totals> episodes = [];
    public string playTime = "";
    public string completion = "";
    public string marathonsCompleted = "";
    public string goldMedals = "";
    public List<MarathonRow> marathons = [];

    /// <summary>The statistics of <paramref name="data"/>.</summary>
    public static StatisticsInfo For(Data data)
    {
        var info = new StatisticsInfo
        {
            game = new Totals
            {
                shocks = Count(data.TotalTimesElectrocuted()),
                keys = Count(data.TotalKeys()),
                falls = Count(data.TotalTimesFallen()),
                distance = DataManager.CrumbsToMeters(Math.Max(0, data.TotalFeetTraveled())),
                score = Count(data.TotalScore()),
            },
            playTime = DataManager.FormatTime(Math.Max(0f, data.TotalPlayTime()), DataManager.timeType.hour),
            completion = string.Format(CultureInfo.CurrentCulture, "{0:0}%", Math.Clamp(data.GameCompletionPercentage, 0f, 1f) * 100f),
            marathonsCompleted = Count(data.CompletedMarathons()),
            goldMedals = Count(data.GoldMedals()),
        };
        for (int e = 1; e <= Data.EpisodeCount; e++)
        {
            info.episodes.Add(new Totals
            {
                shocks = Count(data.TotalTimesElectrocuted(e)),
                keys = Count(data.TotalKeys(e)),
                falls = Count(data.TotalTimesFallen(e)),
                distance = DataManager.CrumbsToMeters(Math.Max(0, data.TotalFeetTraveled(e))),
                score = Count(data.TotalScore(e)),
            });
            foreach (bool multiple in e == 1 ? [false] : new[] { false, true })
            {
                var any = data.Marathon(e, Data.GetMarathonType(true, multiple));
                info.marathons.Add(new MarathonRow
                {
                    episode = e,
                    multiple = multiple,
                    title = multiple
                        ? string.Format(CultureInfo.InvariantCulture, "ISSUES 1-{0}", e)
                        : string.Format(CultureInfo.InvariantCulture, "ISSUE {0}", e),
                    anyKey = MarathonModalInfo.For(data, e, multiple, true),
                    threeKey = MarathonModalInfo.For(data, e, multiple, false),
                    anyKeyEntry = any,
                    threeKeyEntry = data.Marathon(e, Data.GetMarathonType(false, multiple)),
                });
            }
        }

        return info;
    }

    private static string Count(int n) => Math.Max(0, n).ToString("n0", CultureInfo.CurrentCulture);
}
