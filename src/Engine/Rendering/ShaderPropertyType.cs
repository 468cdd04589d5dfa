namespace Quibbet.Engine.Rendering;

/// <summary>The kind of value a named shader parameter holds.</summary>
public enum ShaderPropertyType
{
    Float,
    Color,
    Vector,
    Texture,
}
