using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Progress;
using Quibbet.UI;

namespace Quibbet.Flow;

/// <summary>
/// Marathons: a timed run through every level of one episode, or of episodes 1 to a chosen one,
/// graded with a medal against the par-time goals. The ordinary level flow asks
/// <see cref="InMarathon"/> at every step; this part starts, restarts and grades the run.
/// </summary>
public sealed partial class DataManager
{
    /// <summary>Logged when a marathon cannot start because its entry is missing from the progress record.</summary>
    public const string NoMarathonEntryLine = "There is no marathon entry for episode {0} of type {1}; it is not started.";

    /// <summary>Logged when a marathon is asked to start while one is being played.</summary>
    public const string MarathonRunningLine = "A marathon is already running; it is not started again.";

    /// <summary>Logged, with the marathon's title, when a marathon starts from its first level.</summary>
    public const string MarathonStartsLine = "Marathon starts: ";

    /// <summary>Logged when a marathon's levels are not all open or not all there.</summary>
    public const string MarathonLockedLine = "Marathon {0} cannot start: level {1} is locked or missing.";

    /// <summary>The running marathon is three-key (every gate asks for all keys).</summary>
    public bool ThreeKey => CurrentMarathon is { AnyKey: false };

    /// <summary>The current level is the last of the running marathon.</summary>
    public bool StopMarathoning() => currentLevel is not null && currentLevel.number == Data.LevelsPerEpisode && LastMarathonEpisode;

    /// <summary>The running marathon's last level has been finished.</summary>
    public bool MarathonEnded => InMarathon && StopMarathoning() && levelCompleted;

    /// <summary>Forgets the running marathon (the level select shows its slots again).</summary>
    public void ClearMarathon() => _currentMarathonEpisode = 0;

    /// <summary>
    /// Starts the marathon of <paramref name="episode"/> and <paramref name="type"/> from its first
    /// level with no time on it. Refused, with the state untouched, when the progress record has no
    /// such marathon, when one of its levels is locked or missing, or while a marathon level is
    /// being played (only a marathon restart starts it again from there). Answers whether it started.
    /// </summary>
    public bool StartMarathon(int episode, MarathonType type)
    {
        if (InMarathon && InLevel && !restarting && !levelCompleted)
        {
            Log.Warning(MarathonRunningLine);
            return false;
        }

        var entry = GameData.Marathon(episode, type);
        if (entry is null)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, NoMarathonEntryLine, episode, type));
            return false;
        }

        if (FirstClosedMarathonLevel(entry) is { } closed)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, MarathonLockedLine, entry.Title, closed));
            return false;
        }

        _currentMarathonEpisode = episode;
        _currentMarathonType = type;
        marathonTime = 0f;
        previousBestMarathonTime = Math.Clamp(entry.fastestTime, 0f, MaxMarathonTime); // a damaged record's time stays within the cap
        marathonMedal = Medal.None;
        marathonAttempts.Clear();
        Log.Info(MarathonStartsLine + entry.Title);
        LoadLevelByEpisodeAndLevel(entry.StartingEpisode, 1);
        return true;
    }

    /// <summary>
    /// Starts the running marathon again from its first level behind the closing iris; a second
    /// request while the first is under way does nothing.
    /// </summary>
    public void RestartMarathon()
    {
        if (restarting || !InMarathon)
        {
            return;
        }

        if (MusicManager.script is { } music)
        {
            music.forceNextTrackToRestart = true;
        }

        RestartCore();
        if (LevelUI.Script is { } hud)
        {
            hud.IrisWipeShrink(MarathonRestartFinish, false);
        }
        else
        {
            MarathonRestartFinish();
        }
    }

    /// <summary>The marathon restart's continuation once the iris has closed.</summary>
    public void MarathonRestartFinish()
    {
        if (CurrentMarathon is not { } entry)
        {
            return;
        }

        firstTimeInLevel = true;
        StartMarathon(entry.episode, entry.Type);
    }

    /// <summary>
    /// The medal <paramref name="completionTime"/> earns in the marathon of <paramref name="episode"/>
    /// (episodes 1 to it when <paramref name="multiple"/>); below gold, <see cref="closestMarathonMedalTime"/>
    /// becomes the goal of the next better medal. A time equal to a goal earns that medal.
    /// </summary>
    public Medal GetMarathonMedal(int episode, bool multiple, float completionTime)
    {
        var goals = new MedalSet(episode, multiple);
        Log.Info("Gold goal: " + FormatTime(goals.Gold, timeType.min) + "\nSilver goal: " + FormatTime(goals.Silver, timeType.min)
            + "\nBronze goal: " + FormatTime(goals.Bronze, timeType.min));
        if (goals.InGold(completionTime))
        {
            return Medal.Gold;
        }

        if (goals.InSilver(completionTime))
        {
            closestMarathonMedalTime = goals.Gold;
            return Medal.Silver;
        }

        if (goals.InBronze(completionTime))
        {
            closestMarathonMedalTime = goals.Silver;
            return Medal.Bronze;
        }

        closestMarathonMedalTime = goals.Bronze;
        return Medal.None;
    }

    /// <summary>Whether the marathon of <paramref name="episode"/> and <paramref name="type"/> exists with every level of its run open.</summary>
    public bool MarathonStartable(int episode, MarathonType type) => GameData.Marathon(episode, type) is { } entry && FirstClosedMarathonLevel(entry) is null;

    /// <summary>The first level of <paramref name="entry"/>'s run that is locked or has no scene ("e_l"), or null.</summary>
    private string? FirstClosedMarathonLevel(MarathonData entry)
    {
        for (int e = entry.StartingEpisode; e <= entry.episode; e++)
        {
            for (int l = 1; l <= Data.LevelsPerEpisode; l++)
            {
                string scene = LevelSceneName(e, l);
                if (GameData.LevelByEpisodeAndLevel(e, l) is not { unlocked: true } || SceneManager.GetBuildIndex(scene) < 0)
                {
                    return scene;
                }
            }
        }

        return null;
    }
}
