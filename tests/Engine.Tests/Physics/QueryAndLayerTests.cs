/*
 * Covers spatial queries, layer filtering and gravity through the static Physics2D interface. The
 * query tests share the layout built by Pieces and compare results by object name, while the layer
 * tests drop a ball and judge by where it ends. Settings such as ignored layers, the trigger flag
 * and gravity are written after the PhysicsScene is created, so the scene comes first in each
 * test. Refused input is checked twice, by an unchanged result and by the number of logged errors.
 */
using System.Numerics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

public class QueryAndLayerTests
{
    /// <summary>
    /// Lays out a solid square over -1 to 1, a trigger square over x 4 to 6, and a circle of radius
    /// 1 around (0, 6), each on its own layer. The closing step brings the shapes into the world
    /// before a query runs.
    /// </summary>
    private static void Pieces(PhysicsScene s)
    {
        s.Box(new Vector2(0, 0), new Vector2(2, 2), "solid", layer: 3);
        s.Box(new Vector2(5, 0), new Vector2(2, 2), "area", trigger: true, layer: 4);
        var go = new GameObject("round") { layer = 5 };
        go.transform.position = new Vector3(0, 6, 0);
        go.AddComponent<CircleCollider2D>().radius = 1f;
        s.Step();
    }

    /// <summary>
    /// Columns are x, y, mask and expected name, with null for no hit. The last point is about 1.13
    /// from the circle's centre, sqrt(0.64 + 0.64), so it lies outside the radius of 1.
    /// </summary>
    public static TheoryData<float, float, int, string?> Points => new()
    {
        { 0f, 0f, Physics2D.AllLayers, "solid" },
        { 0.9f, -0.9f, Physics2D.AllLayers, "solid" },
        { 1.1f, 0f, Physics2D.AllLayers, null },
        { 5f, 0f, Physics2D.AllLayers, "area" },
        { 5f, 0f, 1 << 3, null },      // masked out
        { 0f, 6.9f, 1 << 5, "round" },
        { 0.8f, 6.8f, Physics2D.AllLayers, null }, // inside the round piece's box, outside the circle
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Overlap_point_finds_the_shape_under_it(float x, float y, int mask, string? expected)
    {
        using var s = new PhysicsScene();
        Pieces(s);
        Assert.Equal(expected, Physics2D.OverlapPoint(new Vector2(x, y), mask)?.name);
    }

    [Fact]
    public void Circle_and_box_overlaps_collect_every_collider_once()
    {
        using var s = new PhysicsScene();
        Pieces(s);
        var found = new List<Collider2D>();
        // The centre is 1.5 from both the solid's right edge at 1 and the area's left edge at 4,
        // so radius 2 reaches both and radius 1.4 below reaches neither.
        Assert.Equal(2, Physics2D.OverlapCircleAll(new Vector2(2.5f, 0), 2f, found));
        // Names are sorted before comparing, so the test does not depend on the order in which
        // colliders are found.
        Assert.Equal(new[] { "area", "solid" }, found.Select(c => c.name).Order());
        Assert.Null(Physics2D.OverlapCircle(new Vector2(2.5f, 0), 1.4f));
        Assert.Equal("round", Physics2D.OverlapCircle(new Vector2(0, 3.5f), 1.6f)?.name);
        found.Clear();
        // This box covers x -0.5 to 5.5 and y -0.5 to 6.5, which touches all three pieces.
        Assert.Equal(3, Physics2D.OverlapBoxAll(new Vector2(2.5f, 3), new Vector2(6, 7), 0f, found));
        // Turned upright, the box reaches 3.5 + 1.6 = 5.1, just past the circle's lowest point at
        // 5; lying flat it ends at 3.6.
        Assert.Null(Physics2D.OverlapBox(new Vector2(2.5f, 3), new Vector2(0.5f, 0.5f), 0f));
        // A thin box turned 90 degrees reaches up to the round piece.
        Assert.Equal("round", Physics2D.OverlapBox(new Vector2(0, 3.5f), new Vector2(3.2f, 0.2f), 90f, 1 << 5)?.name);
        Assert.Null(Physics2D.OverlapBox(new Vector2(0, 3.5f), new Vector2(3.2f, 0.2f), 0f, 1 << 5));
    }

    [Fact]
    public void Queries_can_leave_triggers_out()
    {
        using var s = new PhysicsScene();
        Pieces(s);
        Physics2D.queriesHitTriggers = false;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5, 0)));
        // The ray comes from the right and crosses the trigger area before the solid, so naming
        // the solid shows that the area was passed over.
        Assert.Equal("solid", Physics2D.Raycast(new Vector2(10, 0), new Vector2(-1, 0)).collider?.name);
    }

    [Fact]
    public void Raycast_reports_the_nearest_hit_with_point_normal_and_distance()
    {
        using var s = new PhysicsScene();
        Pieces(s);
        // The direction has length 2, yet the distance below is 4, from -5 to -1: it is measured
        // in world units and not in multiples of the direction.
        var hit = Physics2D.Raycast(new Vector2(-5, 0), new Vector2(2, 0));
        Assert.True(hit);
        Assert.Equal("solid", hit.collider!.name);
        Assert.Equal(-1f, hit.point.X, 2);
        Assert.Equal(new Vector2(-1, 0), hit.normal);
        Assert.Equal(4f, hit.distance, 2);

        Assert.Equal("area", Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX, 20f, 1 << 4).collider?.name);
        // The nearest face is 4 away, so a ray of length 3 stops short.
        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX, 3f));
        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), -Vector2.UnitX));
    }

    [Fact]
    public void Bad_query_arguments_find_nothing_and_log()
    {
        using var s = new PhysicsScene();
        Pieces(s);
        Assert.Null(Physics2D.OverlapCircle(Vector2.Zero, -1f));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(float.NaN, 0)));
        Assert.Null(Physics2D.OverlapBox(Vector2.Zero, new Vector2(0, 1), 0f));
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Zero));
        // One error is expected for each of the four refused calls above.
        Assert.Equal(4, s.Errors.Count());
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other_and_see_no_triggers()
    {
        using var s = new PhysicsScene();
        Physics2D.IgnoreLayerCollision(11, 3);
        Physics2D.IgnoreLayerCollision(11, 4);
        s.Box(new Vector2(0, 0), new Vector2(10, 1), "floor", layer: 3);
        var area = s.Box(new Vector2(0, -3), new Vector2(10, 1), "area", trigger: true, layer: 4);
        var stop = s.Box(new Vector2(0, -6), new Vector2(10, 1), "stop", layer: 31);
        var onArea = area.gameObject.AddComponent<CallbackRecorder>();
        var ball = s.Ball(new Vector2(0, 2), layer: 11);
        s.Step(100);
        Assert.Empty(onArea.log);
        // The top of the stop is at -5.5, so a ball of radius 0.5 rests at -5 after passing both
        // ignored layers.
        Assert.InRange(ball.position.Y, -5.1f, -4.9f); // came to rest on layer 31
        Assert.True(Physics2D.GetIgnoreLayerCollision(3, 11));
        Assert.False(Physics2D.GetIgnoreLayerCollision(31, 11));
        // 1 << 31 is negative as an int, so this also checks that a mask with the sign bit set
        // still selects layer 31.
        Assert.Same(stop, Physics2D.OverlapPoint(new Vector2(0, -6), 1 << 31));
    }

    [Fact]
    public void Matrix_set_from_data_applies_to_shapes_already_in_the_world()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector2(0, 0), new Vector2(10, 1), "floor", layer: 2);
        var ball = s.Ball(new Vector2(0, 1), layer: 1);
        s.Step(20);
        Assert.InRange(ball.position.Y, 0.9f, 1.1f);
        var rows = new int[32];
        Array.Fill(rows, -1);
        // Only row 1 drops layer 2, while row 2 still allows layer 1. The ball falls all the same,
        // because a pair needs both rows to agree.
        rows[1] = ~(1 << 2);
        Physics2D.SetLayerCollisionMatrix(rows);
        s.Step(40);
        Assert.True(ball.position.Y < 0f);
        Assert.Equal(~(1 << 2), Physics2D.GetLayerCollisionMask(1));
        // Three rows are not a full matrix: the call logs one error and the earlier mask stays in
        // force.
        Physics2D.SetLayerCollisionMatrix(new int[3]);
        Assert.Single(s.Errors);
        Assert.Equal(~(1 << 2), Physics2D.GetLayerCollisionMask(1));
    }

    [Fact]
    public void Changing_an_objects_layer_at_run_time_refilters_its_collider()
    {
        using var s = new PhysicsScene();
        // Set before the floor joins layer 13, so the later layer change alone decides when the
        // ball falls.
        Physics2D.IgnoreLayerCollision(0, 13);
        var floor = s.Box(new Vector2(0, 0), new Vector2(10, 1), "floor");
        var ball = s.Ball(new Vector2(0, 1));
        s.Step(60);
        Assert.InRange(ball.position.Y, 0.9f, 1.1f);
        Assert.False(ball.IsAwake()); // resting bodies sleep; the change must still reach them
        floor.gameObject.layer = 13; // a magnet taking its colour's layer
        s.Step(40);
        Assert.True(ball.position.Y < 0f);
    }

    [Fact]
    public void Gravity_is_read_and_set_and_non_finite_values_are_refused()
    {
        using var s = new PhysicsScene();
        Assert.Equal(new Vector2(0, -9.81f), Physics2D.gravity);
        Physics2D.gravity = new Vector2(2, 0);
        Physics2D.gravity = new Vector2(float.NaN, 0);
        // The NaN assignment is refused as a whole and the last good value remains.
        Assert.Equal(new Vector2(2, 0), Physics2D.gravity);
        Assert.Single(s.Errors);
        var ball = s.Ball(Vector2.Zero);
        s.Step(10);
        Assert.True(ball.position.X > 0f);
        Assert.Equal(0f, ball.position.Y);
    }
}
