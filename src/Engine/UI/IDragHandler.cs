namespace Quibbet.Engine.UI;

/// <summary>A component that wants to know when the pointer is moved while dragging it.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
