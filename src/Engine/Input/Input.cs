using System.Numerics;

namespace Quibbet.Engine;

/// <summary>The current host's input, as the game reads it. See <see cref="InputState"/>.</summary>
public static class Input
{
    private static InputState State => EngineHost.Current.input;

    /// <inheritdoc cref="InputState.events"/>
    public static IReadOnlyList<InputEvent> events => State.events;

    /// <inheritdoc cref="InputState.pointerPosition"/>
    public static Vector2 pointerPosition => State.pointerPosition;

    /// <inheritdoc cref="InputState.gamepadCount"/>
    public static int gamepadCount => State.gamepadCount;

    /// <inheritdoc cref="InputState.anyDown"/>
    public static bool anyKeyDown => State.anyDown;

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static bool GetPointerDown() => State.GetPointerDown();

    public static bool GetPointer() => State.GetPointer();

    public static bool GetPointerUp() => State.GetPointerUp();
}
