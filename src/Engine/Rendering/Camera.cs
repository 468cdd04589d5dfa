using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along +z at the world from its object's position, turned with its
/// object's angle. It shows <see cref="orthographicSize"/> world units from its centre to the top and
/// bottom edges of its viewport. Cameras draw in increasing <see cref="depth"/>, each into
/// <see cref="targetTexture"/> or, when that is null, the game's screen.
/// <para>Coordinates: screen points are pixels of the camera's target, origin at the bottom-left;
/// viewport points are 0–1 across the camera's <see cref="rect"/>; a point's z is its world z minus the
/// camera's (its distance in front of the camera).</para>
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Tag of the camera <see cref="main"/> returns.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the height of the view in world units.</summary>
    public float orthographicSize = 5f;

    /// <summary>Colour the viewport is cleared to.</summary>
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f);

    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    /// <summary>Viewport as a share of the target, 0–1, from the bottom-left.</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);

    /// <summary>Object layers drawn (bit n = layer n); all by default.</summary>
    public int cullingMask = -1;

    /// <summary>Where the camera draws; null for the game's screen.</summary>
    public RenderTexture? targetTexture;

    /// <summary>Cameras are drawn from the lowest depth to the highest.</summary>
    public float depth;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main => RenderSystem.current.main;

    /// <summary>The camera's viewport in target pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            var r = rect;
            float x0 = Mathf.Clamp01(r.xMin) * w;
            float y0 = Mathf.Clamp01(r.yMin) * h;
            float x1 = Mathf.Clamp01(r.xMax) * w;
            float y1 = Mathf.Clamp01(r.yMax) * h;
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Viewport width over height (1 when the viewport is empty).</summary>
    public float aspect
    {
        get
        {
            var p = pixelRect;
            return p.height > 0f && p.width > 0f ? p.width / p.height : 1f;
        }
    }

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public (int width, int height) TargetSize() =>
        targetTexture is { } t ? (t.width, t.height) : (RenderSystem.current.screenWidth, RenderSystem.current.screenHeight);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var pos = transform.position;
        var local = Rotate(new Vector2(world.X - pos.X, world.Y - pos.Y), -transform.angle);
        float halfHeight = HalfHeight();
        float halfWidth = halfHeight * aspect;
        return new Vector3(0.5f + (local.X / (2f * halfWidth)), 0.5f + (local.Y / (2f * halfHeight)), world.Z - pos.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var pos = transform.position;
        float halfHeight = HalfHeight();
        float halfWidth = halfHeight * aspect;
        var local = new Vector2((viewport.X - 0.5f) * 2f * halfWidth, (viewport.Y - 0.5f) * 2f * halfHeight);
        var world = Rotate(local, transform.angle);
        return new Vector3(pos.X + world.X, pos.Y + world.Y, pos.Z + viewport.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = pixelRect;
        return new Vector3(p.x + (viewport.X * p.width), p.y + (viewport.Y * p.height), viewport.Z);
    }

    /// <summary>Screen pixels to viewport; an empty viewport maps everything to its centre.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = pixelRect;
        float vx = p.width > 0f ? (screen.X - p.x) / p.width : 0.5f;
        float vy = p.height > 0f ? (screen.Y - p.y) / p.height : 0.5f;
        return new Vector3(vx, vy, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>
    /// The matrix taking world points to target pixels with the origin at the top-left and y down,
    /// as the backend draws.
    /// </summary>
    public Matrix3x2 WorldToTargetPixels()
    {
        var (_, targetHeight) = TargetSize();
        var p = pixelRect;
        float halfHeight = HalfHeight();
        float halfWidth = halfHeight * aspect;
        var pos = transform.position;
        var view = Matrix3x2.CreateTranslation(-pos.X, -pos.Y) * Matrix3x2.CreateRotation(-transform.angle * Mathf.Deg2Rad);
        var toViewport = Matrix3x2.CreateScale(p.width / (2f * halfWidth), -p.height / (2f * halfHeight));
        var toPixels = Matrix3x2.CreateTranslation(p.x + (p.width * 0.5f), targetHeight - (p.y + (p.height * 0.5f)));
        return view * toViewport * toPixels;
    }

    protected override void OnEnable() => RenderSystem.current.AddCamera(this);

    protected override void OnDisable() => RenderSystem.current.RemoveCamera(this);

    private float HalfHeight() => orthographicSize > 0f ? orthographicSize : float.Epsilon;

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f)
        {
            return v;
        }

        float radians = degrees * Mathf.Deg2Rad;
        float c = MathF.Cos(radians);
        float s = MathF.Sin(radians);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }
}
