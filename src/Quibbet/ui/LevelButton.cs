using Quibbet.Engine;
using Quibbet.Engine.UI;

namespace Quibbet.UI;

/// <summary>
/// A level's button on the chooser: a click or a submit plays the level; a click with Shift held
/// or with the right mouse button plays the replay of its best run. Taking the focus makes it the
/// chooser's selected level.
/// </summary>
public class LevelButton : ComicButton
{
    /// <summary>The pointer of the right mouse button.</summary>
    public const int RightButton = 1;

    /// <summary>The chooser the button belongs to.</summary>
    public MainMenu? menu;

    /// <summary>The button's place in the episode shown, 0-based.</summary>
    public int index;

    public override void OnPointerClick(PointerEventData eventData)
    {
        bool replay = eventData.pointerId == RightButton || Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        Play(replay);
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        if (eventData.key != KeyCode.Space)
        {
            Play(false);
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (menu is not null)
        {
            menu.selected = index;
        }
    }

    private void Play(bool replay)
    {
        if (!IsInteractable() || menu is null || index >= menu.entries.Count)
        {
            return;
        }

        menu.selected = index;
        var entry = menu.entries[index];
        menu.PlayLevel(entry.episode, entry.level, replay);
    }
}
