using Quibbet.Engine;

namespace Quibbet.Play;

/// <summary>The ball. Not built yet; the game manager keeps a reference to it while a level is shown.</summary>
public class Player : Behaviour
{
    /// <summary>The player cannot flip the ball's polarity (before the countdown ends, after a finish, in a replay).</summary>
    public bool controlDisabled = true;
}
