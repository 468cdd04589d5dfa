namespace Quibbet.Engine.Animation;

/// <summary>
/// A call made at a time of an <see cref="AnimationClip"/>: the animator calls the method named
/// <see cref="functionName"/> on every component of its object that has one. The method takes no
/// argument, or one <c>int</c> (<see cref="intParameter"/>), <c>float</c>
/// (<see cref="floatParameter"/>), <c>string</c> (<see cref="stringParameter"/>), <c>bool</c>
/// (<see cref="intParameter"/> not 0) or <see cref="AnimationEvent"/> (this event).
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>An event with no arguments set.</summary>
    public AnimationEvent()
    {
    }

    /// <summary>An event calling <paramref name="functionName"/> at <paramref name="time"/> seconds.</summary>
    public AnimationEvent(float time, string functionName)
    {
        this.time = time;
        this.functionName = functionName;
    }

    /// <summary>Time in the clip, in seconds.</summary>
    public float time { get; init; }

    /// <summary>Name of the method called.</summary>
    public string functionName { get; init; } = "";

    /// <summary>Argument for an <c>int</c> or <c>bool</c> method.</summary>
    public int intParameter { get; init; }

    /// <summary>Argument for a <c>float</c> method.</summary>
    public float floatParameter { get; init; }

    /// <summary>Argument for a <c>string</c> method.</summary>
    public string? stringParameter { get; init; }
}
