using Quibbet.Engine;
using Quibbet.Engine.UI;

namespace Quibbet.Story;

/// <summary>One entry of the dialogue gallery: the scene's name on a button that replays it.</summary>
public class DialogueViewerEntry : Behaviour
{
    public DialogueScene? _dialogueScene;

    public Text? sceneTitleText;

    /// <summary>A button on the entry's object replays the scene.</summary>
    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(PlayScene);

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
