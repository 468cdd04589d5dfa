namespace Quibbet.Engine.UI;

/// <summary>A component that wants to know when its object takes the focus.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
