namespace Quibbet.Engine.UI;

/// <summary>A component that wants to know when its object loses the focus.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
