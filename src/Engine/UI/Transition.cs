namespace Quibbet.Engine.UI;

/// <summary>How a control shows its state (normal, highlighted, pressed, disabled).</summary>
public enum Transition
{
    /// <summary>It does not.</summary>
    None,

    /// <summary>Its target graphic is tinted with the state's colour.</summary>
    ColorTint,

    /// <summary>Its target image shows the state's sprite.</summary>
    SpriteSwap,
}
