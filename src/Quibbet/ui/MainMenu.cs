using Quibbet.Engine;

namespace Quibbet.UI;

/// <summary>
/// The main menu controller, on the menu scene's main camera object. The game manager finds it
/// when it prepares the menu; only the member it calls is here so far.
/// </summary>
public class MainMenu : Behaviour
{
    /// <summary>Sets the menu up after the menu scene was prepared.</summary>
    public virtual void Setup()
    {
    }
}
