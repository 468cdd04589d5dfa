using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>
/// Turns the ball's two pictures towards its direction of travel (or away from the magnet it is
/// clamped to), stretches the body picture along its speed and sets the trail's width. Runs after
/// all frame updates.
/// </summary>
[Presentation]
public class PlayerRotation : Behaviour
{
    /// <summary>Degrees per unit of <see cref="maxDegrees"/> and <see cref="maxDegreesOnMagnet"/>, per second.</summary>
    public const float DegreesUnit = 100f;

    /// <summary>Trail width factor at no stretch.</summary>
    public const float TrailWidthFactor = 2f;

    /// <summary>The ball's main picture, turned smoothly.</summary>
    public GameObject? playerSprite;

    public TrailRenderer? playerTrailRenderer;

    /// <summary>The ball's body picture, snapped to the target angle and stretched.</summary>
    public GameObject? playerBallSprite;

    public Rigidbody2D? body;

    /// <summary>Speed above which the pictures follow the direction of travel.</summary>
    public float velocityThreshold = 0.5f;

    /// <summary>Turn rate while rolling, hundreds of degrees per second.</summary>
    public float maxDegrees = 6f;

    /// <summary>Turn rate while clamped to a magnet, hundreds of degrees per second.</summary>
    public float maxDegreesOnMagnet = 3f;

    /// <summary><see cref="playerSprite"/>'s angle after the last turn, degrees.</summary>
    public float lastRotation;

    /// <summary>Stretch per unit of speed.</summary>
    public float stretchMultiplier = 0.005f;

    /// <summary><see cref="playerBallSprite"/>'s scale in force.</summary>
    public Vector3 scale = Vector3.One;

    /// <summary>The last stretch amount.</summary>
    public float mag;

    public bool allowStretch = true;

    protected override void Start() => body ??= GetComponent<Rigidbody2D>();

    protected override void LateUpdate()
    {
        var player = DataManager.player;
        if (body is null || player is null)
        {
            return;
        }

        var velocity = body.velocity;
        if (allowStretch && !player.isOnMagnet)
        {
            mag = velocity.Length() * stretchMultiplier;
            scale = new Vector3(1f - mag, 1f + mag, scale.Z);
            if (playerBallSprite is not null)
            {
                playerBallSprite.transform.localScale = scale;
            }

            bool completed = DataManager.script?.levelCompleted ?? false;
            if (playerTrailRenderer is not null)
            {
                playerTrailRenderer.widthMultiplier = !player.controlDisabled || completed ? TrailWidthFactor * (1f - mag) : 0f;
            }
        }

        float target;
        float rate;
        if (player.isOnMagnet)
        {
            var magnet = player.GetNearestMagnet().transform.position - transform.position;
            target = Vel2Deg(new Vector2(magnet.X, magnet.Y)) + 90f;
            rate = maxDegreesOnMagnet;
        }
        else if (velocity.Length() > velocityThreshold)
        {
            target = Vel2Deg(Vector2.Normalize(velocity)) - 90f;
            rate = maxDegrees;
        }
        else
        {
            SetAngle(playerSprite, lastRotation);
            SetAngle(playerBallSprite, lastRotation);
            return;
        }

        RotateTo(target, rate);
        lastRotation = playerSprite?.transform.angle ?? target;
    }

    /// <summary>Turns both pictures at once to face <paramref name="direction"/> (the end of a teleport).</summary>
    public void SetRotation(Vector2 direction)
    {
        float angle = Vel2Deg(direction) - 90f;
        SetAngle(playerSprite, angle);
        SetAngle(playerBallSprite, angle);
        lastRotation = angle;
    }

    /// <summary>Stops stretching and restores the body picture's scale (electrocution).</summary>
    public void ZeroOutStretch()
    {
        allowStretch = false;
        scale = Vector3.One;
        if (playerBallSprite is not null)
        {
            playerBallSprite.transform.localScale = Vector3.One;
        }
    }

    /// <summary>Turns the main picture towards <paramref name="angle"/> by at most rate × 100 × frame time degrees; snaps the body picture.</summary>
    public void RotateTo(float angle, float speed)
    {
        if (playerSprite is not null)
        {
            float current = playerSprite.transform.angle;
            float delta = DeltaAngle(current, angle);
            float step = speed * DegreesUnit * Time.deltaTime;
            playerSprite.transform.angle = MathF.Abs(delta) <= step ? angle : current + (MathF.Sign(delta) * step);
        }

        SetAngle(playerBallSprite, angle);
    }

    /// <summary>The vector's angle in degrees, counter-clockwise from the x axis.</summary>
    public static float Vel2Deg(Vector2 v) => MathF.Atan2(v.Y, v.X) * 57.29578f;

    /// <summary>Shortest signed turn from <paramref name="from"/> to <paramref name="to"/>, degrees in −180..180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }

    private static void SetAngle(GameObject? go, float angle)
    {
        if (go is not null)
        {
            go.transform.angle = angle;
        }
    }
}
