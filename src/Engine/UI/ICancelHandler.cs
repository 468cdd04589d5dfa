namespace Quibbet.Engine.UI;

/// <summary>
/// A component that acts when the back key (Escape, pad B) goes down while the focus is on its
/// object or below it.
/// </summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
