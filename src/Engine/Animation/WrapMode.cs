namespace Quibbet.Engine.Animation;

/// <summary>What a curve or clip does before its first key or after its last one.</summary>
public enum WrapMode
{
    /// <summary>Holds the value of the nearest end key.</summary>
    Clamp,

    /// <summary>Repeats from the start: the time wraps around the curve's span.</summary>
    Loop,

    /// <summary>Plays forward, then backward, then forward again.</summary>
    PingPong,
}
