using Quibbet.Engine.UI;

namespace Quibbet.UI;

/// <summary>
/// The shelf's scroll view: drags and flings move it as any scroll view; it tells its
/// <see cref="ScrollSnap"/> when a drag begins and ends, and a turn of the mouse wheel glides to
/// the next or the previous book instead of nudging the view.
/// </summary>
public class ShelfScrollRect : ScrollRect
{
    public ScrollSnap? snap;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (MainMenu.script is { bookOpen: true })
        {
            return;
        }

        base.OnBeginDrag(eventData);
        snap?.OnBeginDrag();
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        snap?.OnEndDrag();
    }

    public override void OnScroll(PointerEventData eventData)
    {
        if (snap is null || MainMenu.script is { bookOpen: true } || isDragging)
        {
            return;
        }

        var wheel = eventData.scrollDelta;
        float turn = MathF.Abs(wheel.Y) >= MathF.Abs(wheel.X) ? -wheel.Y : wheel.X;
        if (turn == 0f)
        {
            return;
        }

        int target = Math.Clamp(snap.activeBook + (turn > 0f ? 1 : -1), 1, snap.books.Count);
        snap.LerpToBook(target);
    }
}
