using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// A way of drawing, known by name, with the named parameters its materials set. The engine knows the
/// game's shaders and their parameters; a backend compiles the programs behind them. Names:
/// <see cref="SpritesDefault"/> (plain tinted texture), <see cref="IrisWipe"/>, <see cref="VignetteTint"/>,
/// <see cref="Halftone"/> and <see cref="ColorFlash"/>.
/// </summary>
public sealed class Shader
{
    public const string SpritesDefault = "Sprites/Default";
    public const string IrisWipe = "Effects/IrisWipe";
    public const string VignetteTint = "Effects/VignetteTint";
    public const string Halftone = "Effects/Halftone";
    public const string ColorFlash = "Effects/ColorFlash";

    private static readonly Shader[] s_all =
    [
        new(SpritesDefault, []),
        new(IrisWipe,
        [
            new("_Center", ShaderPropertyType.Vector, new Vector4(0.5f, 0.5f, 0, 0)),
            new("_Radius", ShaderPropertyType.Float, new Vector4(1f, 0, 0, 0)),
            new("_Aspect", ShaderPropertyType.Float, new Vector4(540f / 960f, 0, 0, 0)),
            new("_Color", ShaderPropertyType.Color, new Vector4(0, 0, 0, 1)),
        ]),
        new(VignetteTint,
        [
            new("_Tint", ShaderPropertyType.Color, new Vector4(0, 0, 0, 1)),
            new("_Strength", ShaderPropertyType.Float, new Vector4(0.5f, 0, 0, 0)),
        ]),
        new(Halftone,
        [
            new("_DotSize", ShaderPropertyType.Float, new Vector4(8f, 0, 0, 0)),
            new("_Resolution", ShaderPropertyType.Vector, new Vector4(540f, 960f, 0, 0)),
            new("_InkColor", ShaderPropertyType.Color, new Vector4(0, 0, 0, 0.6f)),
        ]),
        new(ColorFlash,
        [
            new("_FlashColor", ShaderPropertyType.Color, new Vector4(1, 1, 1, 1)),
            new("_Amount", ShaderPropertyType.Float, new Vector4(0, 0, 0, 0)),
        ]),
    ];

    private static int s_nextId;

    private Shader(string name, ShaderProperty[] properties)
    {
        this.name = name;
        this.properties = properties;
        id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>The shader's name, e.g. "Effects/IrisWipe".</summary>
    public string name { get; }

    /// <summary>Distinct id; draw batches group by it.</summary>
    public int id { get; }

    /// <summary>The named parameters, in a fixed order.</summary>
    public IReadOnlyList<ShaderProperty> properties { get; }

    /// <summary>Every shader the game has.</summary>
    public static IReadOnlyList<Shader> all => s_all;

    /// <summary>The plain sprite shader.</summary>
    public static Shader spritesDefault => s_all[0];

    /// <summary>The shader of that name, or null (logged as an error) when there is none.</summary>
    public static Shader? Find(string name)
    {
        foreach (var shader in s_all)
        {
            if (string.Equals(shader.name, name, StringComparison.Ordinal))
            {
                return shader;
            }
        }

        Log.Error($"Shader \"{name}\" does not exist.");
        return null;
    }

    /// <summary>Index of the parameter in <see cref="properties"/>, or -1.</summary>
    public int FindPropertyIndex(string propertyName)
    {
        for (int i = 0; i < properties.Count; i++)
        {
            if (string.Equals(properties[i].name, propertyName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>What the backend compiled for this shader; opaque to the engine.</summary>
    internal object? backendHandle { get; set; }

    public override string ToString() => name;
}
