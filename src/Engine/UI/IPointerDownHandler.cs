namespace Quibbet.Engine.UI;

/// <summary>A component that wants to know when the pointer is pressed on it.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
