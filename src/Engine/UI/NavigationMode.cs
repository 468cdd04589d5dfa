namespace Quibbet.Engine.UI;

/// <summary>Whether the keyboard and gamepad focus can step onto a control.</summary>
public enum NavigationMode
{
    /// <summary>The focus steps onto the nearest control in the direction asked, by position on screen.</summary>
    Automatic,

    /// <summary>The focus never steps onto the control or off it by arrows; it can still be given the focus in code.</summary>
    None,
}
