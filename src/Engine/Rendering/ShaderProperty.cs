namespace Quibbet.Engine.Rendering;

/// <summary>One named parameter a shader takes, with the value a new material starts with.</summary>
public readonly record struct ShaderProperty(string name, ShaderPropertyType type, System.Numerics.Vector4 defaultValue = default);
