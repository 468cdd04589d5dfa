using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Quibbet.Engine.Physics;

/// <summary>
/// Pushes bodies away from a point, or pulls them in: the magnets. A positive
/// <see cref="forceMagnitude"/> pushes away from the source, a negative one pulls towards it. The
/// force is measured from <see cref="forceSource"/> (the area collider's centre, or its body's
/// centre of mass) to <see cref="forceTarget"/> (the target collider's centre, which can also turn
/// the body, or its centre of mass) and falls off by <see cref="forceMode"/> over the distance
/// times <see cref="distanceScale"/>. Each step the magnitude varies by a random amount up to
/// ±<see cref="forceVariation"/> (from the world's seeded source, so runs repeat), and bodies
/// inside are slowed by <see cref="drag"/> and <see cref="angularDrag"/>.
/// </summary>
public sealed class PointEffector2D : Effector2D
{
    private float _distanceScale = 1f;

    /// <summary>Factor on the distance used by the falloff (1: world units).</summary>
    public float distanceScale
    {
        get => _distanceScale;
        set
        {
            if (Accept(value, "Distance scale", allowNegative: false))
            {
                _distanceScale = value;
            }
        }
    }

    /// <summary>How the force falls off with distance.</summary>
    public EffectorForceMode2D forceMode { get; set; } = EffectorForceMode2D.InverseLinear;

    /// <summary>Where the distance is measured from.</summary>
    public EffectorSelection2D forceSource { get; set; } = EffectorSelection2D.Rigidbody;

    internal override void Apply(PhysicsWorld world, Collider2D area, Collider2D target, Rigidbody2D rb, float dt)
    {
        Body b = rb.body!;
        Vector2 source = forceSource == EffectorSelection2D.Collider || area.attachedRigidbody is null
            ? area.worldCenter
            : area.attachedRigidbody.worldCenterOfMass;
        Vector2 at = forceTarget == EffectorSelection2D.Collider ? target.worldCenter : b.WorldCenter.ToNumerics();
        float magnitude = VariedMagnitude(world);

        var force = EffectorForces.PointForce(source, at, forceMode, magnitude, _distanceScale).ToAether();
        if (forceTarget == EffectorSelection2D.Collider)
        {
            var point = at.ToAether();
            b.ApplyForce(ref force, ref point);
        }
        else
        {
            b.ApplyForce(ref force);
        }

        world.ApplyDrag(b, drag, angularDrag, dt);
    }
}
