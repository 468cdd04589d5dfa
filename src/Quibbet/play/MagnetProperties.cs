using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>
/// A magnet of the level, on an object tagged "Magnet". It pulls the ball when their polarities
/// differ and pushes it when they match, through the point effector on its object, whose force
/// it rewrites at every polarity switch (<see cref="UpdateEffector"/>). Its clamp area
/// (<see cref="magnetStayCollider"/>) holds an attracted ball with a much stronger pull, and its
/// wave emitter shows which way the field acts. It also acts, with the ball's sign, on loose
/// bodies of the opposite magnet colour.
/// </summary>
public class MagnetProperties : Behaviour
{
    /// <summary>A magnet's polarity (numbered unlike <see cref="Player.poles"/>; the two are compared only as texts).</summary>
    public enum PolarityOptions
    {
        blue = 0,
        red = 1,
    }

    /// <summary>Force per unit of strength × size.</summary>
    public const float strengthMultiplier = 250.0f;

    /// <summary>Effector mask of a red magnet: the player layer and the blue magnet layer.</summary>
    public const int blueAndPlayerMask = 10240;

    /// <summary>Effector mask of a blue magnet: the player layer and the red magnet layer.</summary>
    public const int redAndPlayerMask = 18432;

    /// <summary>Physics layer of blue magnets and blue loose bodies.</summary>
    public const int BlueMagnetLayer = 13;

    /// <summary>Physics layer of red magnets and red loose bodies.</summary>
    public const int RedMagnetLayer = 14;

    /// <summary>Tag of every magnet's object.</summary>
    public const string MagnetTag = "Magnet";

    public PolarityOptions polarity;

    /// <summary>The polarity's name, "red" or "blue", set before the first frame.</summary>
    public string p = "blue";

    /// <summary>Strength factor.</summary>
    public float strength = 1f;

    /// <summary>Size factor; half of it is the magnet's radius for the visuals.</summary>
    public float sizeMultiplier = 1f;

    /// <summary>Force magnitude while the ball is clamped.</summary>
    public float contactStrength = 1000f;

    /// <summary><see cref="strength"/> × 250 × <see cref="sizeMultiplier"/>, set before the first frame.</summary>
    public float myStrength;

    /// <summary>The wave visual copied under the magnet when it is created.</summary>
    public GameObject? emitterTemplate;

    /// <summary>The copy of <see cref="emitterTemplate"/> (absent in low-power mode).</summary>
    public MagnetWaveEmitter? emitter;

    /// <summary>Pictures by polarity: blue, red.</summary>
    public Sprite[] sprites = [];

    public PointEffector2D? effector;

    protected override void Awake()
    {
        if (GetComponentInChildren<magnetStayCollider>(true) is { } clamp)
        {
            clamp.parent = this;
        }

        bool lowPower = DataManager.script is not null && DataManager.GameSettings.LowPower;
        if (!lowPower && emitterTemplate is not null)
        {
            var copy = Instantiate(emitterTemplate, transform);
            copy.transform.localPosition = Vector3.Zero;
            copy.SetActive(true);
            emitter = copy.GetComponent<MagnetWaveEmitter>();
        }
    }

    protected override void Start()
    {
        if (GetComponent<PointEffector2D>() is { } own)
        {
            effector = own;
        }

        p = polarity == PolarityOptions.red ? "red" : "blue";
        myStrength = strength * strengthMultiplier * sizeMultiplier;
        gameObject.layer = p == "blue" ? BlueMagnetLayer : RedMagnetLayer;
        SetLayerMask();
        UpdateEffector();
    }

    /// <summary>−1 when the ball's polarity differs from the magnet's (pull), +1 when they match (push).</summary>
    public int GetPolarityMultiplier()
    {
        string ball = DataManager.player?.p ?? Player.Red;
        return ball == p ? 1 : -1;
    }

    /// <summary>The normal force for the ball's polarity; the ball is no longer clamped; the waves follow.</summary>
    public void UpdateEffector()
    {
        if (effector is not null)
        {
            effector.forceMagnitude = myStrength * GetPolarityMultiplier();
        }

        if (DataManager.player is { } ball)
        {
            ball.onMagnet = false;
        }

        SetEmitter();
    }

    /// <summary>The clamp: the contact force with the ball's sign.</summary>
    public void MultiplyEffector()
    {
        if (effector is not null)
        {
            effector.forceMagnitude = contactStrength * GetPolarityMultiplier();
        }
    }

    /// <summary>No force at all (teleport, fall, level finished).</summary>
    public void DisableMagnet()
    {
        if (effector is not null)
        {
            effector.forceMagnitude = 0f;
        }
    }

    /// <summary>Shows the push or the pull waves, unless in low-power mode.</summary>
    public void SetEmitter()
    {
        bool lowPower = DataManager.script is not null && DataManager.GameSettings.LowPower;
        if (!lowPower)
        {
            emitter?.SetActiveSystem(GetPolarityMultiplier());
        }
    }

    /// <summary>A blue magnet acts on the ball and red bodies, a red one on the ball and blue bodies.</summary>
    public void SetLayerMask()
    {
        if (effector is not null)
        {
            effector.colliderMask = polarity == PolarityOptions.blue ? redAndPlayerMask : blueAndPlayerMask;
        }
    }

    /// <summary>The magnet's picture for its polarity.</summary>
    public virtual Sprite? GetSprite()
    {
        int i = (int)polarity;
        return i < sprites.Length ? sprites[i] : null;
    }

    /// <summary>Shows <see cref="GetSprite"/> on the magnet's own sprite renderer.</summary>
    public void SetSprite()
    {
        if (GetComponent<SpriteRenderer>() is { } r && GetSprite() is { } s)
        {
            r.sprite = s;
        }
    }

    /// <summary>Distance from the magnet to the ball, world units.</summary>
    public float DistanceFromPlayer() =>
        DataManager.player is { } ball ? Vector3.Distance(transform.position, ball.transform.position) : float.PositiveInfinity;
}
