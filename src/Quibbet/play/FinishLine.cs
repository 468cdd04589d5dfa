using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>
/// The trigger area behind the finish gate. The ball that reaches it under control finishes the
/// level when the gate is open and is electrocuted when it is locked. It acts once per attempt.
/// </summary>
public class FinishLine : Behaviour
{
    public Collider2D? finishCollider;

    public bool _triggered;

    protected override void Start() => finishCollider = GetComponent<Collider2D>();

    protected override void OnTriggerEnter2D(Collider2D other) => PlayerCollision(other);

    protected override void OnTriggerStay2D(Collider2D other) => PlayerCollision(other);

    /// <summary>A collider touches the line.</summary>
    public void PlayerCollision(Collider2D col)
    {
        var manager = DataManager.script;
        if (_triggered || !col.gameObject.CompareTag(Player.PlayerTag) || DataManager.player is not { } ball || ball.controlDisabled
            || (manager?.levelCompleted ?? false))
        {
            return;
        }

        _triggered = true;
        if (DataManager.finishGate is { unlocked: true })
        {
            if (manager is not null)
            {
                manager.ReachFinish();
            }
        }
        else
        {
            KillPlayer();
        }

        if (finishCollider is not null)
        {
            finishCollider.enabled = false;
        }
    }

    /// <summary>The gate was locked: the ball is electrocuted.</summary>
    public void KillPlayer() => DataManager.player?.PlayerElectrocuted();
}
