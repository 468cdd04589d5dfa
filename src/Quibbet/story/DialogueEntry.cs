namespace Quibbet.Story;

/// <summary>One line of a dialogue scene: who says it, with which face, in which bubble and how big.</summary>
public sealed class DialogueEntry
{
    /// <summary>The speaker's <see cref="DialogueCharacter.characterNumber"/>.</summary>
    public int character;

    /// <summary>The portrait shown with this line.</summary>
    public DialogueCharacter.Emotion emotion;

    /// <summary>Text size class.</summary>
    public DialogueSystem.FontSize messageSize;

    /// <summary>Bubble outline.</summary>
    public DialogueSystem.BubbleShape bubbleShape;

    /// <summary>Forced side for a new speaker.</summary>
    public DialogueSystem.InterjectionType interjection;

    /// <summary>An authoring label; not shown.</summary>
    public string title = "";

    /// <summary>The line; may be empty (a silent reaction).</summary>
    public string message = "";

    /// <summary>Whether the line has text.</summary>
    public bool HasMessage => message.Length > 0;
}
