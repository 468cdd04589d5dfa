using System.Collections.Concurrent;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// A picture that sprites and materials draw from: a <see cref="Texture2D"/> filled by code or a
/// <see cref="RenderTexture"/> a camera draws into. Pixel (0, 0) is the bottom-left corner.
/// </summary>
public abstract class Texture
{
    private static int s_nextId;

    // What the backend held for released textures, until it frees them at its next frame.
    private static readonly ConcurrentQueue<object> s_released = new();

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

    /// <summary>Whether <see cref="Release"/> was called (and the texture not drawn since).</summary>
    public bool released { get; private set; }

    /// <summary>
    /// Frees what the backend holds for this texture (its copy on the graphics card) at the
    /// backend's next frame. For a picture shown for a while and then let go, such as a loaded
    /// share picture: take it off every sprite first. Drawing it again uploads it anew.
    /// </summary>
    public void Release()
    {
        released = true;
        if (backendHandle is { } handle)
        {
            backendHandle = null;
            s_released.Enqueue(handle);
        }
    }

    /// <summary>Marks the texture in use again (the backend calls this when it uploads it).</summary>
    internal void MarkInUse() => released = false;

    /// <summary>The next backend handle of a released texture, for the backend to free.</summary>
    internal static bool TryTakeReleased(out object handle)
    {
        bool taken = s_released.TryDequeue(out var h);
        handle = h!;
        return taken;
    }
}
