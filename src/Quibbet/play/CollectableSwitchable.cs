using Quibbet.Engine;
using Quibbet.Engine.Physics;

namespace Quibbet.Play;

/// <summary>A switchable whose buttons stop working once the ball touches it.</summary>
public class CollectableSwitchable : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other) => Touch(other);

    protected override void OnTriggerStay2D(Collider2D other) => Touch(other);

    /// <summary>The piece's buttons stop working.</summary>
    public void CollectSwitchable() => GetComponent<Switchable>()?.DisableButtons();

    private void Touch(Collider2D other)
    {
        if (other.gameObject.CompareTag(Player.PlayerTag))
        {
            CollectSwitchable();
        }
    }
}
