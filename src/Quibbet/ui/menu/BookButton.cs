using Quibbet.Engine.UI;

namespace Quibbet.UI;

/// <summary>
/// A control of a shelf book (its cover, its bonus tab). Taking the keyboard or gamepad focus
/// glides the shelf to its book, so the arrows and the d-pad page through the shelf.
/// </summary>
public class BookButton : ComicButton
{
    /// <summary>The book the control belongs to.</summary>
    public int episode = 1;

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (MainMenu.script is { bookOpen: false, snap: { } snap } && snap.activeBook != episode)
        {
            snap.LerpToBook(episode);
        }
    }
}
