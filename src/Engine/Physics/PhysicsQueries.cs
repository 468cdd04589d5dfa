/*
 * Answers overlap and ray queries by letting the solver's world call back into this object for
 * each candidate fixture. A query first stores its mask, probe and result target in fields, then
 * runs the world query, whose callback filters with Accepts and writes what it finds back to those
 * fields. The fields and the reused shapes belong to one query at a time, so queries on one
 * instance must not overlap or nest.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Quibbet.Engine.Physics;

/// <summary>
/// Point, circle, box and ray queries against one physics world, filtered by a layer mask and
/// by whether triggers count. The callbacks are made once, so a query allocates nothing beyond
/// what the solver's overlap test needs.
/// </summary>
internal sealed class PhysicsQueries
{
    /// <summary>Length used for a ray cast with an infinite distance, world units.</summary>
    public const float MaxRayDistance = 100000f;

    private readonly PhysicsWorld _owner;
    private readonly QueryReportFixtureDelegate _overlapCallback;
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly CircleShape _circle = new(1f, 0f);
    private readonly PolygonShape _box = new(0f);
    private readonly Vertices _boxCorners = new(4);

    private int _mask;
    private Shape? _probe;
    private ATransform _probeTransform;
    private AVector2 _point;
    private bool _pointQuery;
    private List<Collider2D>? _results;
    private Collider2D? _first;

    private Collider2D? _rayCollider;
    private AVector2 _rayPoint;
    private AVector2 _rayNormal;
    private float _rayFraction;

    public PhysicsQueries(PhysicsWorld owner)
    {
        _owner = owner;
        _overlapCallback = OverlapReport;
        _rayCallback = RayReport;
    }

    public Collider2D? OverlapPoint(Vector2 point, int mask)
    {
        Begin(mask, null);
        _pointQuery = true;
        _point = point.ToAether();
        // The world query takes a box, so the point gets a tiny one around it; TestPoint in the
        // callback makes the exact decision.
        var box = new AABB(_point - new AVector2(nkast.Aether.Physics2D.Settings.Epsilon), _point + new AVector2(nkast.Aether.Physics2D.Settings.Epsilon));
        _owner.world.QueryAABB(_overlapCallback, ref box);
        return End();
    }

    public Collider2D? OverlapCircle(Vector2 center, float radius, int mask, List<Collider2D>? results)
    {
        _circle.Radius = radius;
        _circle.Position = AVector2.Zero;
        Begin(mask, results);
        _probe = _circle;
        _probeTransform = new ATransform(center.ToAether(), 0f);
        var c = center.ToAether();
        var box = new AABB(c - new AVector2(radius), c + new AVector2(radius));
        _owner.world.QueryAABB(_overlapCallback, ref box);
        return End();
    }

    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angleDegrees, int mask, List<Collider2D>? results)
    {
        var h = size * 0.5f;
        // The corners run counter-clockwise from the lower left around the origin: size (2, 1)
        // gives (-1, -0.5), (1, -0.5), (1, 0.5), (-1, 0.5). Position and angle come only from the
        // probe transform.
        _boxCorners.Clear();
        _boxCorners.Add(new AVector2(-h.X, -h.Y));
        _boxCorners.Add(new AVector2(h.X, -h.Y));
        _boxCorners.Add(new AVector2(h.X, h.Y));
        _boxCorners.Add(new AVector2(-h.X, h.Y));
        _box.Vertices = _boxCorners;
        Begin(mask, results);
        _probe = _box;
        _probeTransform = new ATransform(center.ToAether(), angleDegrees * AetherConvert.DegreesToRadians);
        // The bounds must include the rotation: a 2 by 2 box at 45 degrees spans about 2.83 units
        // each way.
        _box.ComputeAABB(out AABB box, ref _probeTransform, 0);
        _owner.world.QueryAABB(_overlapCallback, ref box);
        return End();
    }

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int mask)
    {
        // An infinite length would turn a zero direction component into NaN when multiplied, so
        // the length is capped.
        float length = float.IsPositiveInfinity(distance) ? MaxRayDistance : MathF.Min(distance, MaxRayDistance);
        var dir = Vector2.Normalize(direction);
        var from = origin.ToAether();
        var to = (origin + (dir * length)).ToAether();
        _mask = mask;
        _rayCollider = null;
        // 1 is the end of the ray, so the first accepted hit passes the comparison in RayReport.
        _rayFraction = 1f;
        _owner.world.RayCast(_rayCallback, from, to);
        var hit = _rayCollider;
        _rayCollider = null;
        if (hit is null)
        {
            return default;
        }

        // The fraction is relative to the capped length: 0.25 of a 40-unit ray is a distance of
        // 10, while an infinite ray hit after 50 units reports 0.0005.
        return new RaycastHit2D(hit, _rayPoint.ToNumerics(), _rayNormal.ToNumerics(), _rayFraction * length, _rayFraction);
    }

    private void Begin(int mask, List<Collider2D>? results)
    {
        _mask = mask;
        _results = results;
        _first = null;
        _probe = null;
        _pointQuery = false;
    }

    /// <summary>
    /// Clears the references so that the caller's list and the found collider are not held after
    /// the query.
    /// </summary>
    private Collider2D? End()
    {
        var first = _first;
        _first = null;
        _results = null;
        _probe = null;
        return first;
    }

    private bool Accepts(Fixture fixture, out Collider2D collider)
    {
        collider = null!;
        if (fixture.Tag is not Collider2D c || c.body is null)
        {
            return false;
        }

        if (fixture.IsSensor && !_owner.queriesHitTriggers)
        {
            return false;
        }

        // Tests the layer the collider was built with: layer 11 needs bit 2048 in the mask.
        if ((_mask & (1 << c.builtLayer)) == 0)
        {
            return false;
        }

        collider = c;
        return true;
    }

    private bool OverlapReport(Fixture fixture)
    {
        if (!Accepts(fixture, out var c))
        {
            return true;
        }

        // A collider can own several fixtures but is listed once. Colliders already in the
        // caller's list are skipped too, and so are not counted as added.
        if (_results is not null && _results.Contains(c))
        {
            return true;
        }

        bool hit;
        if (_pointQuery)
        {
            hit = fixture.TestPoint(ref _point);
        }
        else
        {
            fixture.Body.GetTransform(out var xf);
            hit = false;
            // A shape such as a chain has one child per segment; testing stops at the first child
            // that touches the probe.
            for (int child = 0; child < fixture.Shape.ChildCount && !hit; child++)
            {
                hit = Collision.TestOverlap(_probe!, 0, fixture.Shape, child, ref _probeTransform, ref xf);
            }
        }

        if (!hit)
        {
            return true;
        }

        // First means first reported by the world query, not nearest.
        _first ??= c;
        if (_results is null)
        {
            return false; // the first is enough
        }

        _results.Add(c);
        return true;
    }

    private float RayReport(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accepts(fixture, out var c))
        {
            return -1f; // ignore and go on
        }

        // Fixtures need not arrive in order of distance, so a hit replaces the stored one only
        // when it is as near or nearer.
        if (fraction <= _rayFraction)
        {
            _rayCollider = c;
            _rayPoint = point;
            _rayNormal = normal;
            _rayFraction = fraction;
        }

        return fraction; // only nearer hits from now on
    }
}
