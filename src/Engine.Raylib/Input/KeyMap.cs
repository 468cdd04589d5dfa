/*
 * Translates raylib key codes into engine key codes by a stateless switch, which InputPoller
 * applies alike to presses, releases and cancelled holds, so a key's down and up events carry the
 * same code.
 */
using Rl = Raylib_cs;

namespace Quibbet.Engine.Raylib;

/// <summary>Raylib's key codes to the engine's.</summary>
internal static class KeyMap
{
    /// <summary>
    /// The F-key, letter and digit ranges map by offset: D is A + 3, so it gives KeyCode.A + 3.
    /// This needs KeyCode to keep each run consecutive and in raylib's order. Both Enter keys give
    /// one code, so the engine can't tell them apart. Unlisted keys give None, for which
    /// InputPoller queues no key event.
    /// </summary>
    internal static KeyCode ToEngine(Rl.KeyboardKey key) => key switch
    {
        Rl.KeyboardKey.Space => KeyCode.Space,
        Rl.KeyboardKey.Escape => KeyCode.Escape,
        Rl.KeyboardKey.Enter or Rl.KeyboardKey.KpEnter => KeyCode.Enter,
        Rl.KeyboardKey.Backspace => KeyCode.Backspace,
        Rl.KeyboardKey.Tab => KeyCode.Tab,
        Rl.KeyboardKey.Left => KeyCode.Left,
        Rl.KeyboardKey.Right => KeyCode.Right,
        Rl.KeyboardKey.Up => KeyCode.Up,
        Rl.KeyboardKey.Down => KeyCode.Down,
        Rl.KeyboardKey.LeftShift => KeyCode.LeftShift,
        Rl.KeyboardKey.RightShift => KeyCode.RightShift,
        Rl.KeyboardKey.LeftControl => KeyCode.LeftControl,
        Rl.KeyboardKey.RightControl => KeyCode.RightControl,
        Rl.KeyboardKey.LeftAlt => KeyCode.LeftAlt,
        Rl.KeyboardKey.RightAlt => KeyCode.RightAlt,
        >= Rl.KeyboardKey.F1 and <= Rl.KeyboardKey.F12 => KeyCode.F1 + (key - Rl.KeyboardKey.F1),
        >= Rl.KeyboardKey.A and <= Rl.KeyboardKey.Z => KeyCode.A + (key - Rl.KeyboardKey.A),
        >= Rl.KeyboardKey.Zero and <= Rl.KeyboardKey.Nine => KeyCode.Alpha0 + (key - Rl.KeyboardKey.Zero),
        _ => KeyCode.None,
    };
}
