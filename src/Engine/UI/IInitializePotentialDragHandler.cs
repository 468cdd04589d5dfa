namespace Quibbet.Engine.UI;

/// <summary>A component that wants to know when the pointer is pressed on it, when it handles drags (it may turn the drag threshold off).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
