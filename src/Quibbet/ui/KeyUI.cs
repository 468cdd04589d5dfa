using Quibbet.Engine;

namespace Quibbet.UI;

/// <summary>The HUD's row of key slots. Only the member the game manager calls is here so far.</summary>
public class KeyUI : Behaviour
{
    /// <summary>Empties every slot.</summary>
    public virtual void ResetKeys()
    {
    }
}
