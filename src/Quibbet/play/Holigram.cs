using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Physics;

namespace Quibbet.Play;

/// <summary>A decorative hologram that flickers out of step with the others and glitches while the ball passes through.</summary>
public class Holigram : Behaviour
{
    /// <summary>Tag of every hologram's object.</summary>
    public const string HologramTag = "Hologram";

    /// <summary>State that flickers.</summary>
    public const string GlitchState = "glitch";

    /// <summary>Latest point of the flicker a hologram starts at, as a share of its length.</summary>
    public const float MaxStartOffset = 0.75f;

    public static readonly int Collision = Animator.StringToHash("Collision");

    public Animator? animator;

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        animator?.Play(GlitchState, StartOffset());
    }

    /// <summary>
    /// Where this hologram's flicker starts, 0..0.75 of the state's length: drawn from its place
    /// in the level, so holograms differ from each other but a level always looks the same.
    /// </summary>
    public float StartOffset()
    {
        var p = transform.position;
        uint h = (uint)BitConverter.SingleToInt32Bits(p.X) * 73856093u ^ (uint)BitConverter.SingleToInt32Bits(p.Y) * 19349663u;
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f * MaxStartOffset;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.CompareTag(Player.PlayerTag))
        {
            animator?.SetBool(Collision, true);
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.gameObject.CompareTag(Player.PlayerTag))
        {
            animator?.SetBool(Collision, false);
        }
    }
}
