using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.UI;

namespace Quibbet.Story;

/// <summary>
/// The story's part of the menu, on the menu's camera: the intro cutscene on the first menu of a
/// run until it has been seen once, the video tutorial before the first level, and the galleries
/// of the media page. The menu calls these; each is safe to call when its pieces are missing.
/// </summary>
public class StoryMenu : Behaviour
{
    public const int TutorialEpisode = 1;
    public const int TutorialLevel = 1;

    /// <summary>The intro cutscene's entry.</summary>
    public CutsceneViewer? cutscene1Button;

    /// <summary>The media page's cutscene entries.</summary>
    public List<CutsceneViewer> cutscenes = [];

    public DialogueViewerManager? dialogueGallery;
    public MusicViewerManager? musicGallery;

    protected override void Start() => StartIntroIfDue();

    /// <summary>On the first menu of a run, plays the intro cutscene (with skip) unless "IntroCutscene" was sent, and marks it sent.</summary>
    public bool StartIntroIfDue()
    {
        var data = Storage.GameData;
        if (DataManager.script is not { initialLoad: true } || data.Sent(Messages.IntroCutscene) || cutscene1Button == null)
        {
            return false;
        }

        cutscene1Button.StartCutscene(true);
        data.MessageSent(Messages.IntroCutscene, false);
        return true;
    }

    /// <summary>True when the first level of the first episode, not yet completed, is about to start.</summary>
    public static bool ShowVideoTutorial(int episode, int level) =>
        episode == TutorialEpisode && level == TutorialLevel
        && DataManager.script is { } manager && !manager.LevelDataByEpisodeAndLevel(TutorialEpisode, TutorialLevel).completed;

    /// <summary>The first episode's music, then the "VideoTutorial" scene, which loads the level after the video.</summary>
    public static void LoadVideoTutorial()
    {
        if (MusicManager.script is { } music)
        {
            music.track = MusicManager.Tracks.Episode1;
        }

        DataManager.script?.LoadLevelBySceneName(DataManager.VideoTutorialSceneName);
    }
}
