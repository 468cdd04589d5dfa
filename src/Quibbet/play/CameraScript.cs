using Quibbet.Engine;

namespace Quibbet.Play;

/// <summary>The level camera on a level's main camera object; it opens the level. Only the members the game manager and the ball call are here so far.</summary>
public class CameraScript : Behaviour
{
    /// <summary>Starts the level's opening: iris, scroll to the ball, countdown.</summary>
    public virtual void Setup()
    {
    }

    /// <summary>Leans the view towards the ball as it falls off the table.</summary>
    public virtual void LeanTowardsPlayer()
    {
    }

    /// <summary>Scrolls the view to the ball (after a teleport).</summary>
    public virtual void ScrollToPlayer()
    {
    }
}
