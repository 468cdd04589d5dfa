using System.Numerics;

namespace Quibbet.Engine;

/// <summary>
/// One input event as the backend saw it. Pointer positions are in game-view pixels with the origin at the
/// bottom-left corner and y up (the letterbox already taken out). Pointer 0 is the mouse; touches are 1 and up.
/// </summary>
/// <param name="kind">What happened.</param>
/// <param name="time">Real seconds since start when it happened (the backend's clock).</param>
/// <param name="pointerId">The pointer (pointer events).</param>
/// <param name="position">Where (pointer events).</param>
/// <param name="key">Which key (key events).</param>
/// <param name="character">The typed character (text events).</param>
/// <param name="scroll">Wheel movement (scroll events).</param>
public readonly record struct InputEvent(
    InputEventKind kind,
    double time,
    int pointerId = 0,
    Vector2 position = default,
    KeyCode key = KeyCode.None,
    char character = '\0',
    Vector2 scroll = default)
{
    public static InputEvent PointerDown(double time, Vector2 position, int pointerId = 0) => new(InputEventKind.PointerDown, time, pointerId, position);

    public static InputEvent PointerUp(double time, Vector2 position, int pointerId = 0) => new(InputEventKind.PointerUp, time, pointerId, position);

    public static InputEvent PointerCancel(double time, Vector2 position, int pointerId = 0) => new(InputEventKind.PointerCancel, time, pointerId, position);

    public static InputEvent PointerMove(double time, Vector2 position, int pointerId = 0) => new(InputEventKind.PointerMove, time, pointerId, position);

    public static InputEvent KeyDown(double time, KeyCode key) => new(InputEventKind.KeyDown, time, key: key);

    public static InputEvent KeyUp(double time, KeyCode key) => new(InputEventKind.KeyUp, time, key: key);
}
