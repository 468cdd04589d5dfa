using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Physics;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>
/// An area that pushes the ball in one of four directions while the ball is under control (checked
/// each physics step, so the push follows the ball's control at the same step at any frame rate).
/// The ball shows its boost look while inside.
/// </summary>
public class SpeedBoost : Behaviour
{
    /// <summary>Push direction (ordered unlike <see cref="Teleportal.ExitDirection"/>).</summary>
    public enum boostDirection
    {
        Up = 0,
        Left = 1,
        Down = 2,
        Right = 3,
    }

    /// <summary>Force per unit of <see cref="speedMultiplier"/>.</summary>
    public const float boostSpeed = 20.0f;

    public static readonly int PlayerSpeedBoost = Animator.StringToHash("PlayerSpeedBoost");

    public boostDirection direction;

    public float speedMultiplier = 1f;

    public AreaEffector2D? effector;

    /// <summary>
    /// The boost turns (on its own or with the switchable that carries it): its push turns with
    /// it, from the direction it had when the level started.
    /// </summary>
    public bool turnsWithPiece;

    /// <summary>The push angle of <paramref name="d"/>, degrees counter-clockwise from the x axis.</summary>
    public static float ForceAngle(boostDirection d) => ((int)d * 90f) + 90f;

    protected override void Start()
    {
        effector = GetComponent<AreaEffector2D>();
        if (effector is not null)
        {
            effector.useGlobalAngle = !turnsWithPiece;
            effector.forceAngle = turnsWithPiece ? ForceAngle(direction) - transform.angle : ForceAngle(direction);
        }

        SetEffector();
    }

    protected override void FixedUpdate()
    {
        if (effector is null || DataManager.player is not { } ball)
        {
            return;
        }

        if (ball.controlDisabled && effector.forceMagnitude != 0f)
        {
            KillEffector();
        }
        else if (!ball.controlDisabled && effector.forceMagnitude == 0f)
        {
            SetEffector();
        }
    }

    /// <summary>The push at full strength.</summary>
    public void SetEffector()
    {
        if (effector is not null)
        {
            effector.forceMagnitude = speedMultiplier * boostSpeed;
        }
    }

    /// <summary>No push.</summary>
    public void KillEffector()
    {
        if (effector is not null)
        {
            effector.forceMagnitude = 0f;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other) => SetFlag(other, true);

    protected override void OnTriggerExit2D(Collider2D other) => SetFlag(other, false);

    private static void SetFlag(Collider2D other, bool on)
    {
        if (!other.gameObject.CompareTag(Player.PlayerTag) || (DataManager.script?.levelCompleted ?? false))
        {
            return;
        }

        DataManager.player?.animator?.SetBool(PlayerSpeedBoost, on);
    }
}
