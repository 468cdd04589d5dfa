namespace Quibbet.Engine.Physics;

/// <summary>How a <see cref="Rigidbody2D"/> takes part in the simulation.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts (the ball, loose pieces).</summary>
    Dynamic = 0,

    /// <summary>Moved only by code (velocity, <see cref="Rigidbody2D.MovePosition"/>); pushes dynamic bodies, is never pushed.</summary>
    Kinematic = 1,

    /// <summary>Never moves by itself; walls and table pieces.</summary>
    Static = 2,
}
