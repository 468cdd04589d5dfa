using Quibbet.Engine;

namespace Quibbet.Play;

/// <summary>A level's finish gate, on the object tagged "FinishGate": it opens once the ball holds the keys it needs.</summary>
public class FinishGateScript : Behaviour
{
    /// <summary>Keys the gate needs; at or below 0 it is open from the start.</summary>
    public int requiredKeys;

    /// <summary>Sets the keys the gate needs.</summary>
    public virtual void Set(int keys) => requiredKeys = keys;
}
