using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.UI;

namespace Quibbet.Story;

/// <summary>
/// The story's part of the menu, on the menu's camera: the intro cutscene on the first menu of a
/// run until it has been seen once, and the galleries
/// of the media page. The menu calls these; each is safe to call when its pieces are missing.
/// </summary>
public class StoryMenu : Behaviour
{
    /// <summary>The intro cutscene's entry.</summary>
    public CutsceneViewer? cutscene1Button;

    /// <summary>The media page's cutscene entries.</summary>
    public List<CutsceneViewer> cutscenes = [];

    public DialogueViewerManager? dialogueGallery;
    public MusicViewerManager? musicGallery;

    /// <summary>The dialogue system takes over the menu's announcements from its plain caption.</summary>
    protected override void Awake()
    {
        if (GetComponent<MainMenu>() is { } menu && DialogueSystem.Script is { } dialogue)
        {
            menu.dialogue = dialogue;
        }
    }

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
}
