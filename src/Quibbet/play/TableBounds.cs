using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>An area beyond the table's edge: the ball that enters it falls. One fall per attempt.</summary>
public class TableBounds : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag(Player.PlayerTag) || (DataManager.script?.levelCompleted ?? false))
        {
            return;
        }

        KillPlayer();
    }

    /// <summary>The ball falls and the bounds switch off.</summary>
    public void KillPlayer()
    {
        DataManager.player?.PlayerFalling();
        PlaySounds.Play(PlaySounds.Falling);
        gameObject.SetActive(false);
    }
}
