using Quibbet.Engine;
using Quibbet.Services;
using Quibbet.Services.Wire;

namespace Quibbet.Flow;

/// <summary>
/// Every attempt of the running marathon, in the order played, with its taps in physics steps and
/// its length: the leaderboard server replays them all before it ranks the marathon's time.
/// </summary>
public partial class DataManager
{
    /// <summary>The running marathon's attempts so far (emptied when a marathon starts from its first level).</summary>
    public readonly List<MarathonAttempt> marathonAttempts = [];

    /// <summary>Adds the attempt that just ended (a finish, a fall or a restart) to the running marathon's record.</summary>
    private void RecordMarathonAttempt()
    {
        if (!InMarathon || currentLevel is null)
        {
            return;
        }

        string scene = SceneManager.GetActiveScene().name;
        if (currentLevel.number == 1 && currentLevel.episode == CurrentMarathon!.StartingEpisode && marathonTime <= 0f)
        {
            marathonAttempts.Clear(); // the first attempt of a new marathon
        }

        marathonAttempts.Add(new MarathonAttempt(scene, LevelVersion.Of(LevelInfoRoot, scene) ?? "", GameCenter.TapSteps(_currentLevelTaps), GameCenter.Steps(fixedLevelTime)));
    }

    private static string LevelInfoRoot => Progress.LevelInfo.contentRoot;
}
