namespace Quibbet.Engine;

/// <summary>What an input event reports.</summary>
public enum InputEventKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    KeyDown,
    KeyUp,

    /// <summary>A typed character (<see cref="InputEvent.character"/>).</summary>
    Text,

    /// <summary>A mouse wheel turn (<see cref="InputEvent.scroll"/>).</summary>
    Scroll,
}
