using Quibbet.Engine;
using Quibbet.Engine.UI;

namespace Quibbet.UI;

/// <summary>
/// A button in the game's comic look (built by <see cref="Views.ViewKit.Button"/>): its face darkens
/// while pressed and a bold ring shows round it while it has the keyboard and gamepad focus.
/// Enter and pad A press it; Space does not: Space is the game's tap key, and a panel over the
/// polarity button takes the tap without acting on it.
/// </summary>
public class ComicButton : Button
{
    /// <summary>The ring shown while the button has the focus.</summary>
    public GameObject? focusRing;

    /// <summary>The button's label.</summary>
    public Text? label;

    /// <summary>Whether the focus ring is up.</summary>
    public bool focusShown => focusRing is { activeSelf: true };

    public override void OnSubmit(BaseEventData eventData)
    {
        if (eventData.key != KeyCode.Space)
        {
            base.OnSubmit(eventData);
        }
    }

    protected override void ShowState(SelectionState state, bool instant)
    {
        base.ShowState(state, instant);
        Views.ViewKit.Show(focusRing, isSelected && state != SelectionState.Disabled);
    }
}
