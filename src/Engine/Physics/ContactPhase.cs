namespace Quibbet.Engine.Physics;

/// <summary>Which callback a contact or trigger event turns into.</summary>
internal enum ContactPhase
{
    /// <summary>The pair started touching (or overlapping) in the last step.</summary>
    Enter = 0,

    /// <summary>The pair was touching before the last step and still is.</summary>
    Stay = 1,

    /// <summary>The pair stopped touching in the last step, or one side left the world.</summary>
    Exit = 2,
}
