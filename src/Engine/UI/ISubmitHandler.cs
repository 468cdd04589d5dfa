namespace Quibbet.Engine.UI;

/// <summary>A component that acts when it has the focus and the confirm key (Enter, Space, pad A) goes down.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
