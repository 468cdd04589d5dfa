namespace Quibbet.Engine.UI;

/// <summary>
/// Marks a component that handles pointer events. The event system gives an event to the nearest
/// object, from the one hit upwards, that has an active handler for it, and there to every such
/// handler on that object, in component order.
/// </summary>
public interface IEventSystemHandler
{
}
