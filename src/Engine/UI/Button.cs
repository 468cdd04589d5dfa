namespace Quibbet.Engine.UI;

/// <summary>A control that runs its <see cref="onClick"/> handlers when clicked while it can react.</summary>
public class Button : Selectable, IPointerClickHandler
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
}
