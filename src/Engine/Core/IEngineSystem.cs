namespace Quibbet.Engine;

/// <summary>
/// An engine area plugged into a host's loop (physics, animation, rendering, UI events, audio). A system also
/// implements the hook interfaces for the phases it takes part in; see <see cref="EngineHost"/> for the order.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Called when the host is disposed; release what the system holds.</summary>
    void Shutdown()
    {
    }
}
