using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;

namespace Quibbet.UI;

/// <summary>
/// The polarity button: the HUD's touch area below the top band. It taps on the press itself
/// (a pointer going down, or Space, Enter or pad A while it has the focus), however short, and
/// keeps the press's own input time. A pointer dragged along it may show the drag warning. It
/// takes no focus steps; anything drawn over it (the pause or completion panel, the low-storage
/// warning) takes the presses instead.
/// </summary>
public class PolarityButton : Selectable, ISubmitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Taps taken since the start, for the HUD's own checks.</summary>
    public int taps { get; private set; }

    /// <summary>The input time (real seconds since start) of the last press that tapped, or −1.</summary>
    public double lastTapTime { get; private set; } = -1.0;

    public PolarityButton()
    {
        navigation = NavigationMode.None;
        transition = Transition.None;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Tap(eventData.time);
    }

    public void OnSubmit(BaseEventData eventData) => Tap(eventData.time);

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData) => DataManager.script?.PlayerDragging(eventData);

    public void OnEndDrag(PointerEventData eventData) => DataManager.script?.EndPlayerDrag();

    /// <summary>A tap at input time <paramref name="time"/>: flips the ball unless play is not on.</summary>
    public void Tap(double time)
    {
        var manager = DataManager.script;
        if (manager is null || !DataManager.InLevel || !IsInteractable()
            || manager.pausedStatus || manager.levelCompleted || (DataManager.scrollMode?.inScrollMode ?? false))
        {
            return;
        }

        taps++;
        lastTapTime = time;
        manager.SwitchPlayerPolarityButtonPressed();
    }
}
