namespace Quibbet.Engine.Rendering;

/// <summary>
/// A picture held in memory as 8-bit RGBA pixels, rows from the bottom up, so art can be drawn by code
/// (<see cref="SetPixel"/>, <see cref="SetPixels"/>) or read from a PNG file. Changes reach the screen
/// after <see cref="Apply"/>, which bumps <see cref="version"/> so the backend uploads the pixels again.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Side of one square of the placeholder's checkerboard, in pixels.</summary>
    public const int PlaceholderCheck = 8;

    /// <summary>Side of the placeholder texture, in pixels.</summary>
    public const int PlaceholderSize = 32;

    /// <summary>The placeholder's colours: a loud magenta and black, so a missing picture is seen at once.</summary>
    public static readonly Color PlaceholderA = new(1f, 0f, 1f);

    /// <inheritdoc cref="PlaceholderA"/>
    public static readonly Color PlaceholderB = new(0f, 0f, 0f);

    private static Texture2D? s_white;

    private readonly byte[] _pixels;

    /// <summary>A transparent texture of the given size.</summary>
    public Texture2D(int width, int height)
        : base(width, height)
    {
        _pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>A 1×1 opaque white texture: solid shapes, lines and plain particles draw from it.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (s_white is null)
            {
                var white = new Texture2D(1, 1) { name = "white", filterMode = FilterMode.Point };
                white.Fill(Color.white);
                white.Apply();
                Interlocked.CompareExchange(ref s_white, white, null);
            }

            return s_white;
        }
    }

    /// <summary>Increases on every <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int version { get; private set; }

    /// <summary>The pixels, 4 bytes each (R, G, B, A), bottom row first.</summary>
    public ReadOnlySpan<byte> rawData => _pixels;

    /// <summary>Whether this texture stands in for one that failed to load.</summary>
    public bool isPlaceholder { get; private set; }

    /// <summary>The colour at (x, y); coordinates outside the texture are clamped to its edge.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(Math.Clamp(x, 0, width - 1), Math.Clamp(y, 0, height - 1));
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Sets the colour at (x, y); coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            return;
        }

        var (r, g, b, a) = color.ToBytes();
        int i = Index(x, y);
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }

    /// <summary>Replaces all pixels with <paramref name="rgba"/> (4 bytes a pixel, bottom row first).</summary>
    /// <exception cref="ArgumentException">The data does not hold exactly width × height pixels.</exception>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
        {
            throw new ArgumentException($"{width}x{height} RGBA needs {_pixels.Length} bytes, not {rgba.Length}.");
        }

        rgba.CopyTo(_pixels);
    }

    /// <summary>Writable pixels for drawing code in the engine (bottom row first); call <see cref="Apply"/> after.</summary>
    internal Span<byte> pixels => _pixels;

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r;
            _pixels[i + 1] = g;
            _pixels[i + 2] = b;
            _pixels[i + 3] = a;
        }
    }

    /// <summary>Marks the pixels changed so the next frame draws them.</summary>
    public void Apply() => version++;

    /// <summary>The picture as a PNG file, top row first as viewers expect.</summary>
    public byte[] EncodeToPNG()
    {
        int stride = width * 4;
        var topFirst = new byte[_pixels.Length];
        for (int y = 0; y < height; y++)
        {
            _pixels.AsSpan(y * stride, stride).CopyTo(topFirst.AsSpan((height - 1 - y) * stride, stride));
        }

        return PngEncoder.Encode(topFirst, width, height);
    }

    /// <summary>
    /// Reads a PNG file into a new texture. A file that is missing or cannot be read is logged as an
    /// error and gives the placeholder, so the game keeps drawing.
    /// </summary>
    public static Texture2D LoadPng(string path)
    {
        try
        {
            return FromPng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Texture \"{path}\" could not be loaded ({e.Message}); drawing a placeholder instead.");
            return CreatePlaceholder();
        }
    }

    /// <summary>Reads PNG bytes into a new texture.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG picture this game reads.</exception>
    public static Texture2D FromPng(ReadOnlySpan<byte> png, string name)
    {
        byte[] topFirst = PngDecoder.Decode(png, out int w, out int h);
        var texture = new Texture2D(w, h) { name = name };
        int stride = w * 4;
        for (int y = 0; y < h; y++)
        {
            topFirst.AsSpan((h - 1 - y) * stride, stride).CopyTo(texture._pixels.AsSpan(y * stride, stride));
        }

        texture.Apply();
        return texture;
    }

    /// <summary>A magenta and black checkerboard that stands in for a picture that failed to load.</summary>
    public static Texture2D CreatePlaceholder()
    {
        var texture = new Texture2D(PlaceholderSize, PlaceholderSize) { name = "placeholder", filterMode = FilterMode.Point, isPlaceholder = true };
        for (int y = 0; y < PlaceholderSize; y++)
        {
            for (int x = 0; x < PlaceholderSize; x++)
            {
                bool odd = ((x / PlaceholderCheck) + (y / PlaceholderCheck)) % 2 == 1;
                texture.SetPixel(x, y, odd ? PlaceholderB : PlaceholderA);
            }
        }

        texture.Apply();
        return texture;
    }

    private int Index(int x, int y) => ((y * width) + x) * 4;
}
