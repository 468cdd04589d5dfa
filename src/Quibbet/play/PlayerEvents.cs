using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>What the ball's animations call: the end of a death, and drawing the ball under the table as it falls.</summary>
public class PlayerEvents : Behaviour
{
    /// <summary>Sorting layer the falling ball is drawn on.</summary>
    public const string TableLayer = "Table";

    /// <summary>The end of a fall or shock animation: the level restarts.</summary>
    public void SignalPlayerDeath() => DataManager.player?.KillPlayer();

    /// <summary>Puts every picture of the ball on the table's sorting layer at <paramref name="order"/>.</summary>
    public void SetPlayerLayer(int order)
    {
        if (DataManager.player is not { } player)
        {
            return;
        }

        foreach (var r in player.renderers)
        {
            r.sortingLayerName = TableLayer;
            r.sortingOrder = order;
        }
    }
}
