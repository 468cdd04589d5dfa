using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Quibbet.Engine.Physics;

/// <summary>
/// Makes an object a body of the physics world: the ball, loose pieces, moving tracks. The
/// colliders on the object and on its children (down to the next rigid body) move with it.
/// After each physics step the object's transform is set to the body's pose (x, y and the
/// angle; z is kept); moving the transform from code teleports the body there before the next
/// step, except for kinematic bodies moved by at most <see cref="PhysicsWorld.KinematicCarryLimit"/>
/// a step, which travel there during the step so that what rests on them is carried along.
/// <para>
/// Units: world units, seconds, degrees (angles and angular velocity), kilograms. Values that
/// are not finite (and negative masses, drags) are a logged error at the setter and change
/// nothing, so they never reach the solver. Disabling the component takes the body out of the
/// world like <see cref="simulated"/> = false and leaves its colliders static.
/// </para>
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    /// <summary>Mass of a new body, kilograms.</summary>
    public const float DefaultMass = 1f;

    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private bool _simulated = true;
    private float _mass = DefaultMass;
    private bool _useAutoMass;
    private float _gravityScale = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints2D _constraints;
    private RigidbodyInterpolation2D _interpolation;
    private CollisionDetectionMode2D _collisionDetectionMode;
    private Vector2 _velocity;
    private float _angularVelocity;

    [NonSerialized]
    internal PhysicsWorld? world;
    [NonSerialized]
    internal Body? body;
    [NonSerialized]
    internal int seenTransformVersion = -1;
    [NonSerialized]
    internal Transform? cachedTransform;
    [NonSerialized]
    internal readonly List<Collider2D> attached = new(1);
    [NonSerialized]
    internal bool hasMoveTarget;
    [NonSerialized]
    internal AVector2 moveTarget;
    [NonSerialized]
    internal bool hasRotationTarget;
    [NonSerialized]
    internal float rotationTarget;
    [NonSerialized]
    internal AVector2 previousPosition;
    [NonSerialized]
    internal float previousAngle;
    [NonSerialized]
    internal AVector2 currentPosition;
    [NonSerialized]
    internal float currentAngle;

    /// <summary>Dynamic, kinematic or static.</summary>
    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (!Enum.IsDefined(value))
            {
                Log.Error($"Body type {(int)value} of '{name}' is not a body type; it stays {_bodyType}.");
                return;
            }

            if (_bodyType == value)
            {
                return;
            }

            _bodyType = value;
            world?.RefreshBodySettings(this);
        }
    }

    /// <summary>Whether the body takes part in the world at all. False: it neither moves nor touches nor triggers anything (its pairs end).</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value)
            {
                return;
            }

            _simulated = value;
            world?.RefreshBodySettings(this);
        }
    }

    /// <summary>Mass in kilograms, above 0 (ignored while <see cref="useAutoMass"/> is on).</summary>
    public float mass
    {
        get => body is not null && _bodyType == RigidbodyType2D.Dynamic ? body.Mass : _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Error($"Mass {value} of '{name}' must be a finite value above 0; it stays {_mass}.");
                return;
            }

            _mass = value;
            world?.RefreshMass(this);
        }
    }

    /// <summary>Take the mass from the colliders' areas (density 1) instead of <see cref="mass"/>.</summary>
    public bool useAutoMass
    {
        get => _useAutoMass;
        set
        {
            _useAutoMass = value;
            world?.RefreshMass(this);
        }
    }

    /// <summary>Multiplier of the world's gravity for this body (0: no gravity; negative: upwards).</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"Gravity scale {value} of '{name}' is not finite; it stays {_gravityScale}.");
                return;
            }

            _gravityScale = value;
            world?.RefreshBodySettings(this);
        }
    }

    /// <summary>Linear drag, 0 and up: the velocity shrinks by 1 / (1 + dt × drag) each step.</summary>
    public float drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"Drag {value} of '{name}' must be a finite value of 0 or more; it stays {_drag}.");
                return;
            }

            _drag = value;
            if (body is not null)
            {
                body.LinearDamping = value;
            }
        }
    }

    /// <summary>Angular drag, 0 and up, like <see cref="drag"/> for turning.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"Angular drag {value} of '{name}' must be a finite value of 0 or more; it stays {_angularDrag}.");
                return;
            }

            _angularDrag = value;
            if (body is not null)
            {
                body.AngularDamping = value;
            }
        }
    }

    /// <summary>Frozen axes. Freezing stops motion along them from the next step on.</summary>
    public RigidbodyConstraints2D constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints2D.FreezeAll;
            world?.RefreshBodySettings(this);
        }
    }

    /// <summary>Whether the drawn pose blends between physics steps.</summary>
    public RigidbodyInterpolation2D interpolation
    {
        get => _interpolation;
        set => _interpolation = value;
    }

    /// <summary>Discrete or continuous (swept) collision checks; the ball uses continuous.</summary>
    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            world?.RefreshBodySettings(this);
        }
    }

    /// <summary>Linear velocity, world units per second.</summary>
    public Vector2 velocity
    {
        get => body is null ? _velocity : body.LinearVelocity.ToNumerics();
        set
        {
            if (!AetherConvert.IsFinite(value))
            {
                Log.Error($"Velocity {value} of '{name}' is not finite; it is ignored.");
                return;
            }

            _velocity = value;
            if (body is not null && body.BodyType != BodyType.Static)
            {
                body.LinearVelocity = value.ToAether();
                body.Awake = true;
            }
        }
    }

    /// <summary>Angular velocity, degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => body is null ? _angularVelocity : body.AngularVelocity * AetherConvert.RadiansToDegrees;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"Angular velocity {value} of '{name}' is not finite; it is ignored.");
                return;
            }

            _angularVelocity = value;
            if (body is not null && body.BodyType != BodyType.Static)
            {
                body.AngularVelocity = value * AetherConvert.DegreesToRadians;
                body.Awake = true;
            }
        }
    }

    /// <summary>The body's position as the physics world has it (the transform's when not in the world). Setting it teleports the body and its transform.</summary>
    public Vector2 position
    {
        get
        {
            if (body is null)
            {
                var p = transform.position;
                return new Vector2(p.X, p.Y);
            }

            return body.Position.ToNumerics();
        }

        set
        {
            if (!AetherConvert.IsFinite(value))
            {
                Log.Error($"Position {value} of '{name}' is not finite; it is ignored.");
                return;
            }

            var t = transform;
            t.position = new System.Numerics.Vector3(value, t.position.Z);
            world?.TeleportToTransform(this);
        }
    }

    /// <summary>The body's angle in degrees. Setting it turns the body and its transform at once.</summary>
    public float rotation
    {
        get => body is null ? transform.angle : body.Rotation * AetherConvert.RadiansToDegrees;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"Rotation {value} of '{name}' is not finite; it is ignored.");
                return;
            }

            transform.angle = value;
            world?.TeleportToTransform(this);
        }
    }

    /// <summary>The centre of mass in the world.</summary>
    public Vector2 worldCenterOfMass => body is null ? position : body.WorldCenter.ToNumerics();

    /// <summary>
    /// Moves the body to <paramref name="target"/> during the next physics step, at the velocity
    /// that gets it there, so that a kinematic body carries and pushes what it touches. For a
    /// dynamic body the move replaces its velocity for that step.
    /// </summary>
    public void MovePosition(Vector2 target)
    {
        if (!AetherConvert.IsFinite(target))
        {
            Log.Error($"Move target {target} of '{name}' is not finite; it is ignored.");
            return;
        }

        hasMoveTarget = true;
        moveTarget = target.ToAether();
    }

    /// <summary>Turns the body to <paramref name="angle"/> degrees during the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(float angle)
    {
        if (!float.IsFinite(angle))
        {
            Log.Error($"Move rotation {angle} of '{name}' is not finite; it is ignored.");
            return;
        }

        hasRotationTarget = true;
        rotationTarget = angle * AetherConvert.DegreesToRadians;
    }

    /// <summary>Pushes the body at its centre of mass: a force over the next step, or an impulse now.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush(force, "Force"))
        {
            return;
        }

        var f = force.ToAether();
        if (mode == ForceMode2D.Impulse)
        {
            body!.ApplyLinearImpulse(ref f);
        }
        else
        {
            body!.ApplyForce(ref f);
        }
    }

    /// <summary>Pushes the body at a world point, which also turns it.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 point, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush(force, "Force") || !CanPush(point, "Force position"))
        {
            return;
        }

        var f = force.ToAether();
        var p = point.ToAether();
        if (mode == ForceMode2D.Impulse)
        {
            body!.ApplyLinearImpulse(ref f, ref p);
        }
        else
        {
            body!.ApplyForce(ref f, ref p);
        }
    }

    /// <summary>Turns the body: a torque (newton metres) over the next step, or an angular impulse now.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush(new Vector2(torque, 0f), "Torque"))
        {
            return;
        }

        if (mode == ForceMode2D.Impulse)
        {
            body!.ApplyAngularImpulse(torque);
        }
        else
        {
            body!.ApplyTorque(torque);
        }
    }

    /// <summary>Velocity of the body's material at a world point (its own velocity plus the turning).</summary>
    public Vector2 GetPointVelocity(Vector2 point) =>
        body is null ? _velocity : body.GetLinearVelocityFromWorldPoint(point.ToAether()).ToNumerics();

    /// <summary>Whether the solver is simulating the body (false once it has come to rest and sleeps).</summary>
    public bool IsAwake() => body is not null && body.Enabled && body.Awake;

    /// <summary>Wakes a resting body.</summary>
    public void WakeUp()
    {
        if (body is not null && body.BodyType != BodyType.Static)
        {
            body.Awake = true;
        }
    }

    /// <summary>Lets a body rest until something touches it.</summary>
    public void Sleep()
    {
        if (body is not null)
        {
            body.Awake = false;
        }
    }

    protected override void OnEnable() => PhysicsWorld.For(gameObject.host).AddBody(this);

    protected override void OnDisable()
    {
        if (body is not null)
        {
            _velocity = body.LinearVelocity.ToNumerics();
            _angularVelocity = body.AngularVelocity * AetherConvert.RadiansToDegrees;
        }

        world?.RemoveBody(this);
    }

    internal float configuredMass => _mass;

    internal Vector2 storedVelocity => _velocity;

    internal float storedAngularVelocity => _angularVelocity;

    private bool CanPush(Vector2 value, string what)
    {
        if (!AetherConvert.IsFinite(value))
        {
            Log.Error($"{what} {value} on '{name}' is not finite; it is ignored.");
            return false;
        }

        if (body is null || !body.Enabled || body.BodyType != BodyType.Dynamic)
        {
            return false;
        }

        body.Awake = true;
        return true;
    }
}
