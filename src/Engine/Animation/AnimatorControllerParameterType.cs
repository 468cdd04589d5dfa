namespace Quibbet.Engine.Animation;

/// <summary>The kind of value an animator parameter holds.</summary>
public enum AnimatorControllerParameterType
{
    /// <summary>A number compared with Greater / Less.</summary>
    Float,

    /// <summary>A whole number compared with Greater / Less / Equals / NotEqual.</summary>
    Int,

    /// <summary>A flag that stays as set (modals: set to open, cleared to close).</summary>
    Bool,

    /// <summary>A flag that the transition using it clears (one-shot effects, page changes).</summary>
    Trigger,
}
