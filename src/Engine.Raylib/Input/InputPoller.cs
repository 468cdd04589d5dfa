using System.Numerics;
using Rl = Raylib_cs;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Turns raylib's input into the engine's timestamped events. Raylib keeps only button states, so a
/// press and release between two polls would vanish: the runner calls <see cref="Sample"/> after every
/// poll, about every 2 ms while it waits for the next frame, and each state change becomes an event
/// with the time it was seen. Key presses also come from raylib's key queue, which holds every press of
/// a poll. Mouse buttons come from an <see cref="X11ButtonListener"/> when there is one, which hears
/// presses on its own thread even while the main thread draws. Pointer positions are in game pixels
/// through the letterbox. Gamepads (up to <see cref="GamepadSlots"/>) report their face buttons,
/// start and d-pad as the engine's gamepad keys, and their plugging in and out as device events,
/// each with a log line; a pad unplugged with buttons held lets them go first.
/// </summary>
internal sealed class InputPoller
{
    private readonly X11ButtonListener? _listener;

    private const int MouseButtons = 3;

    /// <summary>Gamepad slots watched.</summary>
    public const int GamepadSlots = 4;

    /// <summary>The pad buttons the game uses, and their engine keys.</summary>
    private static readonly (Rl.GamepadButton button, KeyCode key)[] PadButtons =
    [
        (Rl.GamepadButton.RightFaceDown, KeyCode.GamepadA),
        (Rl.GamepadButton.RightFaceRight, KeyCode.GamepadB),
        (Rl.GamepadButton.MiddleRight, KeyCode.GamepadStart),
        (Rl.GamepadButton.LeftFaceUp, KeyCode.GamepadUp),
        (Rl.GamepadButton.LeftFaceDown, KeyCode.GamepadDown),
        (Rl.GamepadButton.LeftFaceLeft, KeyCode.GamepadLeft),
        (Rl.GamepadButton.LeftFaceRight, KeyCode.GamepadRight),
    ];

    private readonly bool[] _padConnected = new bool[GamepadSlots];
    private readonly bool[,] _padHeld = new bool[GamepadSlots, PadButtons.Length];

    private readonly bool[] _buttons = new bool[MouseButtons];
    private readonly List<Rl.KeyboardKey> _heldKeys = new(16);
    private Vector2 _lastPosition = new(float.NaN, float.NaN);
    private int _fullScreenToggles;

    /// <summary>Events seen since the last <see cref="Drain"/>, in the order seen.</summary>
    private readonly List<InputEvent> _pending = new(64);

    public InputPoller(X11ButtonListener? listener)
    {
        _listener = listener;
    }

    /// <summary>Reads raylib's state after a poll and records what changed, timed <paramref name="now"/>.</summary>
    public void Sample(double now, Letterbox letterbox)
    {
        var position = letterbox.WindowToGame(Rl.Raylib.GetMousePosition());
        if (position != _lastPosition)
        {
            if (!float.IsNaN(_lastPosition.X))
            {
                _pending.Add(InputEvent.PointerMove(now, position));
            }

            _lastPosition = position;
        }

        if (_listener is not null)
        {
            bool overWindow = Rl.Raylib.IsCursorOnScreen();
            while (_listener.TryTake(out var heard))
            {
                // A press counts over the window; its release counts wherever it happens.
                if (heard.down && overWindow && !_buttons[heard.button])
                {
                    _buttons[heard.button] = true;
                    _pending.Add(InputEvent.PointerDown(heard.time, position, heard.button));
                }
                else if (!heard.down && _buttons[heard.button])
                {
                    _buttons[heard.button] = false;
                    releases++;
                    _pending.Add(InputEvent.PointerUp(heard.time, position, heard.button));
                }
            }
        }
        else
        {
            for (int b = 0; b < MouseButtons; b++)
            {
                bool down = Rl.Raylib.IsMouseButtonDown((Rl.MouseButton)b);
                if (down != _buttons[b])
                {
                    _buttons[b] = down;
                    releases += down ? 0 : 1;
                    _pending.Add(down ? InputEvent.PointerDown(now, position, b) : InputEvent.PointerUp(now, position, b));
                }
            }
        }

        // Alt counts for Alt+Enter when it was held at the last poll (even if released since), or is
        // pressed earlier in this poll: a quick chord can be pressed and released between two polls.
        bool alt = _heldKeys.Contains(Rl.KeyboardKey.LeftAlt) || _heldKeys.Contains(Rl.KeyboardKey.RightAlt);

        // Releases first: a key released and pressed again in one poll shows as still held plus a press.
        for (int i = _heldKeys.Count - 1; i >= 0; i--)
        {
            var key = _heldKeys[i];
            if (Rl.Raylib.IsKeyUp(key))
            {
                _heldKeys.RemoveAt(i);
                var code = KeyMap.ToEngine(key);
                if (code != KeyCode.None)
                {
                    _pending.Add(InputEvent.KeyUp(now, code));
                }
            }
        }

        for (int k = Rl.Raylib.GetKeyPressed(); k != 0; k = Rl.Raylib.GetKeyPressed())
        {
            var key = (Rl.KeyboardKey)k;
            var code = KeyMap.ToEngine(key);
            alt |= key is Rl.KeyboardKey.LeftAlt or Rl.KeyboardKey.RightAlt;
            if (key == Rl.KeyboardKey.F11 || (alt && key is Rl.KeyboardKey.Enter or Rl.KeyboardKey.KpEnter))
            {
                _fullScreenToggles++;
            }

            if (code != KeyCode.None)
            {
                _pending.Add(InputEvent.KeyDown(now, code));
            }

            if (Rl.Raylib.IsKeyDown(key))
            {
                if (!_heldKeys.Contains(key))
                {
                    _heldKeys.Add(key);
                }
            }
            else if (code != KeyCode.None)
            {
                _pending.Add(InputEvent.KeyUp(now, code)); // pressed and released within the poll
            }
        }

        for (int ch = Rl.Raylib.GetCharPressed(); ch != 0; ch = Rl.Raylib.GetCharPressed())
        {
            if (ch <= char.MaxValue)
            {
                _pending.Add(new InputEvent(InputEventKind.Text, now, character: (char)ch));
            }
        }

        var wheel = Rl.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            _pending.Add(new InputEvent(InputEventKind.Scroll, now, position: position, scroll: wheel));
        }

        SampleGamepads(now);
    }

    /// <summary>Whether a mouse button is held as far as the game knows.</summary>
    public bool pointerHeld => Array.IndexOf(_buttons, true) >= 0;

    /// <summary>Releases seen since the start (a runner waiting for a click counts them).</summary>
    public int releases { get; private set; }

    /// <summary>
    /// Lets go of every held mouse button (as cancelled presses: they click nothing), key and pad
    /// button, timed <paramref name="now"/>, and logs why; nothing happens when nothing is held.
    /// </summary>
    public void CancelHeld(double now, string why)
    {
        int cancelled = 0;
        for (int b = 0; b < MouseButtons; b++)
        {
            if (_buttons[b])
            {
                _buttons[b] = false;
                _pending.Add(InputEvent.PointerCancel(now, _lastPosition, b));
                cancelled++;
            }
        }

        foreach (var key in _heldKeys)
        {
            if (KeyMap.ToEngine(key) is var code && code != KeyCode.None)
            {
                _pending.Add(InputEvent.KeyUp(now, code));
                cancelled++;
            }
        }

        _heldKeys.Clear();
        for (int pad = 0; pad < GamepadSlots; pad++)
        {
            cancelled += ReleasePad(pad, now);
        }

        if (cancelled > 0)
        {
            Log.Warning($"{why} while {cancelled} button(s) were held: the presses are let go and click nothing.");
        }
    }

    private void SampleGamepads(double now)
    {
        for (int pad = 0; pad < GamepadSlots; pad++)
        {
            bool available = Rl.Raylib.IsGamepadAvailable(pad);
            if (available != _padConnected[pad])
            {
                _padConnected[pad] = available;
                if (available)
                {
                    Log.Info($"Gamepad {pad + 1} connected: {Rl.Raylib.GetGamepadName_(pad)}.");
                    _pending.Add(new InputEvent(InputEventKind.DeviceConnected, now, pad));
                }
                else
                {
                    int released = ReleasePad(pad, now);
                    Log.Warning($"Gamepad {pad + 1} disconnected{(released > 0 ? $" with {released} button(s) held; they are let go" : "")}.");
                    _pending.Add(new InputEvent(InputEventKind.DeviceDisconnected, now, pad));
                }
            }

            if (!available)
            {
                continue;
            }

            for (int b = 0; b < PadButtons.Length; b++)
            {
                bool down = Rl.Raylib.IsGamepadButtonDown(pad, PadButtons[b].button);
                if (down != _padHeld[pad, b])
                {
                    _padHeld[pad, b] = down;
                    _pending.Add(down ? InputEvent.KeyDown(now, PadButtons[b].key) : InputEvent.KeyUp(now, PadButtons[b].key));
                }
            }
        }
    }

    private int ReleasePad(int pad, double now)
    {
        int released = 0;
        for (int b = 0; b < PadButtons.Length; b++)
        {
            if (_padHeld[pad, b])
            {
                _padHeld[pad, b] = false;
                _pending.Add(InputEvent.KeyUp(now, PadButtons[b].key));
                released++;
            }
        }

        return released;
    }

    /// <summary>Hands the events seen to <paramref name="input"/> and forgets them.</summary>
    public void Drain(InputState input)
    {
        // Buttons heard on the listener's thread carry their own times: keep the batch in time order
        // (insertion sort: stable, and the batch is short and nearly sorted).
        for (int i = 1; i < _pending.Count; i++)
        {
            var e = _pending[i];
            int j = i - 1;
            while (j >= 0 && _pending[j].time > e.time)
            {
                _pending[j + 1] = _pending[j];
                j--;
            }

            _pending[j + 1] = e;
        }

        foreach (var e in _pending)
        {
            input.Enqueue(e);
        }

        _pending.Clear();
    }

    /// <summary>How many full-screen shortcuts (F11, Alt+Enter) were pressed since the last call.</summary>
    public int TakeFullScreenToggles()
    {
        int toggles = _fullScreenToggles;
        _fullScreenToggles = 0;
        return toggles;
    }
}
