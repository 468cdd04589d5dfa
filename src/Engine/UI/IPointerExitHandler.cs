namespace Quibbet.Engine.UI;

/// <summary>A component that wants to know when the pointer is left it and its children.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
