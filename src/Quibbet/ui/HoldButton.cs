using Quibbet.Engine.UI;

namespace Quibbet.UI;

/// <summary>
/// A comic button that reports being pressed and let go, for controls that act only when held
/// (the reset's yes). Enter or pad A counts as a press; moving the focus away lets go.
/// </summary>
public class HoldButton : ComicButton
{
    public Action? pressed;
    public Action? released;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            pressed?.Invoke();
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        released?.Invoke();
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable())
        {
            pressed?.Invoke();
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        released?.Invoke();
    }
}
