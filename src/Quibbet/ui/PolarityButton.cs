using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.UI;

/// <summary>
/// The polarity button: every press below the HUD band, and every Space key press, is a tap,
/// however short. A pointer dragged along the button may show the drag warning. While the level
/// is paused the pause panel covers the button, so it takes nothing.
/// </summary>
public class PolarityButton : Behaviour
{
    private bool _held;
    private Vector2 _press;

    /// <summary>Taps taken since the start, for the HUD's own checks.</summary>
    public int taps { get; private set; }

    protected override void Update()
    {
        var manager = DataManager.script;
        if (manager is null || !DataManager.InLevel)
        {
            _held = false;
            return;
        }

        var events = Input.events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.kind)
            {
                case InputEventKind.KeyDown when e.key == KeyCode.Space:
                    Tap(manager);
                    break;
                case InputEventKind.PointerDown when OnButton(e.position):
                    _held = true;
                    _press = e.position;
                    Tap(manager);
                    break;
                case InputEventKind.PointerMove when _held:
                    manager.PlayerDragging(_press, e.position);
                    break;
                case InputEventKind.PointerUp when _held:
                    _held = false;
                    manager.EndPlayerDrag();
                    break;
            }
        }
    }

    private static bool OnButton(Vector2 pixels)
    {
        var v = HudLayout.ToViewport(pixels);
        return v.Y < HudLayout.TopBand.yMin;
    }

    private void Tap(DataManager manager)
    {
        if (manager.pausedStatus || manager.levelCompleted || (DataManager.scrollMode?.inScrollMode ?? false))
        {
            return;
        }

        taps++;
        manager.SwitchPlayerPolarityButtonPressed();
    }
}
