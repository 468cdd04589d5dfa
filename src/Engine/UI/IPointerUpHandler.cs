namespace Quibbet.Engine.UI;

/// <summary>A component that wants to know when the pointer is released after being pressed on it (wherever the pointer is then).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
