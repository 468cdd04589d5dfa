namespace Quibbet.Engine.Animation;

/// <summary>Which clock advances an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: the animator freezes with time scale 0 and slows in slow motion.</summary>
    Normal,

    /// <summary>Real time: the animator keeps moving while the game is frozen (menus, fades, the HUD).</summary>
    UnscaledTime,
}
