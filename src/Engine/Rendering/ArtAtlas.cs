using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// One large texture filled at start-up by drawing code, cut into named sprites, so the game needs no
/// image files and its art draws in few batches. Regions are packed in shelves (rows of the tallest
/// region so far), with a transparent gap between them so smooth sampling never bleeds.
/// </summary>
public sealed class ArtAtlas
{
    /// <summary>Empty pixels kept around every region.</summary>
    public const int Padding = 2;

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private int _shelfX = Padding;
    private int _shelfY = Padding;
    private int _shelfHeight;

    public ArtAtlas(int width = 1024, int height = 1024)
    {
        texture = new Texture2D(width, height) { name = "art atlas", filterMode = FilterMode.Bilinear };
    }

    public Texture2D texture { get; }

    public int count => _sprites.Count;

    /// <summary>
    /// Draws a <paramref name="width"/>×<paramref name="height"/> picture with <paramref name="draw"/>
    /// into free space and returns it as a sprite named <paramref name="name"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The name is taken or the size is not positive.</exception>
    /// <exception cref="InvalidOperationException">The atlas has no room left for the picture.</exception>
    public Sprite Add(string name, int width, int height, Action<PixelCanvas> draw, Vector2? pivot = null, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit, Vector4 border = default)
    {
        if (_sprites.ContainsKey(name))
        {
            throw new ArgumentException($"The atlas already has a picture named \"{name}\".");
        }

        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"Picture \"{name}\" needs a positive size, not {width}x{height}.");
        }

        if (_shelfX + width + Padding > texture.width)
        {
            _shelfX = Padding;
            _shelfY += _shelfHeight + Padding;
            _shelfHeight = 0;
        }

        if (_shelfX + width + Padding > texture.width || _shelfY + height + Padding > texture.height)
        {
            throw new InvalidOperationException($"The {texture.width}x{texture.height} atlas has no room for \"{name}\" ({width}x{height}).");
        }

        int x = _shelfX;
        int y = _shelfY;
        _shelfX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height);
        draw(new PixelCanvas(texture, x, y, width, height));
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(x, y, width, height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name);
        _sprites.Add(name, sprite);
        return sprite;
    }

    /// <summary>The picture of that name; a missing one is logged and gives the placeholder sprite.</summary>
    public Sprite Get(string name)
    {
        if (_sprites.TryGetValue(name, out var sprite))
        {
            return sprite;
        }

        Log.Error($"The art atlas has no picture named \"{name}\"; drawing a placeholder instead.");
        var placeholder = Sprite.Create(Texture2D.CreatePlaceholder());
        _sprites[name] = placeholder;
        return placeholder;
    }

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);
}
