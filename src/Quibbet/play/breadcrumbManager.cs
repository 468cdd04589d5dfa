using Quibbet.Engine;

namespace Quibbet.Play;

/// <summary>
/// The breadcrumb trail of the ball, on the game manager's object. Only the members the game
/// manager calls are here so far.
/// </summary>
public class breadcrumbManager : Behaviour
{
    /// <summary>Keeps this attempt's crumbs as past crumbs (a restart of the same level).</summary>
    public virtual void NewState()
    {
    }

    /// <summary>Removes every crumb (another level or the menu).</summary>
    public static void DestroyAll()
    {
    }
}
