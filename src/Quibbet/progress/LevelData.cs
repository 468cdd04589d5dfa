namespace Quibbet.Progress;

/// <summary>
/// The player's progress in one level: whether it is open and finished, its best time and
/// score with the taps of the best run, and running totals over every attempt.
/// </summary>
public sealed class LevelData
{
    /// <summary>Level number, 1 to 25.</summary>
    public int number;

    /// <summary>Episode number, from 1.</summary>
    public int episode;

    /// <summary>The level may be opened.</summary>
    public bool unlocked;

    /// <summary>The level was finished at least once.</summary>
    public bool completed;

    /// <summary>Most keys held at a finish, 0 to 3.</summary>
    public int maxKeysCollected;

    /// <summary>Best finish time in seconds; 0 while there is none.</summary>
    public float fastestTime;

    /// <summary>Keys held at the fastest finish.</summary>
    public int fastestTimeKeys;

    /// <summary>Best score.</summary>
    public int bestScore;

    /// <summary>Finish time in seconds of the best-score run.</summary>
    public float bestScoreTime;

    /// <summary>The taps of the best-score run, in the order they were made.</summary>
    public List<TapTime> bestScoreTapTimes = [];

    /// <summary>Times the level was prepared, restarts included.</summary>
    public int timesLoaded;

    /// <summary>Keys taken over all attempts.</summary>
    public int totalKeysCollected;

    /// <summary>Seconds spent in the level over all attempts.</summary>
    public float totalTimeInLevel;

    /// <summary>Breadcrumbs dropped over all attempts.</summary>
    public int totalFeetTraveled;

    /// <summary>Falls off the table.</summary>
    public int totalTimesFallen;

    /// <summary>Electrocutions at a locked gate.</summary>
    public int totalTimesElectrocuted;

    /// <summary>Taps recorded over all attempts.</summary>
    public int totalTaps;

    /// <summary>Finishes.</summary>
    public int timesCompleted;

    /// <summary>Keys held at each finish, summed.</summary>
    public int totalKeysCollectedDuringCompletion;

    /// <summary>Finish times in seconds, summed.</summary>
    public float timeDuringCompletion;

    /// <summary>Breadcrumbs of finished attempts, summed.</summary>
    public int feetTraveledDuringCompletion;

    /// <summary>Scores of finishes, summed.</summary>
    public int totalScoreDuringCompletion;

    /// <summary>Taps of finished attempts, summed.</summary>
    public int totalTapsDuringCompletion;

    public LevelData()
    {
    }

    public LevelData(int newNumber)
    {
        number = newNumber;
    }

    /// <summary>Whether the best-score run left taps to replay.</summary>
    public bool HasTapTimes() => bestScoreTapTimes.Count > 0;
}
