using System.Numerics;

namespace Quibbet.Engine.Physics;

/// <summary>
/// What a collision callback receives: the collider touched (<see cref="collider"/>), the
/// receiver's own (<see cref="otherCollider"/>), their relative velocity and the contact points.
/// The world reuses these objects from one callback to the next: read what you need during the
/// call and do not keep the object.
/// </summary>
public sealed class Collision2D
{
    /// <summary>Most contact points kept per collision; two convex shapes touch in at most two.</summary>
    public const int MaxContacts = 8;

    private readonly ContactPoint2D[] _contacts = new ContactPoint2D[MaxContacts];

    internal Collision2D()
    {
    }

    /// <summary>The collider touched.</summary>
    public Collider2D collider { get; private set; } = null!;

    /// <summary>The receiver's own collider.</summary>
    public Collider2D otherCollider { get; private set; } = null!;

    /// <summary>The touched collider's rigid body, or null.</summary>
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    /// <summary>The receiver's rigid body, or null.</summary>
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;

    /// <summary>The object touched.</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>The transform of the object touched.</summary>
    public Transform transform => collider.transform;

    /// <summary>
    /// Velocity of the touched body relative to the receiver's. On enter it is taken before the
    /// solver acts on the touch (the approach speed); on stay and exit it is the current one.
    /// </summary>
    public Vector2 relativeVelocity { get; private set; }

    /// <summary>Number of contact points (0 on exit).</summary>
    public int contactCount { get; private set; }

    /// <summary>Contact point <paramref name="index"/> (0 to <see cref="contactCount"/> − 1).</summary>
    public ContactPoint2D GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, contactCount);
        return _contacts[index];
    }

    /// <summary>The contact points of this callback.</summary>
    public ReadOnlySpan<ContactPoint2D> contacts => _contacts.AsSpan(0, contactCount);

    internal void Reset(Collider2D touched, Collider2D own, Vector2 relative)
    {
        collider = touched;
        otherCollider = own;
        relativeVelocity = relative;
        contactCount = 0;
    }

    internal void AddContact(in ContactPoint2D contact)
    {
        if (contactCount < MaxContacts)
        {
            _contacts[contactCount++] = contact;
        }
    }
}
