using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// What the event system knows about one pointer (the mouse, or one touch), passed to every
/// handler. Positions are screen pixels with the origin at the lower-left corner, y up.
/// One object per pointer is kept and reused, so handlers must copy what they want to keep.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>0 for the mouse, 1 and up for touches.</summary>
    public int pointerId { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>How far the pointer moved since the previous event.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>The wheel's turn for a scroll event (notches; y up is away from the player).</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>Whether the pointer is held down.</summary>
    public bool pressed { get; internal set; }

    /// <summary>The object the pointer is over (the topmost graphic's object), or null.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object that got the pointer-enter and has not yet got the exit, or null.</summary>
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>The object that took the press (its down handler, else its click handler), or null.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object hit when the pointer went down, whether or not it handles anything.</summary>
    public GameObject? rawPointerPress { get; internal set; }

    /// <summary>The object that receives drag events for this press, or null.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>Whether a drag is in progress.</summary>
    public bool dragging { get; internal set; }

    /// <summary>Whether the press can still become a click (cleared once the pointer moves past the drag threshold).</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>Whether dragging waits for the drag threshold (a drag handler may clear it when the drag is offered).</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>Clicks in quick succession on the same object (1 for a single click).</summary>
    public int clickCount { get; internal set; }

    /// <summary>When the last click happened (input clock seconds).</summary>
    public double clickTime { get; internal set; }

    // The object of the previous press, for counting multiple clicks.
    internal GameObject? lastPress;

    /// <inheritdoc/>
    public override string ToString() =>
        $"pointer {pointerId} at {position} (pressed at {pressPosition}, dragging {dragging}, over {pointerCurrentRaycast?.name ?? "nothing"})";
}
