using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// A shader with values for its named parameters (floats, colours, vectors, textures), shared by every
/// renderer that uses it. Setting or reading a name the shader lacks changes nothing and is logged as a
/// warning once per material and name, not every frame.
/// </summary>
public sealed class Material
{
    private static int s_nextId;

    private readonly Vector4[] _values;
    private readonly Texture?[] _textures;
    private HashSet<string>? _warned;

    /// <summary>A material for <paramref name="shader"/> with the shader's default values.</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        name = shader.name;
        id = Interlocked.Increment(ref s_nextId);
        _values = new Vector4[shader.properties.Count];
        _textures = new Texture?[shader.properties.Count];
        for (int i = 0; i < _values.Length; i++)
        {
            _values[i] = shader.properties[i].defaultValue;
        }
    }

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material source)
        : this(source.shader)
    {
        source._values.CopyTo(_values, 0);
        source._textures.CopyTo(_textures, 0);
        color = source.color;
        mainTexture = source.mainTexture;
        name = source.name;
    }

    public Shader shader { get; }

    /// <summary>Distinct id; draw batches group by it.</summary>
    public int id { get; }

    public string name { get; set; }

    /// <summary>Tint applied to everything drawn with the material (white by default).</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Texture used instead of the renderer's own when set (e.g. a full-screen effect over a picture).</summary>
    public Texture? mainTexture { get; set; }

    /// <summary>Increases on every change of a parameter, so the backend uploads only changed values.</summary>
    public int version { get; private set; }

    public bool HasProperty(string propertyName) => shader.FindPropertyIndex(propertyName) >= 0;

    public void SetFloat(string propertyName, float value) => Set(propertyName, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));

    public void SetColor(string propertyName, Color value) => Set(propertyName, ShaderPropertyType.Color, new Vector4(value.r, value.g, value.b, value.a));

    public void SetVector(string propertyName, Vector4 value) => Set(propertyName, ShaderPropertyType.Vector, value);

    public void SetTexture(string propertyName, Texture? value)
    {
        int index = Resolve(propertyName, ShaderPropertyType.Texture);
        if (index >= 0)
        {
            _textures[index] = value;
            version++;
        }
    }

    /// <summary>The float parameter, or 0 (logged once) when the shader lacks it.</summary>
    public float GetFloat(string propertyName)
    {
        int index = Resolve(propertyName, ShaderPropertyType.Float);
        return index >= 0 ? _values[index].X : 0f;
    }

    /// <summary>The colour parameter, or clear (logged once) when the shader lacks it.</summary>
    public Color GetColor(string propertyName)
    {
        int index = Resolve(propertyName, ShaderPropertyType.Color);
        if (index < 0)
        {
            return Color.clear;
        }

        var v = _values[index];
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>The vector parameter, or zero (logged once) when the shader lacks it.</summary>
    public Vector4 GetVector(string propertyName)
    {
        int index = Resolve(propertyName, ShaderPropertyType.Vector);
        return index >= 0 ? _values[index] : Vector4.Zero;
    }

    public Texture? GetTexture(string propertyName)
    {
        int index = Resolve(propertyName, ShaderPropertyType.Texture);
        return index >= 0 ? _textures[index] : null;
    }

    /// <summary>The value of parameter <paramref name="index"/> of <see cref="shader"/> (for backends).</summary>
    public Vector4 GetValue(int index) => _values[index];

    /// <summary>The texture of parameter <paramref name="index"/> of <see cref="shader"/> (for backends).</summary>
    public Texture? GetTextureValue(int index) => _textures[index];

    public override string ToString() => name;

    private void Set(string propertyName, ShaderPropertyType type, Vector4 value)
    {
        int index = Resolve(propertyName, type);
        if (index >= 0 && _values[index] != value)
        {
            _values[index] = value;
            version++;
        }
    }

    private int Resolve(string propertyName, ShaderPropertyType type)
    {
        int index = shader.FindPropertyIndex(propertyName);
        if (index >= 0 && shader.properties[index].type == type)
        {
            return index;
        }

        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(propertyName))
        {
            string why = index < 0 ? "has no parameter" : $"has no {type} parameter";
            Log.Warning($"Material \"{name}\": shader \"{shader.name}\" {why} \"{propertyName}\"; the value is ignored.");
        }

        return -1;
    }
}
