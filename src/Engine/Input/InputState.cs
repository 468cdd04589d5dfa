using System.Numerics;

namespace Quibbet.Engine;

/// <summary>
/// A host's input: the backend (or a test) queues timestamped events between frames; at the start of each
/// frame they become that frame's events and update the key and pointer states. A press and release inside
/// one frame both count: nothing is lost, however short.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)KeyCode.GamepadRight + 1;

    private readonly List<InputEvent> _queued = new(64);
    private readonly List<InputEvent> _frame = new(64);
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly object _lock = new();
    private bool _mouseHeld;
    private bool _mouseDown;
    private bool _mouseUp;

    /// <summary>This frame's events, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> events => _frame;

    /// <summary>Gamepads plugged in, as the backend reported them (their buttons are keys: <see cref="KeyCode.GamepadA"/> and on).</summary>
    public int gamepadCount { get; private set; }

    /// <summary>The last known mouse or touch position (game-view pixels, origin bottom-left).</summary>
    public Vector2 pointerPosition { get; private set; }

    /// <summary>Queues an event for the next frame. Safe to call from the backend's polling between frames.</summary>
    public void Enqueue(in InputEvent e)
    {
        lock (_lock)
        {
            _queued.Add(e);
        }
    }

    /// <summary>Whether the key went down during this frame.</summary>
    public bool GetKeyDown(KeyCode key) => _down[(int)key];

    /// <summary>Whether the key is held (or went down and up during this frame).</summary>
    public bool GetKey(KeyCode key) => _held[(int)key] || _down[(int)key];

    /// <summary>Whether the key went up during this frame.</summary>
    public bool GetKeyUp(KeyCode key) => _up[(int)key];

    /// <summary>Whether the primary pointer went down during this frame.</summary>
    public bool GetPointerDown() => _mouseDown;

    /// <summary>Whether the primary pointer is held.</summary>
    public bool GetPointer() => _mouseHeld || _mouseDown;

    /// <summary>Whether the primary pointer went up during this frame.</summary>
    public bool GetPointerUp() => _mouseUp;

    /// <summary>Whether any key or pointer went down during this frame.</summary>
    public bool anyDown
    {
        get
        {
            foreach (var e in _frame)
            {
                if (e.kind is InputEventKind.KeyDown or InputEventKind.PointerDown)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal void BeginFrame()
    {
        _frame.Clear();
        lock (_lock)
        {
            _frame.AddRange(_queued);
            _queued.Clear();
        }

        Array.Clear(_down);
        Array.Clear(_up);
        _mouseDown = _mouseUp = false;
        foreach (var e in _frame)
        {
            switch (e.kind)
            {
                case InputEventKind.KeyDown:
                    _down[(int)e.key] = !_held[(int)e.key] || _down[(int)e.key];
                    _held[(int)e.key] = true;
                    break;
                case InputEventKind.KeyUp:
                    _held[(int)e.key] = false;
                    _up[(int)e.key] = true;
                    break;
                case InputEventKind.PointerDown:
                    pointerPosition = e.position;
                    if (e.pointerId <= 1)
                    {
                        _mouseDown |= !_mouseHeld;
                        _mouseHeld = true;
                    }

                    break;
                case InputEventKind.PointerUp:
                case InputEventKind.PointerCancel:
                    pointerPosition = e.position;
                    if (e.pointerId <= 1)
                    {
                        _mouseHeld = false;
                        _mouseUp = true;
                    }

                    break;
                case InputEventKind.PointerMove:
                    pointerPosition = e.position;
                    break;
                case InputEventKind.DeviceConnected:
                    gamepadCount++;
                    break;
                case InputEventKind.DeviceDisconnected:
                    gamepadCount = Math.Max(0, gamepadCount - 1);
                    break;
            }
        }
    }
}
