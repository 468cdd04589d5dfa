using nkast.Aether.Physics2D.Dynamics;

namespace Quibbet.Engine.Physics;

/// <summary>
/// Pushes bodies inside its area in one direction: the speed boosts. The direction is
/// <see cref="forceAngle"/> degrees counter-clockwise from the x axis, in the world
/// (<see cref="useGlobalAngle"/>) or turned with the effector's object. Each step the magnitude
/// varies by a random amount up to ±<see cref="forceVariation"/> (seeded, so runs repeat), and
/// bodies inside are slowed by <see cref="drag"/> and <see cref="angularDrag"/>.
/// </summary>
public sealed class AreaEffector2D : Effector2D
{
    private float _forceAngle;

    /// <summary>Direction of the push, degrees counter-clockwise from the x axis.</summary>
    public float forceAngle
    {
        get => _forceAngle;
        set
        {
            if (Accept(value, "Force angle"))
            {
                _forceAngle = value;
            }
        }
    }

    /// <summary>Measure <see cref="forceAngle"/> in the world instead of from the object's own angle.</summary>
    public bool useGlobalAngle { get; set; }

    internal override void Apply(PhysicsWorld world, Collider2D area, Collider2D target, Rigidbody2D rb, float dt)
    {
        Body b = rb.body!;
        float magnitude = VariedMagnitude(world);

        float ownAngle = useGlobalAngle ? 0f : transform.angle;
        var force = EffectorForces.AreaForce(_forceAngle, useGlobalAngle, ownAngle, magnitude).ToAether();
        if (forceTarget == EffectorSelection2D.Collider)
        {
            var point = target.worldCenter.ToAether();
            b.ApplyForce(ref force, ref point);
        }
        else
        {
            b.ApplyForce(ref force);
        }

        world.ApplyDrag(b, drag, angularDrag, dt);
    }
}
