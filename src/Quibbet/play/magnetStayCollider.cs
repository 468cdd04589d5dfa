using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>
/// A magnet's inner trigger area. An attracted ball that stays inside is clamped: the magnet's
/// pull becomes its contact strength and the ball counts as on the magnet. Once per visit: the
/// clamp comes back only after something has left the area.
/// </summary>
public class magnetStayCollider : Behaviour
{
    public MagnetProperties? parent;

    public bool _triggered;

    protected override void OnTriggerStay2D(Collider2D other) => TryClamp(other);

    protected override void OnTriggerExit2D(Collider2D other) => _triggered = false;

    private void TryClamp(Collider2D other)
    {
        if (_triggered || parent is null || !other.gameObject.CompareTag(Player.PlayerTag))
        {
            return;
        }

        var ball = DataManager.player;
        if (parent.GetPolarityMultiplier() > 0 || ball is null || ball.controlDisabled)
        {
            return;
        }

        parent.MultiplyEffector();
        ball.isOnMagnet = true;
        _triggered = true;
    }
}
