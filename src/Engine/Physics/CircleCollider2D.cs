using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Quibbet.Engine.Physics;

/// <summary>A round collider: the ball, round magnets and their areas. Scale grows it by the larger axis scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Radius of a new circle collider, world units at scale 1.</summary>
    public const float DefaultRadius = 0.5f;

    private float _radius = DefaultRadius;

    /// <summary>Radius in the object's own units. Zero, negative or non-finite values are a logged error and ignored.</summary>
    public float radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Error($"Circle radius {value} of '{name}' must be a finite value above 0; it stays {_radius}.");
                return;
            }

            if (_radius == value)
            {
                return;
            }

            _radius = value;
            world?.RebuildCollider(this);
        }
    }

    internal override bool BuildShapes(in Matrix3x2 toBody, List<Shape> shapes, out AVector2 center)
    {
        Vector2 c = Vector2.Transform(offset, toBody);
        center = c.ToAether();
        float r = _radius * MaxScale(toBody);
        if (!(r > 0f) || !float.IsFinite(r))
        {
            return false;
        }

        shapes.Add(new CircleShape(r, 1f) { Position = center });
        return true;
    }
}
