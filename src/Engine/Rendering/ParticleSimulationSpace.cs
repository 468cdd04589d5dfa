namespace Quibbet.Engine.Rendering;

/// <summary>Whether particles move with their system's object (Local) or stay where they were emitted (World).</summary>
public enum ParticleSimulationSpace
{
    Local,
    World,
}
