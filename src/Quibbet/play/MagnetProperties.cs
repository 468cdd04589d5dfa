using Quibbet.Engine;

namespace Quibbet.Play;

/// <summary>A magnet of a level, on an object tagged "Magnet": it pulls or pushes the ball by their polarities.</summary>
public class MagnetProperties : Behaviour
{
    /// <summary>The magnet acts on the ball.</summary>
    public bool magnetEnabled = true;

    /// <summary>Switches the magnet off for good (the level was finished).</summary>
    public virtual void DisableMagnet() => magnetEnabled = false;
}
