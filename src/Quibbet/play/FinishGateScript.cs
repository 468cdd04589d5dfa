using Quibbet.Engine;

namespace Quibbet.Play;

/// <summary>A level's finish gate, on the object tagged "FinishGate". Not built yet.</summary>
public class FinishGateScript : Behaviour
{
}
