using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Quibbet.Engine.Physics;

/// <summary>
/// A collider outlined by a list of points, for ramps and odd pieces. Any simple outline works:
/// outlines that are not convex, or have more corners than the solver takes in one shape, are cut
/// into convex parts that act as one collider.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    /// <summary>Smallest area (square world units) an outline may enclose.</summary>
    public const float MinimumArea = 1e-5f;

    /// <summary>Largest gap at which the cutting of non-convex outlines merges points.</summary>
    private const float PartitionTolerance = 0.001f;

    private Vector2[] _points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>
    /// The outline in the object's own units, either winding. Fewer than three points, points that
    /// are not finite, a crossing outline or one without area are a logged error and ignored. The
    /// array is copied in and out.
    /// </summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            if (!IsValid(value, out string why))
            {
                Log.Error($"Polygon outline of '{name}' is rejected: {why}; it keeps its {_points.Length} points.");
                return;
            }

            _points = (Vector2[])value.Clone();
            world?.RebuildCollider(this);
        }
    }

    internal override bool BuildShapes(in Matrix3x2 toBody, List<Shape> shapes, out AVector2 center)
    {
        var outline = new Vertices(_points.Length);
        Vector2 o = offset;
        foreach (var p in _points)
        {
            outline.Add(Vector2.Transform(o + p, toBody).ToAether());
        }

        center = Vector2.Transform(o, toBody).ToAether();
        if (!(outline.GetArea() > MinimumArea))
        {
            return false;
        }

        outline.ForceCounterClockWise();
        if (outline.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && outline.IsConvex())
        {
            shapes.Add(new PolygonShape(outline, 1f));
            return true;
        }

        int before = shapes.Count;
        foreach (var part in Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit, true, PartitionTolerance, false))
        {
            if (part.Count >= 3 && part.GetArea() > MinimumArea)
            {
                shapes.Add(new PolygonShape(part, 1f));
            }
        }

        return shapes.Count > before;
    }

    private static bool IsValid(Vector2[]? value, out string why)
    {
        if (value is null || value.Length < 3)
        {
            why = "it needs at least 3 points";
            return false;
        }

        var v = new Vertices(value.Length);
        foreach (var p in value)
        {
            if (!AetherConvert.IsFinite(p))
            {
                why = $"point {p} is not finite";
                return false;
            }

            v.Add(p.ToAether());
        }

        if (!(v.GetArea() > MinimumArea))
        {
            why = "it encloses no area";
            return false;
        }

        if (!v.IsSimple())
        {
            why = "its outline crosses itself";
            return false;
        }

        why = string.Empty;
        return true;
    }
}
