using Quibbet.Engine;
using Quibbet.Engine.Physics;

namespace Quibbet.Play;

/// <summary>
/// The ball. The game manager keeps a reference to it while a level is shown and drives it
/// through the members below; the ball's own rolling, magnet response and deaths live with it.
/// </summary>
public class Player : Behaviour
{
    /// <summary>Polarity text of a red ball.</summary>
    public const string Red = "red";

    /// <summary>Polarity text of a blue ball.</summary>
    public const string Blue = "blue";

    /// <summary>The player cannot flip the ball's polarity (before the countdown ends, after a finish, in a replay).</summary>
    public bool controlDisabled = true;

    /// <summary>The ball's rigid body.</summary>
    public Rigidbody2D? body;

    /// <summary>The ball's polarity, "red" or "blue".</summary>
    public string polarity = Red;

    /// <summary>Flips the ball's polarity.</summary>
    public virtual void SwitchPolarity() => polarity = polarity == Red ? Blue : Red;

    /// <summary>The player acted: the ball wakes up.</summary>
    public virtual void ActionTaken() => body?.WakeUp();

    /// <summary>The launch effect of a tap that waited for the countdown's end.</summary>
    public virtual void TriggerFastTap()
    {
    }

    /// <summary>The level was finished: the ball stops taking taps.</summary>
    public virtual void LevelClear() => controlDisabled = true;

    /// <summary>Turns the rolling sound on or off.</summary>
    public virtual void SetRollingSfx(bool on)
    {
    }

    /// <summary>Mutes the rolling sound (a pause).</summary>
    public virtual void MuteRolling()
    {
    }
}
