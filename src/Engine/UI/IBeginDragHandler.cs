namespace Quibbet.Engine.UI;

/// <summary>A component that wants to know when the pointer is pressed on it and then moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
