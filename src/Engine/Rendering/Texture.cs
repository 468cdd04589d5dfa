namespace Quibbet.Engine.Rendering;

/// <summary>
/// A picture that sprites and materials draw from: a <see cref="Texture2D"/> filled by code or a
/// <see cref="RenderTexture"/> a camera draws into. Pixel (0, 0) is the bottom-left corner.
/// </summary>
public abstract class Texture
{
    private static int s_nextId;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"A texture needs a positive size, not {width}x{height}.");
        }

        this.width = width;
        this.height = height;
        id = Interlocked.Increment(ref s_nextId);
        name = GetType().Name + " " + id;
    }

    /// <summary>Distinct id; draw batches group by it.</summary>
    public int id { get; }

    /// <summary>Width in pixels.</summary>
    public int width { get; }

    /// <summary>Height in pixels.</summary>
    public int height { get; }

    /// <summary>Name used in logs.</summary>
    public string name { get; set; }

    /// <summary>How the texture is sampled; bilinear by default, as drawn art is smooth.</summary>
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>What the backend holds for this texture; opaque to the engine.</summary>
    internal object? backendHandle { get; set; }
}
