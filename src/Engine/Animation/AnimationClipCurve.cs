namespace Quibbet.Engine.Animation;

/// <summary>
/// One curve of a clip and what it drives: the member <see cref="propertyName"/> of the component
/// of type <see cref="type"/> on the object at <see cref="path"/> below the animator's object.
/// </summary>
/// <remarks>
/// <see cref="path"/> is "" for the animator's own object, or child names joined by '/'.
/// <see cref="propertyName"/> names a field or property of type <c>float</c>, <c>int</c>,
/// <c>bool</c>, or one member of a struct field or property (<c>"localPosition.x"</c>,
/// <c>"localScale.y"</c>, <c>"color.a"</c>; member names match ignoring case). On
/// <see cref="GameObject"/> the property <c>"active"</c> drives <c>SetActive</c>. Bools and
/// active flags are on when the curve's value is at least 0.5; ints round to the nearest.
/// </remarks>
public sealed class AnimationClipCurve
{
    /// <summary>Curve value from which a bool or active flag is on.</summary>
    public const float FlagThreshold = 0.5f;

    internal AnimationClipCurve(string path, Type type, string propertyName, AnimationCurve curve)
    {
        this.path = path;
        this.type = type;
        this.propertyName = propertyName;
        this.curve = curve;
    }

    /// <summary>Path of the driven object below the animator's object ("" for itself).</summary>
    public string path { get; }

    /// <summary>Type of the driven component (or <see cref="GameObject"/>).</summary>
    public Type type { get; }

    /// <summary>The driven member, with an optional struct member after a dot.</summary>
    public string propertyName { get; }

    /// <summary>The values over the clip's time.</summary>
    public AnimationCurve curve { get; internal set; }
}
