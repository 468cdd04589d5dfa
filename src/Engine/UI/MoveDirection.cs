namespace Quibbet.Engine.UI;

/// <summary>A step of the keyboard or gamepad focus.</summary>
public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
}
