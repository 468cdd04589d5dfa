namespace Quibbet.Engine.UI;

/// <summary>
/// A component that handles a focus step itself while its object has the focus (a control that
/// keeps the focus and changes its value instead); the selectable's own step runs when none does.
/// </summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
