using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.UI;

/// <summary>
/// The HUD's pause button and the buttons of the in-level panels: on the pause panel restart,
/// menu (with its confirmation) and resume; on the completion panel restart, menu and next.
/// </summary>
public class HudButtons : Behaviour
{
    protected override void Update()
    {
        var manager = DataManager.script;
        if (manager is null || !DataManager.InLevel)
        {
            return;
        }

        var events = Input.events;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].kind == InputEventKind.PointerDown)
            {
                Press(manager, HudLayout.ToViewport(events[i].position));
            }
        }
    }

    /// <summary>A press at a screen fraction.</summary>
    public static void Press(DataManager manager, System.Numerics.Vector2 at)
    {
        if (manager.levelCompleted)
        {
            if (HudLayout.PanelLeft.Contains(at))
            {
                manager.Restart();
            }
            else if (HudLayout.PanelMiddle.Contains(at))
            {
                manager.LoadMainMenu();
            }
            else if (HudLayout.PanelRight.Contains(at) && !manager.replayMode)
            {
                manager.LoadNextLevel();
            }

            return;
        }

        if (manager.pausedStatus)
        {
            bool quitting = DataManager.cameraAnimator is { hasController: true } panels && panels.GetBool(DataManager.AnimQuitLevel);
            if (HudLayout.PanelLeft.Contains(at))
            {
                manager.Restart();
            }
            else if (HudLayout.PanelMiddle.Contains(at))
            {
                if (quitting)
                {
                    manager.LoadMainMenu();
                }
                else
                {
                    manager.QuitLevel(true);
                }
            }
            else if (HudLayout.PanelRight.Contains(at))
            {
                manager.paused = false;
            }

            return;
        }

        if (HudLayout.PauseButton.Contains(at) && !manager._playerDying)
        {
            manager.PauseToggle();
        }
    }
}
