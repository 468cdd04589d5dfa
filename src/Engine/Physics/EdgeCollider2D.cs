using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Quibbet.Engine.Physics;

/// <summary>
/// A chain of line segments without area, for table rims and curved rails. Either side of a
/// segment can be touched. Edges never move by themselves; put them on static or kinematic bodies.
/// A chain of three or more points becomes the physics library's chain shape, whose contacts the
/// library works out through one edge shared by the whole process: two worlds with chains must
/// not step on two threads at once (the game's pieces make none, so its headless games and the
/// server's parallel replays are not touched by it).
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };

    /// <summary>
    /// The chain's points in the object's own units. Fewer than two points, points that are not
    /// finite or two neighbours closer than the solver's tolerance are a logged error and ignored.
    /// The array is copied in and out.
    /// </summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            if (!IsValid(value, out string why))
            {
                Log.Error($"Edge chain of '{name}' is rejected: {why}; it keeps its {_points.Length} points.");
                return;
            }

            _points = (Vector2[])value.Clone();
            world?.RebuildCollider(this);
        }
    }

    internal override bool BuildShapes(in Matrix3x2 toBody, List<Shape> shapes, out AVector2 center)
    {
        Vector2 o = offset;
        center = Vector2.Transform(o, toBody).ToAether();
        var chain = new Vertices(_points.Length);
        foreach (var p in _points)
        {
            chain.Add(Vector2.Transform(o + p, toBody).ToAether());
        }

        float slopSquared = nkast.Aether.Physics2D.Settings.LinearSlop * nkast.Aether.Physics2D.Settings.LinearSlop;
        for (int i = 1; i < chain.Count; i++)
        {
            if ((chain[i - 1] - chain[i]).LengthSquared() <= slopSquared)
            {
                return false;
            }
        }

        shapes.Add(chain.Count == 2 ? new EdgeShape(chain[0], chain[1]) : new ChainShape(chain, false));
        return true;
    }

    private static bool IsValid(Vector2[]? value, out string why)
    {
        if (value is null || value.Length < 2)
        {
            why = "it needs at least 2 points";
            return false;
        }

        float slop = nkast.Aether.Physics2D.Settings.LinearSlop;
        for (int i = 0; i < value.Length; i++)
        {
            if (!AetherConvert.IsFinite(value[i]))
            {
                why = $"point {value[i]} is not finite";
                return false;
            }

            if (i > 0 && Vector2.Distance(value[i - 1], value[i]) <= slop)
            {
                why = $"points {i - 1} and {i} are closer than {slop}";
                return false;
            }
        }

        why = string.Empty;
        return true;
    }
}
