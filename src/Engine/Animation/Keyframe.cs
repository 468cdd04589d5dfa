namespace Quibbet.Engine.Animation;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: the value at a time, with the slopes (value per
/// second) of the curve arriving at the key (<see cref="inTangent"/>) and leaving it
/// (<see cref="outTangent"/>). An infinite tangent makes the segment on that side a step: the curve
/// holds the earlier key's value until the next key.
/// </summary>
public struct Keyframe
{
    /// <summary>Time of the key, in seconds (or any unit the curve's user chooses).</summary>
    public float time;

    /// <summary>Value of the curve at <see cref="time"/>.</summary>
    public float value;

    /// <summary>Slope of the curve as it arrives at this key.</summary>
    public float inTangent;

    /// <summary>Slope of the curve as it leaves this key.</summary>
    public float outTangent;

    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    /// <summary>A key with the given tangents.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    /// <inheritdoc/>
    public override readonly string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}
