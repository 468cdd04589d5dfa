using System.Globalization;
using Quibbet.Flow;

namespace Quibbet.Progress;

/// <summary>
/// The player's progress in one marathon (one episode, or episodes 1 up to one, in its any-key
/// or three-key variant): best medal, best and summed times, finishes.
/// </summary>
public sealed class MarathonData
{
    /// <summary>The <see cref="DataManager.MarathonType"/> value.</summary>
    public int typeInt;

    /// <summary>Best <see cref="DataManager.Medal"/> value won; 0 while none.</summary>
    public int highestMedalInt;

    /// <summary>The episode; for a multiple-episode marathon, the last episode run.</summary>
    public int episode;

    /// <summary>Best time in seconds; 0 while there is none.</summary>
    public float fastestTime;

    /// <summary>Finish times in seconds, summed.</summary>
    public float totalTime;

    /// <summary>Finishes.</summary>
    public int timesCompleted;

    public MarathonData()
    {
    }

    public MarathonData(int e, DataManager.MarathonType t)
    {
        episode = e;
        typeInt = (int)t;
        highestMedalInt = (int)DataManager.Medal.None;
    }

    public DataManager.MarathonType Type => (DataManager.MarathonType)typeInt;

    public DataManager.Medal HighestMedal => (DataManager.Medal)highestMedalInt;

    /// <summary>Levels need only their usual keys.</summary>
    public bool AnyKey => typeInt is (int)DataManager.MarathonType.anyKeySingle or (int)DataManager.MarathonType.anyKeyMultiple;

    /// <summary>The run goes through episodes 1 up to <see cref="episode"/>.</summary>
    public bool MultipleEpisodes => typeInt is (int)DataManager.MarathonType.anyKeyMultiple or (int)DataManager.MarathonType.threeKeyMultiple;

    /// <summary>The episode the run starts in.</summary>
    public int StartingEpisode => MultipleEpisodes ? 1 : episode;

    /// <summary>Reads whether the marathon was ever finished; setting it (to any value) counts one more finish.</summary>
    public bool completed
    {
        get => timesCompleted > 0;
        set => timesCompleted++;
    }

    public bool HasFastestTime => fastestTime != 0f;

    /// <summary>Mean finish time in seconds, or 0 before the first finish.</summary>
    public float AverageTime => totalTime > 0f && timesCompleted > 0 ? totalTime / timesCompleted : 0f;

    /// <summary>The marathon's title as the menus show it, e.g. "Issues 1-3 (100%)".</summary>
    public string Title
    {
        get
        {
            string issues = MultipleEpisodes
                ? string.Format(CultureInfo.InvariantCulture, "Issues {0}-{1}", 1, episode)
                : string.Format(CultureInfo.InvariantCulture, "Issue {0}", episode);
            return issues + " (" + (AnyKey ? "Any%" : "100%") + ")";
        }
    }

    /// <summary>Records a finished run with its time in seconds and the medal it won.</summary>
    public void Completed(float time, DataManager.Medal medal)
    {
        timesCompleted++;
        totalTime += time;
        fastestTime = fastestTime == 0f ? time : Math.Min(fastestTime, time);
        if ((int)medal > highestMedalInt)
        {
            highestMedalInt = (int)medal;
        }
    }
}
