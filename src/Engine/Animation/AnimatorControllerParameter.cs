namespace Quibbet.Engine.Animation;

/// <summary>A named parameter of an <see cref="AnimatorController"/>, with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    /// <summary>A parameter of the given name and type.</summary>
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        this.type = type;
        nameHash = NameHash.Of(name);
    }

    /// <summary>The parameter's name.</summary>
    public string name { get; }

    /// <summary>The id of <see cref="name"/> (see <see cref="Animator.StringToHash"/>).</summary>
    public int nameHash { get; }

    /// <summary>The kind of value.</summary>
    public AnimatorControllerParameterType type { get; }

    /// <summary>Starting value of a float parameter.</summary>
    public float defaultFloat { get; set; }

    /// <summary>Starting value of an int parameter.</summary>
    public int defaultInt { get; set; }

    /// <summary>Starting value of a bool or trigger parameter.</summary>
    public bool defaultBool { get; set; }
}
