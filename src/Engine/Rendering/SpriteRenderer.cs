using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Sprite"/> at its object's pose, tinted by <see cref="color"/>, optionally mirrored,
/// either at the sprite's size (<see cref="SpriteDrawMode.Simple"/>) or 9-sliced to <see cref="size"/>
/// world units (<see cref="SpriteDrawMode.Sliced"/>). Without a sprite nothing is drawn.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;

    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    public Color color = Color.white;

    public bool flipX;

    public bool flipY;

    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;

    /// <summary>Size in world units when sliced (before the object's scale).</summary>
    public Vector2 size = Vector2.One;

    public override void Draw(DrawList list, Camera camera)
    {
        var s = sprite;
        if (s is null)
        {
            return;
        }

        var m = transform.localToWorld;
        float depth = transform.position.Z;
        int layer = sortingLayerValue;
        Vector2 full = drawMode == SpriteDrawMode.Sliced ? size : s.size;
        var uv = s.uv;
        if (drawMode == SpriteDrawMode.Simple || s.border == Vector4.Zero)
        {
            Vector2 min = -s.pivot * full;
            AddPart(list, s.texture, m, min, min + full, new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMax), layer, depth);
            return;
        }

        // Sliced: three columns and three rows; the border keeps its world size unless the sprite is
        // smaller than the two borders, then the borders shrink to fit.
        var b = s.border / s.pixelsPerUnit;
        float sx = MathF.Min(1f, b.X + b.Z > 0f ? full.X / (b.X + b.Z) : 1f);
        float sy = MathF.Min(1f, b.Y + b.W > 0f ? full.Y / (b.Y + b.W) : 1f);
        Vector2 origin = -s.pivot * full;
        Span<float> xs = [0f, b.X * sx, full.X - (b.Z * sx), full.X];
        Span<float> ys = [0f, b.Y * sy, full.Y - (b.W * sy), full.Y];
        float tw = s.texture.width;
        float th = s.texture.height;
        Span<float> us = [uv.xMin, (s.rect.x + s.border.X) / tw, (s.rect.xMax - s.border.Z) / tw, uv.xMax];
        Span<float> vs = [uv.yMin, (s.rect.y + s.border.Y) / th, (s.rect.yMax - s.border.W) / th, uv.yMax];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] <= xs[col] || ys[row + 1] <= ys[row])
                {
                    continue;
                }

                AddPart(
                    list,
                    s.texture,
                    m,
                    origin + new Vector2(xs[col], ys[row]),
                    origin + new Vector2(xs[col + 1], ys[row + 1]),
                    new Vector2(us[col], vs[row]),
                    new Vector2(us[col + 1], vs[row + 1]),
                    layer,
                    depth);
            }
        }
    }

    private void AddPart(DrawList list, Texture texture, Matrix3x2 m, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, int layer, float depth)
    {
        // Mirroring flips the part about the object's origin (the sprite's pivot) and swaps its texture coordinates.
        if (flipX)
        {
            (min.X, max.X) = (-max.X, -min.X);
            (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        }

        if (flipY)
        {
            (min.Y, max.Y) = (-max.Y, -min.Y);
            (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        }

        list.AddQuad(
            texture,
            sharedMaterial,
            color,
            Vector2.Transform(min, m),
            Vector2.Transform(new Vector2(max.X, min.Y), m),
            Vector2.Transform(max, m),
            Vector2.Transform(new Vector2(min.X, max.Y), m),
            uvMin,
            uvMax,
            layer,
            sortingOrder,
            depth);
    }
}
