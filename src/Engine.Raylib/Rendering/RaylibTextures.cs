using Quibbet.Engine.Rendering;
using Rl = Raylib_cs;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Keeps every engine texture on the GPU: uploads a <see cref="Texture2D"/> the first time it is drawn
/// and again after each <see cref="Texture2D.Apply"/>, and makes a render target for each
/// <see cref="RenderTexture"/>. Pixel rows go up as stored (bottom row first), so texture coordinates
/// are the engine's as they are.
/// </summary>
internal sealed class RaylibTextures : IDisposable
{
    private readonly List<GpuTexture> _all = [];

    /// <summary>The GPU texture to sample for <paramref name="texture"/>, uploaded if it changed.</summary>
    public unsafe Rl.Texture2D Get(Texture texture)
    {
        var gpu = texture.backendHandle as GpuTexture;
        if (gpu is null)
        {
            gpu = new GpuTexture();
            texture.backendHandle = gpu;
            texture.MarkInUse();
            _all.Add(gpu);
        }

        if (texture is RenderTexture rt)
        {
            if (!gpu.isTarget)
            {
                gpu.target = Rl.Raylib.LoadRenderTexture(rt.width, rt.height);
                gpu.texture = gpu.target.Texture;
                gpu.isTarget = true;
            }
        }
        else if (texture is Texture2D t && gpu.version != t.version)
        {
            fixed (byte* pixels = t.rawData)
            {
                if (gpu.version < 0)
                {
                    var image = new Rl.Image
                    {
                        Data = pixels,
                        Width = t.width,
                        Height = t.height,
                        Mipmaps = 1,
                        Format = Rl.PixelFormat.UncompressedR8G8B8A8,
                    };
                    gpu.texture = Rl.Raylib.LoadTextureFromImage(image);
                }
                else
                {
                    Rl.Raylib.UpdateTexture(gpu.texture, pixels);
                }
            }

            gpu.version = t.version;
        }

        if (gpu.filter != texture.filterMode)
        {
            Rl.Raylib.SetTextureFilter(gpu.texture, texture.filterMode == FilterMode.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
            gpu.filter = texture.filterMode;
        }

        return gpu.texture;
    }

    /// <summary>The render target behind <paramref name="texture"/>.</summary>
    public Rl.RenderTexture2D GetTarget(RenderTexture texture)
    {
        Get(texture);
        return ((GpuTexture)texture.backendHandle!).target;
    }

    /// <summary>Textures held on the GPU now.</summary>
    public int count => _all.Count;

    /// <summary>Frees the GPU copies of the textures released since the last call (<see cref="Texture.Release"/>).</summary>
    public void FreeReleased()
    {
        while (Texture.TryTakeReleased(out object handle))
        {
            if (handle is GpuTexture gpu && _all.Remove(gpu))
            {
                Unload(gpu);
            }
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _all)
        {
            Unload(gpu);
        }

        _all.Clear();
    }

    private static void Unload(GpuTexture gpu)
    {
        if (gpu.isTarget)
        {
            Rl.Raylib.UnloadRenderTexture(gpu.target);
        }
        else if (gpu.version >= 0)
        {
            Rl.Raylib.UnloadTexture(gpu.texture);
        }
    }
}
