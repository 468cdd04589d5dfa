using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Physics;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>
/// A switch button: a hit by the ball (or a loose ball) fast enough switches its targets. Buttons
/// of one colour form a group whose lights show whether their target is in motion.
/// </summary>
public class SwitchButton : Behaviour
{
    /// <summary>Tag of every switch button's object.</summary>
    public const string SwitchButtonTag = "SwitchButton";

    /// <summary>Tag of loose balls that can press buttons.</summary>
    public const string BallTag = "Ball";

    /// <summary>Slack when comparing whole steps with the spacing (0.02 s steps do not add up exactly in binary).</summary>
    public const double SpacingTolerance = 1e-6;

    public static readonly int SwitchHit = Animator.StringToHash("switchHit");

    /// <summary>Slowest hit that switches, units per second of relative speed.</summary>
    public float minVelocity = 1f;

    /// <summary>Shortest time between two switches, seconds of game time.</summary>
    public float minTimeBetweenSwitches = 0.5f;

    public Switchable[] switchTargets = [];

    public DataManager.SwitchableColor color = DataManager.SwitchableColor.Neutral;

    public GameObject? buttonLight;

    public GameObject? hitWave;

    /// <summary>Dim light pictures, by colour.</summary>
    public Sprite[] lightSprites = [];

    /// <summary>Lit light pictures, by colour.</summary>
    public Sprite[] litLightSprites = [];

    public SpriteRenderer? lightRend;

    public Animator? anim;

    /// <summary>Every button of the same colour, this one included.</summary>
    public List<SwitchButton> switchButtons = new();

    private float _switchedTime = float.NegativeInfinity;

    /// <summary>The physics step of the last switch (the host's step count); the spacing of hits is counted in steps.</summary>
    private long _switchedStep = long.MinValue;

    public bool disabled;

    /// <summary>
    /// Game time of the last switch; before any switch, long ago. Kept as the physics step it fell
    /// in, so the spacing of hits never depends on how long the game has run.
    /// </summary>
    public float switchedTime
    {
        get => _switchedTime;
        set
        {
            _switchedTime = value;
            _switchedStep = float.IsFinite(value)
                ? Time.fixedStepCount - (long)Math.Round((Time.time - value) / Time.fixedDeltaTime)
                : long.MinValue;
        }
    }

    protected override void Awake()
    {
        switchButtons = new List<SwitchButton>();
        foreach (var go in GameObject.FindGameObjectsWithTag(SwitchButtonTag))
        {
            if (go.GetComponent<SwitchButton>() is { } b && b.color == color)
            {
                switchButtons.Add(b);
            }
        }

        anim = GetComponent<Animator>();
    }

    protected override void Start()
    {
        lightRend = buttonLight?.GetComponent<SpriteRenderer>();
        if (hitWave?.GetComponent<SpriteRenderer>() is { } wave)
        {
            wave.color = DataManager.GetSwitchableColor(color);
        }

        UpdateLight();
    }

    /// <summary>Tagged "Player" or "Ball".</summary>
    public static bool IsSwitcher(GameObject other) => other.CompareTag(Player.PlayerTag) || other.CompareTag(BallTag);

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!IsSwitcher(collision.gameObject))
        {
            return;
        }

        if (collision.relativeVelocity.Length() < minVelocity)
        {
            return;
        }

        if (!SpacedEnough(Time.fixedStepCount) || disabled)
        {
            return;
        }

        foreach (var target in switchTargets)
        {
            target.Switch();
            _switchedTime = Time.time;
            _switchedStep = Time.fixedStepCount; // the hit's own step: no round trip through the time
            anim?.SetTrigger(SwitchHit);
            target.buttons = switchButtons;
            foreach (var b in switchButtons)
            {
                b.UpdateLight();
            }
        }
    }

    /// <summary>
    /// More than <see cref="minTimeBetweenSwitches"/> of game time has passed since the last switch
    /// at physics step <paramref name="step"/>: whole steps times the step length, so the answer
    /// never depends on how long the game has run or on the frame rate.
    /// </summary>
    public bool SpacedEnough(long step) =>
        _switchedStep == long.MinValue || (step - _switchedStep) * (double)Time.fixedDeltaTime > minTimeBetweenSwitches + SpacingTolerance;

    /// <summary>Lit while the first target is moving or turning.</summary>
    public void UpdateLight()
    {
        bool lit = switchTargets.Length > 0 && switchTargets[0].activated;
        Show(lit ? litLightSprites : lightSprites);
    }

    /// <summary>The button never switches again in this attempt; its light goes dim.</summary>
    public void Disable()
    {
        Show(lightSprites);
        disabled = true;
    }

    private void Show(Sprite[] sprites)
    {
        int i = (int)color;
        if (lightRend is not null && i >= 0 && i < sprites.Length)
        {
            lightRend.sprite = sprites[i];
        }
    }
}
