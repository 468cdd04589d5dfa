using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;

namespace Quibbet.Play;

/// <summary>
/// One drawn segment of a switchable's track: dashes in the piece's colour that run along the
/// track while the piece travels (pointing back while it travels in reverse) and stand still
/// while it rests. The animation's "speed" parameter is the run speed; each property writes only
/// when its value changes.
/// </summary>
#pragma warning disable CS8981 // the level files use this lower-case name
public class path : Behaviour
#pragma warning restore CS8981
{
    public static readonly int Speed = Animator.StringToHash("speed");

    /// <summary>Animation speed per unit of track speed.</summary>
    public const float animSpeedMultiplier = 1.375f;

    public SpriteRenderer? sprite;

    public Animator? anim;

    public Color colorVar;

    public bool flippedVar;

    public bool pausedVar;

    public float speedVar;

    public Color color
    {
        get => colorVar;
        set
        {
            if (value == colorVar)
            {
                return;
            }

            colorVar = value;
            if (Sprite() is { } r)
            {
                r.color = value;
            }
        }
    }

    public float speed
    {
        get => speedVar;
        set
        {
            if (value == speedVar)
            {
                return;
            }

            speedVar = value;
            if (!pausedVar)
            {
                Anim()?.SetFloat(Speed, value * animSpeedMultiplier);
            }
        }
    }

    public bool flipped
    {
        get => flippedVar;
        set
        {
            if (value == flippedVar)
            {
                return;
            }

            flippedVar = value;
            if (Sprite() is { } r)
            {
                r.flipY = value;
            }
        }
    }

    public bool paused
    {
        get => pausedVar;
        set
        {
            if (value == pausedVar)
            {
                return;
            }

            pausedVar = value;
            Anim()?.SetFloat(Speed, value ? 0f : speedVar * animSpeedMultiplier);
        }
    }

    /// <summary>Lays the segment between two node positions: centred, as long as their distance, turned along them.</summary>
    public void SetPositionsAndSize(Transform anchor1, Transform anchor2)
    {
        var a = anchor1.position;
        var b = anchor2.position;
        if (Sprite() is { } r)
        {
            r.size = new Vector2(r.size.X, Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
        }

        transform.position = new Vector3((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f, transform.position.Z);
        transform.angle = AngleBetweenPositions(anchor1, anchor2);
    }

    /// <summary>The direction from one node to the other in the second node's own axes, degrees, minus 90.</summary>
    public static float AngleBetweenPositions(Transform a, Transform b)
    {
        var world = b.position - a.position;
        float local = MathF.Atan2(world.Y, world.X) * Mathf.Rad2Deg - b.angle;
        return local - 90f;
    }

    /// <summary>The animation's speed follows its "speed" parameter.</summary>
    protected override void Update()
    {
        if (Anim() is { } a)
        {
            a.speed = a.GetFloat(Speed);
        }
    }

    private SpriteRenderer? Sprite() => sprite ??= GetComponent<SpriteRenderer>();

    private Animator? Anim() => anim ??= GetComponent<Animator>();
}
