/*
 * Checks how a camera maps world points to target pixels and back, and which camera counts as the
 * main one. A table of poses runs through WorldToScreenPoint, then ScreenToWorldPoint, then the
 * matrix from WorldToTargetPixels, so the three must agree. Screen y is measured up from the
 * bottom, but the matrix measures it down from the top. MakeCamera builds the cameras for the
 * conversion tests, and without a target texture they take their size from the host's screen.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private const float Tolerance = 0.01f;
    /// <summary>
    /// Created anew for each test by xUnit, before any camera, so a resolution set or a camera
    /// tagged in one test does not carry into the next.
    /// </summary>
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Camera pose and viewport, a world point and where it must land in target pixels (origin bottom-left).
    /// The game view is 540x960 unless a target texture is given.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        // name, camX, camY, angle, size, rectX, rectY, rectW, rectH, targetW (0 = screen), targetH, worldX, worldY, screenX, screenY
        new("centre of a centred camera is the screen centre", 0, 0, 0, 5, 0, 0, 1, 1, 0, 0, 0, 0, 270, 480),
        new("one unit is 96 px when 5 units fill half of 960 px", 0, 0, 0, 5, 0, 0, 1, 1, 0, 0, 1, 2, 366, 672),
        new("bottom-left corner of the view is pixel (0, 0)", 0, 0, 0, 5, 0, 0, 1, 1, 0, 0, -2.8125f, -5, 0, 0),
        new("a moved, zoomed-out camera", 3, -1, 0, 10, 0, 0, 1, 1, 0, 0, 4, 0, 318, 528),
        new("a right-half viewport has its own centre", 0, 0, 0, 5, 0.5f, 0, 0.5f, 1, 0, 0, 1, 0, 501, 480),
        new("a camera turned 90 degrees sees +x below its centre", 0, 0, 90, 5, 0, 0, 1, 1, 0, 0, 1, 0, 270, 384),
        new("a render texture target uses its own size", 0, 0, 0, 1, 0, 0, 1, 1, 100, 200, 0.5f, 0, 100, 100),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void World_points_land_where_expected_and_come_back(Case c)
    {
        var (name, camX, camY, angle, size, rectX, rectY, rectW, rectH, targetW, targetH, worldX, worldY, screenX, screenY) = c;
        // A target width of 0 becomes a null target, which leaves the camera on the 540x960 game
        // view.
        var camera = MakeCamera(camX, camY, angle, size, new Rect(rectX, rectY, rectW, rectH), targetW > 0 ? new RenderTexture(targetW, targetH) : null);

        // Pixels per unit are the viewport's height over twice the size. The moved camera has 960
        // / 20 = 48, so the point one unit right of and above it lands at 270 + 48 = 318 and 480 +
        // 48 = 528.
        var screen = camera.WorldToScreenPoint(new Vector3(worldX, worldY, 0f));
        Assert.True(MathF.Abs(screen.X - screenX) < Tolerance && MathF.Abs(screen.Y - screenY) < Tolerance, $"{name}: got {screen}");
        Assert.Equal(10f, screen.Z, Tolerance); // the camera stands 10 units in front of z = 0

        // The whole vector goes back in because its Z holds the distance from the camera: -10 + 10
        // returns the point to z = 0.
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(worldX, back.X, Tolerance);
        Assert.Equal(worldY, back.Y, Tolerance);
        Assert.Equal(0f, back.Z, Tolerance);

        // The backend's matrix is the same mapping with y measured down from the top of the target.
        int fullHeight = targetW > 0 ? targetH : 960;
        // The flip uses the full target height, not the viewport's: a point 672 px up a 960 px
        // target is 288 px down.
        var pixel = Vector2.Transform(new Vector2(worldX, worldY), camera.WorldToTargetPixels());
        Assert.Equal(screenX, pixel.X, Tolerance);
        Assert.Equal(fullHeight - screenY, pixel.Y, Tolerance);
    }

    [Fact]
    public void Viewport_and_screen_points_convert_both_ways()
    {
        var camera = MakeCamera(0, 0, 0, 5, new Rect(0.25f, 0.5f, 0.5f, 0.5f), null);

        // A quarter of 540 is 135 and half of 960 is 480. These fractions are exact in binary, so
        // no tolerance is needed.
        Assert.Equal(new Rect(135, 480, 270, 480), camera.pixelRect);
        Assert.Equal(new Vector3(135, 480, 0), camera.ViewportToScreenPoint(Vector3.Zero));
        Assert.Equal(new Vector3(405, 960, 0), camera.ViewportToScreenPoint(Vector3.One with { Z = 0 }));
        // Measured from the viewport's corner: (270 - 135) / 270 and (720 - 480) / 480 are both
        // one half, while Z passes through unchanged.
        var v = camera.ScreenToViewportPoint(new Vector3(270, 720, 3));
        Assert.Equal(new Vector3(0.5f, 0.5f, 3f), v);
        Assert.Equal(0.5625f, camera.aspect, 4);
    }

    [Fact]
    public void Follows_the_game_view_when_the_render_resolution_changes()
    {
        var camera = MakeCamera(0, 0, 0, 5, new Rect(0, 0, 1, 1), null);
        // The resolution changes after the camera is made, so a size kept from its creation would
        // still give the old centre, (270, 480).
        _host.screen.SetResolution(1080, 1920, false);

        Assert.Equal(new Vector3(540, 960, 10), camera.WorldToScreenPoint(Vector3.Zero));
        Assert.Equal(1080, camera.pixelWidth);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main()
    {
        // This camera is enabled but has no main tag, so being the only one must not make it main.
        var other = new GameObject("other").AddComponent<Camera>();
        Assert.Null(Camera.main);

        var first = new GameObject("first") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var second = new GameObject("second") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(first, Camera.main);

        // Disabling the first must hand the role to the next tagged camera at once, so the answer
        // can't be remembered from the lookup above.
        first.enabled = false;
        Assert.Same(second, Camera.main);
        Assert.NotSame(other, Camera.main);
    }

    /// <summary>One row of the conversion table.</summary>
    public sealed record Case(string name, float camX, float camY, float angle, float size, float rectX, float rectY, float rectW, float rectH, int targetW, int targetH, float worldX, float worldY, float screenX, float screenY)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list every number, so a row is shown
        /// by its description.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// Places the camera at z = -10, which the depth of 10 and the return to z = 0 rely on. The
    /// size is half the view's height in world units, and the angle is in degrees.
    /// </summary>
    private static Camera MakeCamera(float x, float y, float angle, float size, Rect rect, RenderTexture? target)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(x, y, -10f);
        camera.transform.angle = angle;
        camera.orthographicSize = size;
        camera.rect = rect;
        camera.targetTexture = target;
        return camera;
    }
}
