using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Physics;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>
/// A teleporter. An entrance (one with a <see cref="targetTeleportal"/>) swallows the ball and
/// sends it to its exit; an exit (no target) throws it out along <see cref="exitDirection"/> at
/// the speed it went in, after holding it for the exit's <see cref="teleportTime"/>.
/// </summary>
public class Teleportal : Behaviour
{
    /// <summary>Colour of a teleportal pair; picks its animation set.</summary>
    public enum TeleportalColor
    {
        Cyan = 0,
        Magenta = 1,
        Yellow = 2,
        Purple = 3,
    }

    /// <summary>Which way an exit throws the ball.</summary>
    public enum ExitDirection
    {
        Up = 0,
        Right = 1,
        Down = 2,
        Left = 3,
    }

    public static readonly int IsExitTeleportal = Animator.StringToHash("IsExitTeleportal");
    public static readonly int Exit = Animator.StringToHash("Exit");

    public TeleportalColor color;

    /// <summary>The exit of an entrance; empty for an exit.</summary>
    public Teleportal? targetTeleportal;

    public ExitDirection exitDirection;

    /// <summary>Animation sets indexed by <see cref="color"/>.</summary>
    public AnimatorController[] teleportalAnimationSets = [];

    /// <summary>Seconds the ball spends inside when this is the exit.</summary>
    public float teleportTime = 0.3f;

    public Animator? anim;

    public Animator? targetTeleportalAnim;

    public bool isExitTeleportal;

    /// <summary>Unit vector of <see cref="exitDirection"/>.</summary>
    public Vector2 exitDirectionVector;

    [NonSerialized]
    private readonly List<SpriteRenderer> _childRenderers = new();

    protected override void Start()
    {
        exitDirectionVector = exitDirection switch
        {
            ExitDirection.Up => new Vector2(0f, 1f),
            ExitDirection.Right => new Vector2(1f, 0f),
            ExitDirection.Down => new Vector2(0f, -1f),
            ExitDirection.Left => new Vector2(-1f, 0f),
            _ => throw new ArgumentOutOfRangeException(nameof(exitDirection), exitDirection, "A teleportal exits up, right, down or left."),
        };
        SetupAnim();
        if (targetTeleportal is not null)
        {
            targetTeleportalAnim = targetTeleportal.GetComponent<Animator>();
            return;
        }

        isExitTeleportal = true;
        anim?.SetBool(IsExitTeleportal, true);
        _childRenderers.Clear();
        gameObject.GetComponentsInChildren(_childRenderers, true);
        foreach (var r in _childRenderers)
        {
            if (r.gameObject != gameObject)
            {
                r.transform.angle = (int)exitDirection * -90f;
            }
        }
    }

    /// <summary>Gives the teleportal's animator the animation set of its colour.</summary>
    public void SetupAnim()
    {
        anim = GetComponent<Animator>();
        int i = (int)color;
        if (anim is not null && i >= 0 && i < teleportalAnimationSets.Length)
        {
            anim.controller = teleportalAnimationSets[i];
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (isExitTeleportal || targetTeleportal is null || !other.gameObject.CompareTag(Player.PlayerTag) || DataManager.player is not { } ball)
        {
            return;
        }

        ball.TeleportTo(targetTeleportal);
        targetTeleportalAnim?.SetTrigger(Exit);
        anim?.SetTrigger(Exit);
    }
}
