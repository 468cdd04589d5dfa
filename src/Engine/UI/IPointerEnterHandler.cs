namespace Quibbet.Engine.UI;

/// <summary>A component that wants to know when the pointer is moved over it (or over one of its children).</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
