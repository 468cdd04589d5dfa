using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;

namespace Quibbet.UI;

/// <summary>
/// What the HUD's controls do, on the HUD's object: the pause button; the left, middle and right
/// buttons of the in-level panels (on the pause panel restart, menu with its confirmation, and
/// resume; on the completion panel restart, menu and next); and the back key (Escape, pad B),
/// which reaches it from whichever HUD control has the focus. The controls themselves are drawn
/// and routed by <see cref="Views.HudView"/> and the event system.
/// </summary>
public class HudButtons : Behaviour, ICancelHandler
{
    /// <summary>The pause button: pauses or resumes, except while the ball is dying.</summary>
    public static void PressPause()
    {
        if (DataManager.script is { } manager && DataManager.InLevel && !manager._playerDying && !manager.levelCompleted)
        {
            manager.PauseToggle();
        }
    }

    /// <summary>The panels' left button: restart.</summary>
    public static void PressLeft()
    {
        if (Panel() is not { } manager)
        {
            return;
        }

        if (manager.InMarathon)
        {
            manager.RestartMarathon(); // a marathon starts again from its first level
        }
        else
        {
            manager.Restart();
        }
    }

    /// <summary>The panels' middle button: the menu (from the pause panel, first its confirmation).</summary>
    public static void PressMiddle()
    {
        if (Panel() is not { } manager)
        {
            return;
        }

        if (manager.levelCompleted || Quitting())
        {
            if (manager.CurrentMarathon is { } marathon)
            {
                // The menu comes back on the marathon's bonus pages with its modal.
                DataManager.GameData.currentEpisode = marathon.episode;
                DataManager.GameData.currentLevel = Progress.Data.LevelsPerEpisode;
            }

            manager.LoadMainMenu();
        }
        else
        {
            manager.QuitLevel(true);
        }
    }

    /// <summary>The panels' right button: next level after a finish (not in a replay), else resume.</summary>
    public static void PressRight()
    {
        if (Panel() is not { } manager)
        {
            return;
        }

        if (manager.levelCompleted)
        {
            if (!manager.replayMode)
            {
                manager.LoadNextLevel();
            }
        }
        else
        {
            manager.paused = false;
        }
    }

    /// <summary>The completion panel's share button: shares the finished level's or marathon's result.</summary>
    public static void PressShare()
    {
        if (Panel() is { levelCompleted: true, replayMode: false } manager)
        {
            manager.ShareLevelComplete(false);
        }
    }

    /// <summary>Whether the quit confirmation is the panel up.</summary>
    public static bool Quitting() =>
        DataManager.cameraAnimator is { hasController: true } panels && panels.GetBool(DataManager.AnimQuitLevel);

    /// <summary>The back key: closes one panel, leaves the scroll mode, or pauses.</summary>
    public void OnCancel(BaseEventData eventData)
    {
        if (DataManager.script is { } manager && DataManager.InLevel && !manager.levelCompleted)
        {
            manager.Back();
        }
    }

    /// <summary>The game manager while a panel (pause or completion) is up in a level, else null.</summary>
    private static DataManager? Panel() =>
        DataManager.script is { } manager && DataManager.InLevel && (manager.levelCompleted || manager.pausedStatus) ? manager : null;
}
