using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Quibbet.Engine.Physics;

/// <summary>
/// A shape that takes part in the physics world: solid (it is touched and touches) or a trigger
/// area (it reports what enters, stays in and leaves it, and can drive an effector). A collider
/// belongs to the nearest enabled <see cref="Rigidbody2D"/> on its object or a parent; without one
/// it is a static piece of the level. The shape follows its transform: position, angle and scale,
/// including those of its parents, are read before each physics step, so moving the object moves
/// the shape. <see cref="offset"/> shifts the shape in the object's own (scaled) space.
/// <para>
/// Colliders interact only when the layer collision matrix lets their objects' layers meet
/// (see <see cref="Physics2D"/>). Contacts and overlaps are reported after each step to every
/// behaviour on both objects (and on the rigid bodies' objects when those differ):
/// <c>OnCollisionEnter2D</c>/<c>Stay2D</c>/<c>Exit2D</c> for solid pairs,
/// <c>OnTriggerEnter2D</c>/<c>Stay2D</c>/<c>Exit2D</c> when either side is a trigger. Disabling or
/// removing a collider ends its pairs with an exit at the next step.
/// </para>
/// </summary>
public abstract class Collider2D : Behaviour
{
    private bool _isTrigger;
    private Vector2 _offset;
    private PhysicsMaterial2D? _sharedMaterial;
    private bool _usedByEffector;

    // Live state in the world. Never copied by Instantiate: a copy joins the world on its own.
    [NonSerialized]
    internal PhysicsWorld? world;
    [NonSerialized]
    internal int id;

    /// <summary>Waiting in its world's list of colliders to bring up to date at the next step.</summary>
    [NonSerialized]
    internal bool queuedForSync;
    [NonSerialized]
    internal GameObject? cachedGameObject;
    [NonSerialized]
    internal Transform? cachedTransform;
    [NonSerialized]
    internal Body? body;
    [NonSerialized]
    internal bool ownsBody;
    [NonSerialized]
    internal Rigidbody2D? rigidbody;
    [NonSerialized]
    internal readonly List<Fixture> fixtures = new(1);
    [NonSerialized]
    internal Effector2D? effector;
    [NonSerialized]
    internal int builtLayer = -1;
    [NonSerialized]
    internal int seenTransformVersion = -1;
    [NonSerialized]
    internal int seenMaterialVersion = -1;
    [NonSerialized]
    internal PhysicsMaterial2D? seenMaterial;
    [NonSerialized]
    internal Matrix3x2 builtShapeMatrix;
    [NonSerialized]
    internal AVector2 localCenter;
    [NonSerialized]
    internal bool shapeInvalidLogged;

    /// <summary>A trigger area reports overlaps and is passed through instead of touched.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            world?.RebuildCollider(this);
        }
    }

    /// <summary>Shift of the shape from the object's origin, in the object's own units.</summary>
    public Vector2 offset
    {
        get => _offset;
        set
        {
            if (!AetherConvert.IsFinite(value))
            {
                Log.Error($"Collider offset {value} of '{name}' is not finite; it stays {_offset}.");
                return;
            }

            if (_offset == value)
            {
                return;
            }

            _offset = value;
            world?.RebuildCollider(this);
        }
    }

    /// <summary>The surface (friction, bounciness); null for the defaults.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            QueueSync();
        }
    }

    /// <summary>Puts this collider in its world's list for the next step's look at its pose, layer and material.</summary>
    internal void QueueSync()
    {
        if (!queuedForSync && world is not null)
        {
            queuedForSync = true;
            world.QueueSync(this);
        }
    }

    /// <summary>Friction in force: the material's, or <see cref="PhysicsMaterial2D.DefaultFriction"/>.</summary>
    public float friction => _sharedMaterial?.friction ?? PhysicsMaterial2D.DefaultFriction;

    /// <summary>Bounciness in force: the material's, or <see cref="PhysicsMaterial2D.DefaultBounciness"/>.</summary>
    public float bounciness => _sharedMaterial?.bounciness ?? PhysicsMaterial2D.DefaultBounciness;

    /// <summary>The area of an effector on the same object: bodies overlapping it feel the effector.</summary>
    public bool usedByEffector
    {
        get => _usedByEffector;
        set => _usedByEffector = value;
    }

    /// <summary>The rigid body this collider moves with, or null for a static piece.</summary>
    public Rigidbody2D? attachedRigidbody => rigidbody;

    /// <summary>The shape's centre in the world, as the physics world sees it now.</summary>
    public Vector2 worldCenter => body is null ? transform.TransformPoint(_offset) : body.GetWorldPoint(localCenter).ToNumerics();

    /// <summary>Whether the shape covers <paramref name="point"/> (false while not in the world).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = point.ToAether();
        foreach (var f in fixtures)
        {
            if (f.TestPoint(ref p))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether this collider currently touches or overlaps <paramref name="other"/>.</summary>
    public bool IsTouching(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return world is not null && other.world == world && world.IsTouching(this, other);
    }

    protected override void OnEnable() => PhysicsWorld.For(gameObject.host).AddCollider(this);

    protected override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>
    /// Adds this collider's solver shapes, in its body's frame, to <paramref name="shapes"/>.
    /// <paramref name="toBody"/> maps the collider's own space (offset included by the caller's
    /// use of <see cref="offset"/>) to the body's. Returns false when the shape has no area (zero
    /// scale); sizes are checked where they are set.
    /// </summary>
    internal abstract bool BuildShapes(in Matrix3x2 toBody, List<Shape> shapes, out AVector2 center);

    /// <summary>The larger of the two axis scales of <paramref name="m"/>.</summary>
    internal static float MaxScale(in Matrix3x2 m) =>
        MathF.Max(MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12)), MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22)));

    /// <summary>Whether <paramref name="m"/> mirrors (its determinant is negative).</summary>
    internal static bool Mirrors(in Matrix3x2 m) => m.GetDeterminant() < 0f;
}
