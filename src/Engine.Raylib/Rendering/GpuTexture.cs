using Quibbet.Engine.Rendering;
using Rl = Raylib_cs;

namespace Quibbet.Engine.Raylib;

/// <summary>The GPU side of one engine texture: an uploaded picture or a render target.</summary>
internal sealed class GpuTexture
{
    internal Rl.Texture2D texture;
    internal Rl.RenderTexture2D target;
    internal bool isTarget;
    internal int version = -1;
    internal FilterMode filter = (FilterMode)(-1);
}
