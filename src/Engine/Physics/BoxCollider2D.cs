/*
 * Keeps a rectangle's size and turns it into one four-corner polygon for the solver. Setting a new
 * size asks the world, if there is one, to rebuild this collider. BuildShapes reads the stored
 * size and offset and maps them into the body's frame.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Quibbet.Engine.Physics;

/// <summary>A rectangle collider: walls, table pieces, switch buttons, boost and finish areas.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's own units. Values that are not finite and above 0 are a logged error and ignored.</summary>
    public Vector2 size
    {
        get => _size;
        set
        {
            if (!AetherConvert.IsFinite(value) || value.X <= 0f || value.Y <= 0f)
            {
                Log.Error($"Box size {value} of '{name}' must be finite and above 0 on both axes; it stays {_size}.");
                return;
            }

            if (_size == value)
            {
                return;
            }

            _size = value;
            world?.RebuildCollider(this);
        }
    }

    internal override bool BuildShapes(in Matrix3x2 toBody, List<Shape> shapes, out AVector2 center)
    {
        // Half extents: size (2, 1) with no offset gives corners from (-1, -0.5) to (1, 0.5)
        // before mapping.
        Vector2 h = _size * 0.5f;
        Vector2 o = offset;
        center = Vector2.Transform(o, toBody).ToAether();
        var corners = new Vertices(4)
        {
            Vector2.Transform(o + new Vector2(-h.X, -h.Y), toBody).ToAether(),
            Vector2.Transform(o + new Vector2(h.X, -h.Y), toBody).ToAether(),
            Vector2.Transform(o + new Vector2(h.X, h.Y), toBody).ToAether(),
            Vector2.Transform(o + new Vector2(-h.X, h.Y), toBody).ToAether(),
        };
        // The corners are listed counter-clockwise; a mirroring matrix turns them clockwise, so
        // reversing restores the order.
        if (Mirrors(toBody))
        {
            corners.Reverse();
        }

        // Written as a negated comparison so that a NaN area is rejected too; center is already
        // set by then.
        if (!(corners.GetArea() > PolygonCollider2D.MinimumArea))
        {
            return false;
        }

        shapes.Add(new PolygonShape(corners, 1f));
        return true;
    }
}
