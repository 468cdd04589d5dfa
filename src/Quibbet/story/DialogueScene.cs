namespace Quibbet.Story;

/// <summary>A story conversation (data in <c>content/Scenes</c>), started by its name.</summary>
public sealed class DialogueScene
{
    /// <summary>The name the scene is started by, compared ignoring case.</summary>
    public string sceneName = "Scene Name";

    /// <summary>An authoring number; lookups never use it.</summary>
    public int sceneNumber;

    /// <summary>While the scene runs the dialogue music plays.</summary>
    public bool useDialogueMusic;

    /// <summary>The lines in playing order.</summary>
    public List<DialogueEntry> entryList = [];

    /// <summary>The progress-record message that unlocks the scene in the gallery; empty: always unlocked.</summary>
    public string unlocksWithMessage = "";
}
