/*
 * Forwards Invoke to the behaviour's CallUpdate and keeps no state.
 */
namespace Quibbet.Engine;

/// <summary>Calls Update.</summary>
internal readonly struct UpdateCall : IBehaviourCall
{
    public void Invoke(Behaviour b) => b.CallUpdate();
}
