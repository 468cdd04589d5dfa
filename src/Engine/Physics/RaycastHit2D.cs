using System.Numerics;

namespace Quibbet.Engine.Physics;

/// <summary>The result of a ray cast: the first collider hit, or nothing (then it converts to false).</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
    }

    /// <summary>The collider hit, or null when the ray hit nothing.</summary>
    public Collider2D? collider { get; }

    /// <summary>Where the ray met the collider's surface.</summary>
    public Vector2 point { get; }

    /// <summary>The surface normal at <see cref="point"/>.</summary>
    public Vector2 normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance { get; }

    /// <summary>Share of the ray's length at which it hit (0 to 1).</summary>
    public float fraction { get; }

    /// <summary>The hit collider's rigid body, or null.</summary>
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;

    /// <summary>The hit collider's transform, or null.</summary>
    public Transform? transform => collider?.transform;

    /// <summary>True when something was hit.</summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
