using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// A region of a texture drawn as one picture: its <see cref="rect"/> in pixels (from the bottom-left),
/// the <see cref="pivot"/> it turns about (0–1 across the region), how many pixels make one world unit,
/// and the <see cref="border"/> kept unstretched when drawn 9-sliced.
/// </summary>
public sealed class Sprite
{
    /// <summary>Pixels per world unit when none is given.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.name = name;
    }

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture texture { get; }

    /// <summary>The region in texture pixels, origin bottom-left.</summary>
    public Rect rect { get; }

    /// <summary>The point the sprite is placed and turned about, 0–1 across the region ((0.5, 0.5) is the centre).</summary>
    public Vector2 pivot { get; }

    /// <summary>How many texture pixels make one world unit.</summary>
    public float pixelsPerUnit { get; }

    /// <summary>Unstretched edges for 9-slicing, in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }

    /// <summary>Name used in logs and by the atlas.</summary>
    public string name { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Texture coordinates of the region (0–1), as a rectangle from the bottom-left.</summary>
    public Rect uv => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    /// <summary>
    /// Cuts a sprite from <paramref name="texture"/>. The region must lie inside the texture, the pixels
    /// per unit must be positive and the borders must fit inside the region.
    /// </summary>
    /// <exception cref="ArgumentException">One of those does not hold.</exception>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
        {
            throw new ArgumentException($"Sprite region {rect} does not lie inside the {texture.width}x{texture.height} texture \"{texture.name}\".");
        }

        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
        {
            throw new ArgumentException($"Pixels per unit must be positive, not {pixelsPerUnit}.");
        }

        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.width || border.Y + border.W > rect.height)
        {
            throw new ArgumentException($"Sprite border {border} does not fit in a {rect.width}x{rect.height} region.");
        }

        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, name ?? texture.name);
    }

    /// <summary>A sprite showing the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
