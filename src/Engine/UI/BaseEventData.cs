namespace Quibbet.Engine.UI;

/// <summary>
/// What every UI event carries: when the input behind it happened, on the input's own clock (a
/// key pressed early in a long frame keeps its early time), and whether a handler used it. The
/// event system keeps and reuses these objects, so handlers must copy what they want to keep.
/// </summary>
public class BaseEventData
{
    /// <summary>Real seconds since start of the input behind the event (the input's own clock).</summary>
    public double time { get; internal set; }

    /// <summary>The key behind a key event (submit, cancel, step), else <see cref="KeyCode.None"/>.</summary>
    public KeyCode key { get; internal set; }

    /// <summary>Whether a handler marked the event as used.</summary>
    public bool used { get; private set; }

    /// <summary>Marks the event as used.</summary>
    public void Use() => used = true;

    internal void Reset() => used = false;
}
