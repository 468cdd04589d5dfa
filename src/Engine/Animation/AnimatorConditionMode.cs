namespace Quibbet.Engine.Animation;

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,

    /// <summary>Bool is false, or trigger is not set.</summary>
    IfNot,

    /// <summary>Int or float is greater than the threshold.</summary>
    Greater,

    /// <summary>Int or float is less than the threshold.</summary>
    Less,

    /// <summary>Int equals the threshold.</summary>
    Equals,

    /// <summary>Int differs from the threshold.</summary>
    NotEqual,
}
