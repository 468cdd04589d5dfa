namespace Quibbet.Engine.UI;

/// <summary>A component that wants to know when the pointer is released while dragging it.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
