namespace Quibbet.Engine.UI;

/// <summary>A component that wants the mouse wheel turned while the pointer is over it (<see cref="PointerEventData.scrollDelta"/>).</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
