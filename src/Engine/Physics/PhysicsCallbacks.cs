namespace Quibbet.Engine.Physics;

/// <summary>Which physics callbacks a behaviour type overrides, so the world calls (and prepares) only those.</summary>
[Flags]
internal enum PhysicsCallbacks
{
    None = 0,
    CollisionEnter = 1,
    CollisionStay = 2,
    CollisionExit = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
}
