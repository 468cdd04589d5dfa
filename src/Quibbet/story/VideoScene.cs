using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.UI;

namespace Quibbet.Story;

/// <summary>
/// The player of a scene of its own ("VideoTutorial"): the video starts once the iris is open,
/// and when it has ended the iris closes and the scene's level (or named scene) loads.
/// </summary>
public class VideoScene : VideoPlayerScript
{
    public const string NothingToLoadMessage = "A level or scene name must be provided.";

    /// <summary>The level to load after the video.</summary>
    public LevelInformation? level;

    /// <summary>The scene to load after the video when no level is set.</summary>
    public string sceneName = "";

    protected override void Start()
    {
        if (LevelUI.Script is { } hud)
        {
            hud.IrisWipeGrow(Play);
            hud.HideWaitingIndicator();
        }

        SetupVideo(startPaused: true);
        if (LevelUI.Script == null)
        {
            Play();
        }
    }

    private bool _leaving;

    public override void VideoEnded(bool stopped)
    {
        base.VideoEnded(stopped);
        if (_leaving)
        {
            return; // an early end repeats each frame until the fade completes: the iris closes once
        }

        _leaving = true;
        if (LevelUI.Script is { } hud)
        {
            hud.IrisWipeShrink(LoadNext, false);
        }
        else
        {
            LoadNext();
        }
    }

    /// <summary>Loads the level or the named scene; without either it logs and stays.</summary>
    public void LoadNext()
    {
        var manager = DataManager.script;
        if (level != null)
        {
            manager?.LoadLevelByEpisodeAndLevel(level.Episode, level.LevelNumber);
        }
        else if (!string.IsNullOrEmpty(sceneName))
        {
            manager?.LoadLevelBySceneName(sceneName);
        }
        else
        {
            Log.Error(NothingToLoadMessage);
        }
    }
}
