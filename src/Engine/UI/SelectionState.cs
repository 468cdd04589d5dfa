namespace Quibbet.Engine.UI;

/// <summary>The look a control is in.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,

    /// <summary>Has the keyboard and gamepad focus (and is not pressed).</summary>
    Selected,
}
