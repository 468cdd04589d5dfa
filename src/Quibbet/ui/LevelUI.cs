using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.UI;

/// <summary>
/// The in-level HUD: iris wipes, the full-screen fade, key slots, level card and clock. The
/// game manager reaches it through <see cref="Script"/> and skips it while no HUD exists; only
/// the members the game manager calls are here so far, and they show nothing yet.
/// </summary>
public class LevelUI : Behaviour
{
    /// <summary>A continuation run at the end of an iris wipe.</summary>
    public delegate void CallbackDelegate();

    /// <summary>The single HUD; null while none was created.</summary>
    public static LevelUI? Script;

    /// <summary>The key-slot row.</summary>
    public KeyUI? keys;

    /// <summary>The on-screen polarity button; it also carries the user-scroll control.</summary>
    public GameObject? polarityButton;

    /// <summary>The level clock display.</summary>
    public UpdateGameClock? clockScript;

    /// <summary>The replay marker's object.</summary>
    public GameObject? replayIndicator;

    /// <summary>Covers the screen with the closed iris at once.</summary>
    public virtual void SetIrisClosed()
    {
    }

    /// <summary>Closes the iris over the screen, then runs <paramref name="callback"/>.</summary>
    public virtual void IrisWipeShrink(CallbackDelegate callback, bool retainMusic) => callback();

    /// <summary>Resets the clock display to its normal colour.</summary>
    public virtual void ResetClock() => clockScript?.ResetColor();

    public virtual void ShowUI()
    {
    }

    public virtual void HideUI()
    {
    }

    public virtual void Unpause()
    {
    }

    /// <summary>Starts (true) or opens (false) the full-screen fade that covers a level load.</summary>
    public virtual void Flash(bool value)
    {
    }

    /// <summary>Shows the level card.</summary>
    public virtual void IndicateLevel()
    {
    }
}
