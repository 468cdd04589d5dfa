using Quibbet.Engine.Rendering;
using Rl = Raylib_cs;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Compiles the game's effect shaders at start-up. A shader that fails to compile is logged as an error
/// and drawn as a plain sprite (raylib silently hands back its default shader, so ids are compared); a
/// parameter the compiled program lacks is logged once.
/// </summary>
internal static class RaylibShaders
{
    /// <summary>Fragment sources by engine shader name.</summary>
    internal static string? SourceOf(string shaderName) => shaderName switch
    {
        Shader.IrisWipe => ShaderSources.IrisWipe,
        Shader.VignetteTint => ShaderSources.VignetteTint,
        Shader.Halftone => ShaderSources.Halftone,
        Shader.ColorFlash => ShaderSources.ColorFlash,
        _ => null,
    };

    /// <summary>Compiles every game shader that has a source and attaches the result to it.</summary>
    internal static void CompileAll()
    {
        foreach (var shader in Shader.all)
        {
            string? source = SourceOf(shader.name);
            if (source is not null)
            {
                shader.backendHandle = Compile(shader, source);
            }
        }
    }

    /// <summary>Compiles <paramref name="fragmentSource"/> for <paramref name="shader"/>'s parameters.</summary>
    internal static CompiledShader Compile(Shader shader, string fragmentSource)
    {
        var compiled = new CompiledShader { shader = Rl.Raylib.LoadShaderFromMemory(null, fragmentSource) };
        if (compiled.shader.Id == 0 || compiled.shader.Id == Rl.Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Shader \"{shader.name}\" failed to compile; drawing plainly instead.");
            compiled.isFallback = true;
            return compiled;
        }

        compiled.locations = new int[shader.properties.Count];
        for (int i = 0; i < shader.properties.Count; i++)
        {
            string uniform = shader.properties[i].name;
            compiled.locations[i] = Rl.Raylib.GetShaderLocation(compiled.shader, uniform);
            if (compiled.locations[i] < 0)
            {
                Log.Warning($"Shader \"{shader.name}\" has no uniform \"{uniform}\"; that parameter does nothing.");
            }
        }

        return compiled;
    }

    /// <summary>Sends the material's values to its shader when they changed since the last upload.</summary>
    internal static unsafe void Upload(CompiledShader compiled, Material material, RaylibTextures textures)
    {
        if (compiled.lastMaterialId == material.id && compiled.lastMaterialVersion == material.version)
        {
            return;
        }

        var properties = material.shader.properties;
        for (int i = 0; i < properties.Count && i < compiled.locations.Length; i++)
        {
            int location = compiled.locations[i];
            if (location < 0)
            {
                continue;
            }

            var value = material.GetValue(i);
            switch (properties[i].type)
            {
                case ShaderPropertyType.Float:
                    Rl.Raylib.SetShaderValue(compiled.shader, location, &value.X, Rl.ShaderUniformDataType.Float);
                    break;
                case ShaderPropertyType.Color:
                case ShaderPropertyType.Vector:
                    Rl.Raylib.SetShaderValue(compiled.shader, location, &value, Rl.ShaderUniformDataType.Vec4);
                    break;
                case ShaderPropertyType.Texture:
                    if (material.GetTextureValue(i) is { } texture)
                    {
                        Rl.Raylib.SetShaderValueTexture(compiled.shader, location, textures.Get(texture));
                    }

                    break;
            }
        }

        compiled.lastMaterialId = material.id;
        compiled.lastMaterialVersion = material.version;
    }

    internal static void UnloadAll()
    {
        foreach (var shader in Shader.all)
        {
            if (shader.backendHandle is CompiledShader { isFallback: false } compiled)
            {
                Rl.Raylib.UnloadShader(compiled.shader);
            }

            shader.backendHandle = null;
        }
    }
}
