namespace Quibbet.Engine.UI;

/// <summary>
/// A control that runs its <see cref="onClick"/> handlers when clicked, or submitted while it has
/// the focus (Enter, Space, pad A), while it can react.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Runs on each click.</summary>
    public UIEvent onClick { get; } = new();

    /// <summary>Clicks the button from code (does nothing unless it can react).</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
