namespace Quibbet.Engine.Physics;

/// <summary>Which point of an effector or of its target a force is measured from or applied at.</summary>
public enum EffectorSelection2D
{
    /// <summary>The rigid body's centre of mass (no torque).</summary>
    Rigidbody = 0,

    /// <summary>The collider's centre (off-centre targets also get a torque).</summary>
    Collider = 1,
}
