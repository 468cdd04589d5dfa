namespace Quibbet.Engine.Physics;

/// <summary>
/// An effector acts on the bodies overlapping the colliders of its object that have
/// <see cref="Collider2D.usedByEffector"/> set (usually trigger areas). It pushes only dynamic,
/// simulated bodies, through their solid (non-trigger) colliders, never its own body, and, with
/// <see cref="useColliderMask"/>, only colliders whose object's layer is in
/// <see cref="colliderMask"/>. Forces are applied before each physics step from the overlaps
/// found by the previous one.
/// </summary>
public abstract class Effector2D : Behaviour
{
    private readonly List<Collider2D> _scratch = new(2);
    private float _forceMagnitude;
    private float _forceVariation;
    private float _drag;
    private float _angularDrag;

    /// <summary>
    /// Newtons of the force: for a point effector at unit (scaled) distance, positive pushing away and
    /// negative pulling; for an area effector along its force angle, negative pushing the other way.
    /// </summary>
    public float forceMagnitude
    {
        get => _forceMagnitude;
        set
        {
            if (Accept(value, "Force magnitude"))
            {
                _forceMagnitude = value;
            }
        }
    }

    /// <summary>Largest random change of the magnitude per step, either way.</summary>
    public float forceVariation
    {
        get => _forceVariation;
        set
        {
            if (Accept(value, "Force variation", allowNegative: false))
            {
                _forceVariation = value;
            }
        }
    }

    /// <summary>Where on the target the force acts.</summary>
    public EffectorSelection2D forceTarget { get; set; } = EffectorSelection2D.Rigidbody;

    /// <summary>Linear drag on bodies acted on, 0 and up.</summary>
    public float drag
    {
        get => _drag;
        set
        {
            if (Accept(value, "Drag", allowNegative: false))
            {
                _drag = value;
            }
        }
    }

    /// <summary>Angular drag on bodies acted on, 0 and up.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            if (Accept(value, "Angular drag", allowNegative: false))
            {
                _angularDrag = value;
            }
        }
    }

    /// <summary>Whether <see cref="colliderMask"/> filters the bodies acted on (else every overlapping body is).</summary>
    public bool useColliderMask { get; set; } = true;

    /// <summary>Layers acted on, one bit per layer (bit 11 = layer 11). All layers by default.</summary>
    public int colliderMask { get; set; } = Physics2D.AllLayers;

    /// <summary>Whether this effector acts on a collider on <paramref name="layer"/>.</summary>
    internal bool AcceptsLayer(int layer) => !useColliderMask || (colliderMask & (1 << layer)) != 0;

    /// <summary>
    /// Acts on <paramref name="target"/>'s body for one step, <paramref name="area"/> being this
    /// effector's collider that it overlaps.
    /// </summary>
    /// <summary>This step's magnitude: <see cref="forceMagnitude"/> changed by up to <see cref="forceVariation"/> either way.</summary>
    internal float VariedMagnitude(PhysicsWorld world) =>
        _forceVariation > 0f ? _forceMagnitude + (_forceVariation * world.random.NextSigned()) : _forceMagnitude;

    internal abstract void Apply(PhysicsWorld world, Collider2D area, Collider2D target, Rigidbody2D body, float dt);

    protected override void OnEnable()
    {
        _scratch.Clear();
        GetComponents(_scratch);
        foreach (var c in _scratch)
        {
            c.effector = this;
        }
    }

    protected override void OnDisable()
    {
        _scratch.Clear();
        GetComponents(_scratch);
        foreach (var c in _scratch)
        {
            if (c.effector == this)
            {
                c.effector = null;
            }
        }
    }

    /// <summary>Logs and refuses a value that is not finite (or negative where <paramref name="allowNegative"/> is false).</summary>
    internal bool Accept(float value, string what, bool allowNegative = true)
    {
        if (!float.IsFinite(value) || (!allowNegative && value < 0f))
        {
            Log.Error($"{what} {value} of the effector on '{name}' must be finite{(allowNegative ? string.Empty : " and 0 or more")}; it is ignored.");
            return false;
        }

        return true;
    }
}
