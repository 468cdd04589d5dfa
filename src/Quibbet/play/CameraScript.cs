using Quibbet.Engine;

namespace Quibbet.Play;

/// <summary>The level camera on a level's main camera object; it opens the level. Only the member the game manager calls is here so far.</summary>
public class CameraScript : Behaviour
{
    /// <summary>Starts the level's opening: iris, scroll to the ball, countdown.</summary>
    public virtual void Setup()
    {
    }
}
