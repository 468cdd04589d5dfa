/*
 * Forwards Invoke to the passed behaviour's CallFixedUpdate, keeping no state between calls.
 */
namespace Quibbet.Engine;

/// <summary>Calls FixedUpdate.</summary>
internal readonly struct FixedUpdateCall : IBehaviourCall
{
    public void Invoke(Behaviour b) => b.CallFixedUpdate();
}
