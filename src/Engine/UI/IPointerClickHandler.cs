namespace Quibbet.Engine.UI;

/// <summary>A component that wants to know when the pointer is pressed and released on it without moving past the drag threshold.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
