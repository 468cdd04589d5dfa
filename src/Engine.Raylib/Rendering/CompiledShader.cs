using Rl = Raylib_cs;

namespace Quibbet.Engine.Raylib;

/// <summary>A game shader as compiled by raylib, with the uniform location of each named parameter (-1: absent).</summary>
internal sealed class CompiledShader
{
    internal Rl.Shader shader;
    internal int[] locations = [];

    /// <summary>True when compiling failed and the plain sprite shader draws instead.</summary>
    internal bool isFallback;

    /// <summary>Material version last uploaded, per material id, so unchanged values are not sent again.</summary>
    internal int lastMaterialId = -1;
    internal int lastMaterialVersion = -1;
}
