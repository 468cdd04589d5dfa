namespace Quibbet.Engine.Physics;

/// <summary>
/// Surface values shared by colliders: how much they grip (<see cref="friction"/>) and how much
/// they bounce (<see cref="bounciness"/>). When two colliders touch, the friction used is the
/// square root of the product of theirs and the bounciness the larger of theirs. A collider
/// without a material uses <see cref="DefaultFriction"/> and <see cref="DefaultBounciness"/>.
/// Changing a material affects every collider using it from the next physics step.
/// </summary>
public sealed class PhysicsMaterial2D
{
    /// <summary>Friction of a collider without a material.</summary>
    public const float DefaultFriction = 0.4f;

    /// <summary>Bounciness of a collider without a material.</summary>
    public const float DefaultBounciness = 0f;

    private float _friction = DefaultFriction;
    private float _bounciness = DefaultBounciness;

    public PhysicsMaterial2D()
    {
    }

    public PhysicsMaterial2D(float friction, float bounciness)
    {
        this.friction = friction;
        this.bounciness = bounciness;
    }

    /// <summary>Name shown in logs.</summary>
    public string name { get; set; } = "PhysicsMaterial2D";

    /// <summary>Grip, 0 (ice) and up. Negative or non-finite values are a logged error and ignored.</summary>
    public float friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"Friction {value} of material '{name}' is not a finite value of 0 or more; it stays {_friction}.");
                return;
            }

            _friction = value;
            version++;
            System.Threading.Interlocked.Increment(ref s_changes);
        }
    }

    /// <summary>
    /// Share of the approach speed kept after a hit: 0 (no bounce) to 1 (full bounce); above 1
    /// adds energy. Negative or non-finite values are a logged error and ignored.
    /// </summary>
    public float bounciness
    {
        get => _bounciness;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"Bounciness {value} of material '{name}' is not a finite value of 0 or more; it stays {_bounciness}.");
                return;
            }

            _bounciness = value;
            version++;
            System.Threading.Interlocked.Increment(ref s_changes);
        }
    }

    /// <summary>Increases on every change, so colliders know to refresh their surfaces.</summary>
    internal int version { get; private set; }

    private static int s_changes;

    /// <summary>Increases on every change of any material, so a physics world knows to look at every collider's surface.</summary>
    internal static int changes => System.Threading.Volatile.Read(ref s_changes);
}
