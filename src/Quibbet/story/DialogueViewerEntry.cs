using Quibbet.Engine;
using Quibbet.Engine.UI;

namespace Quibbet.Story;

/// <summary>One entry of the dialogue gallery: the scene's name on a button that replays it.</summary>
public class DialogueViewerEntry : Behaviour
{
    public DialogueScene? _dialogueScene;

    public Text? sceneTitleText;

    public void SetScene(DialogueScene scene)
    {
        _dialogueScene = scene;
        if (sceneTitleText != null)
        {
            sceneTitleText.text = scene.sceneName;
        }
    }

    public void PlayScene()
    {
        if (_dialogueScene != null)
        {
            DialogueSystem.Script?.StartScene(_dialogueScene.sceneName);
        }
    }
}
