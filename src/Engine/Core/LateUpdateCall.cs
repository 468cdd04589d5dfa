/*
 * Forwards one late-update call to the given behaviour's CallLateUpdate method.
 */
namespace Quibbet.Engine;

/// <summary>Calls LateUpdate.</summary>
internal readonly struct LateUpdateCall : IBehaviourCall
{
    public void Invoke(Behaviour b) => b.CallLateUpdate();
}
