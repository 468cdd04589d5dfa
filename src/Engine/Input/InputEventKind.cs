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

    /// <summary>
    /// A held pointer let go without a release of its own (the window lost focus or changed size
    /// mid-press): the press ends and clicks nothing.
    /// </summary>
    PointerCancel,

    /// <summary>A gamepad was plugged in (<see cref="InputEvent.pointerId"/> is its slot).</summary>
    DeviceConnected,

    /// <summary>A gamepad was unplugged (<see cref="InputEvent.pointerId"/> is its slot); its held buttons were released first.</summary>
    DeviceDisconnected,
}
