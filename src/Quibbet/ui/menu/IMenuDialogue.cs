namespace Quibbet.UI;

/// <summary>Plays a named dialogue scene over the menu and says when the player has seen it.</summary>
public interface IMenuDialogue
{
    /// <summary>Whether a dialogue is on screen.</summary>
    bool playing { get; }

    /// <summary>The name of the dialogue scene on screen, or null.</summary>
    string? current { get; }

    /// <summary>Plays the scene; <paramref name="ended"/> runs once, when the player has read it.</summary>
    void Play(string sceneName, Action ended);

    /// <summary>Ends the dialogue on screen as if read to its end.</summary>
    void Skip();
}
