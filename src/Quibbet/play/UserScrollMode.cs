using Quibbet.Engine;

namespace Quibbet.Play;

/// <summary>The player's own scrolling of the level view, on the HUD's polarity button. Only the member the game manager calls is here so far.</summary>
public class UserScrollMode : Behaviour
{
    /// <summary>Leaves scroll mode without animation.</summary>
    public virtual void ResetScrollMode()
    {
    }
}
