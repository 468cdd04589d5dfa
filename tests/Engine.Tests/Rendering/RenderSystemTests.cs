/*
 * Checks what RenderSystem builds from a scene: one pass per camera, each holding a camera and a
 * sorted DrawList of what that camera sees. The tests set up cameras and sprites through
 * MakeCamera and MakeSprite, let one host tick or a direct Render call build the passes, and then
 * read the quads back through RenderSystem.current. Expected corners and texture coordinates are
 * worked out by hand from sprite region, pivot, pixels per unit and pose.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Tests.Rendering;

public sealed class RenderSystemTests : IDisposable
{
    private readonly EngineHost _host = new();
    /// <summary>
    /// The unequal sides make a mix-up of width and height visible in the texture coordinates.
    /// </summary>
    private readonly Texture2D _texture = new(100, 50);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_sprite_is_a_quad_at_its_pose_with_its_region_and_pivot()
    {
        MakeCamera("cam", 0, -1);
        var renderer = MakeSprite("s", Sprite.Create(_texture, new Rect(20, 10, 40, 20), new Vector2(0.25f, 0.5f), 20f));
        renderer.transform.position = new Vector3(1, 2, 3);
        renderer.transform.localScale = new Vector3(2, 1, 1);

        _host.Tick(1.0 / 60.0);

        var pass = RenderSystem.current.GetPass(0);
        Assert.Equal(1, pass.list.count);
        var q = pass.list.GetSorted(0);
        // 40x20 px at 20 px/unit = 2x1 units, pivot a quarter in from the left, x scaled by 2.
        AssertNear(new Vector2(0, 1.5f), q.p0);
        // The corners run from bottom-left to bottom-right, top-right and top-left. The left edge
        // is the position's x of 1 less a quarter of the scaled width 4, which is 0, and the
        // bottom is 2 less half the height of 1, which is 1.5.
        AssertNear(new Vector2(4, 1.5f), q.p1);
        AssertNear(new Vector2(4, 2.5f), q.p2);
        AssertNear(new Vector2(0, 2.5f), q.p3);
        // The region divided by the texture size: 20 / 100 and 10 / 50 at the lower corner, 60 /
        // 100 and 30 / 50 at the upper.
        AssertNear(new Vector2(0.2f, 0.2f), q.uvMin);
        AssertNear(new Vector2(0.6f, 0.6f), q.uvMax);
        // Depth is the object's z, not its distance from the camera, which stands at z = -10.
        Assert.Equal(3f, q.depth);
        Assert.Same(_texture, q.texture);
    }

    [Fact]
    public void Flipping_mirrors_about_the_pivot_and_swaps_the_texture_coordinates()
    {
        MakeCamera("cam", 0, -1);
        var renderer = MakeSprite("s", Sprite.Create(_texture, new Rect(0, 0, 100, 50), new Vector2(0.25f, 0f), 50f));
        renderer.flipX = true;

        _host.Tick(1.0 / 60.0);

        var q = RenderSystem.current.GetPass(0).list.GetSorted(0);
        // The sprite is 2 units wide with its pivot 0.5 in from the left, so it would span -0.5 to
        // 1.5. Mirrored about the pivot it spans -1.5 to 0.5. The corners keep their order, and
        // the picture turns because the horizontal texture coordinates run from 1 to 0.
        AssertNear(new Vector2(-1.5f, 0f), q.p0);
        AssertNear(new Vector2(0.5f, 1f), q.p2);
        AssertNear(new Vector2(1f, 0f), q.uvMin);
        AssertNear(new Vector2(0f, 1f), q.uvMax);
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_corners_and_stretches_the_middle()
    {
        MakeCamera("cam", 0, -1);
        // 100x50 px region, 10 px borders, 10 px a unit: corners are 1x1 units.
        var sprite = Sprite.Create(_texture, new Rect(0, 0, 100, 50), Vector2.Zero, 10f, new Vector4(10, 10, 10, 10));
        var renderer = MakeSprite("panel", sprite);
        renderer.drawMode = SpriteDrawMode.Sliced;
        // This size replaces the natural 10x5 units of the sprite, leaving 2x1 units for the
        // middle once the corners are taken off.
        renderer.size = new Vector2(4, 3);

        _host.Tick(1.0 / 60.0);

        var list = RenderSystem.current.GetPass(0).list;
        // Nine quads form a 3x3 grid. They tie in layer, order and depth, so sorting keeps the
        // order they were added in, with index 0 at the bottom-left, 4 in the middle and 8 at the
        // top-right.
        Assert.Equal(9, list.count);
        var corner = list.GetSorted(0);
        AssertNear(Vector2.Zero, corner.p0);
        AssertNear(Vector2.One, corner.p2);
        AssertNear(new Vector2(0.1f, 0.2f), corner.uvMax);
        var middle = list.GetSorted(4);
        AssertNear(Vector2.One, middle.p0);
        AssertNear(new Vector2(3, 2), middle.p2);
        // The middle ends one border before the far edges: 90 / 100 and 40 / 50.
        AssertNear(new Vector2(0.9f, 0.8f), middle.uvMax);
        var last = list.GetSorted(8);
        AssertNear(new Vector2(4, 3), last.p2);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_only_the_layers_they_see()
    {
        var front = MakeCamera("front", 5, -1);
        var back = MakeCamera("back", -5, -1);
        // The mask holds one bit per layer, so this camera sees layer 3 only. The front camera
        // keeps its default mask and sees both enabled sprites.
        back.cullingMask = 1 << 3;
        var sprite = Sprite.Create(_texture);
        var everywhere = MakeSprite("default layer", sprite);
        var onlyBack = MakeSprite("layer 3", sprite);
        onlyBack.gameObject.layer = 3;
        var hidden = MakeSprite("disabled", sprite);
        hidden.enabled = false;

        _host.Tick(1.0 / 60.0);

        var system = RenderSystem.current;
        Assert.Equal(2, system.passCount);
        // The camera with the lower depth comes first although it was created second.
        Assert.Same(back, system.GetPass(0).camera);
        Assert.Equal(1, system.GetPass(0).list.count);
        Assert.Same(front, system.GetPass(1).camera);
        Assert.Equal(2, system.GetPass(1).list.count);
        Assert.NotNull(everywhere);
    }

    [Fact]
    public void A_renderer_that_throws_is_logged_and_the_others_still_draw()
    {
        MakeCamera("cam", 0, -1);
        // Added ahead of the good sprite, so that its exception would cost that sprite its place
        // if it ended the pass.
        new GameObject("bad").AddComponent<ThrowingRenderer>();
        MakeSprite("good", Sprite.Create(_texture));

        _host.Tick(1.0 / 60.0);

        Assert.Equal(1, RenderSystem.current.GetPass(0).list.count);
        Assert.Contains(_host.log.entries, e => e.kind == LogKind.Exception);
    }

    /// <summary>Rounds of 20 frames measured by the steady-frame allocation test.</summary>
    private const int AllocationRounds = 3;

    [Fact]
    public void Building_a_steady_frame_allocates_nothing()
    {
        MakeCamera("cam", 0, -1);
        var sprite = Sprite.Create(_texture, new Rect(0, 0, 100, 50), Vector2.Zero, 10f, new Vector4(10, 10, 10, 10));
        for (int i = 0; i < 300; i++)
        {
            var r = MakeSprite("s" + i, sprite);
            // Mixed orders, depths and draw modes make each frame go through sorting and slicing
            // as well as plain quads.
            r.sortingOrder = i % 7;
            r.drawMode = i % 3 == 0 ? SpriteDrawMode.Sliced : SpriteDrawMode.Simple;
            r.transform.position = new Vector3(i * 0.01f, 0, i % 5);
        }

        var system = RenderSystem.current;
        // Lists grow during the first frames, and that growth would otherwise count as allocation.
        for (int i = 0; i < 5; i++)
        {
            system.Render(); // warm up: lists reach their size
        }

        // Garbage made by every frame shows in every round; a round may also meet a one-time
        // runtime event (a method recompiled at a higher tier mid-round on a busy machine), so the
        // quietest of a few rounds is the frame's own cost.
        long allocated = long.MaxValue;
        for (int round = 0; round < AllocationRounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                system.Render();
            }

            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // Confirms that the frames did real work, so that zero bytes cannot come from an empty
        // pass. Sliced sprites add nine quads each, which lifts the count above the number of
        // sprites.
        Assert.True(system.GetPass(0).list.count > 300);
    }

    private static Camera MakeCamera(string name, float depth, float z)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.depth = depth;
        // A z of -1 puts the camera at -10, in front of sprites at z = 0 and beyond, as larger z
        // is farther away.
        camera.transform.position = new Vector3(0, 0, z * 10);
        return camera;
    }

    private static SpriteRenderer MakeSprite(string name, Sprite sprite)
    {
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        return renderer;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Compares by distance, because corners computed in floating point may miss the exact
        // value by a rounding error.
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Fails on each draw, to show that the render system catches the exception per renderer and
    /// logs it.
    /// </summary>
    private sealed class ThrowingRenderer : Renderer
    {
        public override void Draw(DrawList list, Camera camera) => throw new InvalidOperationException("broken renderer");
    }
}
