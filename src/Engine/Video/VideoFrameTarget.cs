using System.Numerics;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Video;

/// <summary>
/// Where a frame is drawn: clip pixels (origin top-left, y down, as video pictures are authored)
/// mapped into the world units of the camera that shows the video. Helpers add rectangles,
/// triangles, sprites and text in clip pixels; nothing here allocates.
/// </summary>
public readonly struct VideoFrameTarget
{
    public VideoFrameTarget(DrawList list, Vector2 topLeft, Vector2 scale, int sortingLayer, int sortingOrder, float depth)
    {
        this.list = list;
        this.topLeft = topLeft;
        this.scale = scale;
        this.sortingLayer = sortingLayer;
        this.sortingOrder = sortingOrder;
        this.depth = depth;
    }

    /// <summary>The camera's draw list.</summary>
    public DrawList list { get; }

    /// <summary>World position of the clip's top-left corner.</summary>
    public Vector2 topLeft { get; }

    /// <summary>World units per clip pixel along x and y.</summary>
    public Vector2 scale { get; }

    public int sortingLayer { get; }

    public int sortingOrder { get; }

    public float depth { get; }

    /// <summary>The world point of clip pixel <paramref name="p"/>.</summary>
    public Vector2 ToWorld(Vector2 p) => new(topLeft.X + (p.X * scale.X), topLeft.Y - (p.Y * scale.Y));

    /// <summary>A filled rectangle; <paramref name="order"/> is added to the target's sorting order.</summary>
    public void Rect(float x, float y, float w, float h, Color color, int order = 0) =>
        list.AddQuad(Texture2D.whiteTexture, null, color, ToWorld(new(x, y + h)), ToWorld(new(x + w, y + h)), ToWorld(new(x + w, y)), ToWorld(new(x, y)), Vector2.Zero, Vector2.One, sortingLayer, sortingOrder + order, depth);

    /// <summary>A rectangle outline of <paramref name="thickness"/> pixels drawn inside the rectangle.</summary>
    public void Frame(float x, float y, float w, float h, float thickness, Color color, int order = 0)
    {
        Rect(x, y, w, thickness, color, order);
        Rect(x, y + h - thickness, w, thickness, color, order);
        Rect(x, y + thickness, thickness, h - (2 * thickness), color, order);
        Rect(x + w - thickness, y + thickness, thickness, h - (2 * thickness), color, order);
    }

    /// <summary>A filled triangle (a quad whose last two corners meet).</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color, int order = 0) =>
        list.AddQuad(Texture2D.whiteTexture, null, color, ToWorld(a), ToWorld(b), ToWorld(c), ToWorld(c), Vector2.Zero, Vector2.One, sortingLayer, sortingOrder + order, depth);

    /// <summary>A sprite centred on <paramref name="centre"/>, <paramref name="size"/> pixels across its larger side, turned by <paramref name="angle"/> degrees (counter-clockwise on screen).</summary>
    public void Sprite(Sprite sprite, Vector2 centre, float size, float angle, Color tint, int order = 0)
    {
        var pixels = sprite.rect;
        float longer = MathF.Max(pixels.width, pixels.height);
        var half = new Vector2(pixels.width / longer * size * 0.5f, pixels.height / longer * size * 0.5f);
        float radians = angle * (MathF.PI / 180f);
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);

        // Clip space has y down: a counter-clockwise turn on screen is clockwise in clip pixels.
        Vector2 Corner(float dx, float dy) => centre + new Vector2((dx * cos) + (dy * sin), (-dx * sin) + (dy * cos));
        var uv = sprite.uv;
        list.AddQuad(sprite.texture, null, tint,
            ToWorld(Corner(-half.X, half.Y)), ToWorld(Corner(half.X, half.Y)), ToWorld(Corner(half.X, -half.Y)), ToWorld(Corner(-half.X, -half.Y)),
            new Vector2(uv.x, uv.y), new Vector2(uv.x + uv.width, uv.y + uv.height), sortingLayer, sortingOrder + order, depth);
    }

    /// <summary>A whole texture stretched over a rectangle, its rows read top first when <paramref name="topRowFirst"/>.</summary>
    public void Picture(Texture texture, float x, float y, float w, float h, bool topRowFirst, int order = 0)
    {
        var uvMin = topRowFirst ? new Vector2(0f, 1f) : Vector2.Zero;
        var uvMax = topRowFirst ? new Vector2(1f, 0f) : Vector2.One;
        list.AddQuad(texture, null, Color.white, ToWorld(new(x, y + h)), ToWorld(new(x + w, y + h)), ToWorld(new(x + w, y)), ToWorld(new(x, y)), uvMin, uvMax, sortingLayer, sortingOrder + order, depth);
    }

    /// <summary>One line of text, <paramref name="size"/> clip pixels high, its top-left corner at <paramref name="at"/>.</summary>
    public void Text(Font font, string text, int start, int length, float size, Color color, Vector2 at, int order = 0) =>
        list.AddText(font, text, start, length, size, color, ToWorld(at), new Vector2(scale.X, 0f), new Vector2(0f, -scale.Y), null, sortingLayer, sortingOrder + order, depth);
}
