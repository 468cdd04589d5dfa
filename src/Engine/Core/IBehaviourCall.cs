namespace Quibbet.Engine;

/// <summary>One per-frame callback, as a struct type argument so the update loops make direct calls.</summary>
internal interface IBehaviourCall
{
    void Invoke(Behaviour b);
}
