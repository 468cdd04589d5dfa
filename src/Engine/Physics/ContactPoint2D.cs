using System.Numerics;

namespace Quibbet.Engine.Physics;

/// <summary>
/// One point where two colliders touch, as seen by the collider receiving the callback
/// (<see cref="otherCollider"/> is its own collider, <see cref="collider"/> the one it touches).
/// </summary>
public readonly struct ContactPoint2D
{
    internal ContactPoint2D(Vector2 point, Vector2 normal, Vector2 relativeVelocity, Collider2D collider, Collider2D otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
        this.collider = collider;
        this.otherCollider = otherCollider;
    }

    /// <summary>The contact point in world units.</summary>
    public Vector2 point { get; }

    /// <summary>Unit normal of the touching surfaces, pointing from the collider touched towards the receiver.</summary>
    public Vector2 normal { get; }

    /// <summary>Velocity of the touched collider's body relative to the receiver's (as <see cref="Collision2D.relativeVelocity"/>).</summary>
    public Vector2 relativeVelocity { get; }

    /// <summary>The collider touched.</summary>
    public Collider2D collider { get; }

    /// <summary>The receiver's own collider.</summary>
    public Collider2D otherCollider { get; }

    /// <summary>The touched collider's rigid body, or null for a collider without one.</summary>
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    /// <summary>The receiver's rigid body, or null.</summary>
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
}
