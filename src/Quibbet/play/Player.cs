using System.Collections;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Physics;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Play.Art;

namespace Quibbet.Play;

/// <summary>
/// The ball. Its own game state is its polarity, the text <see cref="p"/> ("red" or "blue"),
/// which the player's tap flips (<see cref="SwitchPolarity"/>); every magnet pulls the ball when
/// their polarities differ and pushes it when they match. Each physics step it measures its
/// speed from the distance rolled, which drives the rolling sound, the breadcrumb dots, the dust
/// and the "PlayerFast" flag. It leaves normal play by falling off the table, by electrocution at
/// a locked gate, or for a while inside a teleportal. One ball per level; it registers itself as
/// <see cref="DataManager.player"/> when created.
/// </summary>
public class Player : Behaviour
{
    /// <summary>The ball's starting polarity as set in the level.</summary>
#pragma warning disable CS8981 // the level files and the records use this lower-case name
    public enum poles
#pragma warning restore CS8981
    {
        red = 0,
        blue = 1,
    }

    /// <summary>Unscaled seconds without a player action after which the ball counts as idle.</summary>
    public const float IdleTimeout = 5.0f;

    /// <summary>Speed (units per second, by distance) at and below which the ball counts as stopped.</summary>
    public const float StoppedSpeed = 0.1f;

    /// <summary>Shortest step delta, seconds, for which a speed is measured.</summary>
    public const float MinimumMeasureDelta = 0.001f;

    /// <summary>Dust size factor per unit of <see cref="dustSizeMultiplier"/>.</summary>
    public const float DustSizeUnit = 0.1f;

    /// <summary>Time scale at and below which the rolling sound is silent.</summary>
    public const float SilentTimeScale = 0.1f;

    public const string Red = "red";
    public const string Blue = "blue";

    public static readonly int PlayerShock = Animator.StringToHash("PlayerShock");
    public static readonly int PlayerStopped = Animator.StringToHash("PlayerStopped");
    public static readonly int PlayerFast = Animator.StringToHash("PlayerFast");
    public static readonly int PlayerRedToBlue = Animator.StringToHash("PlayerRedToBlue");
    public static readonly int PlayerBlueToRed = Animator.StringToHash("PlayerBlueToRed");
    public static readonly int PlayerFallRed = Animator.StringToHash("PlayerFallRed");
    public static readonly int PlayerFallBlue = Animator.StringToHash("PlayerFallBlue");

    /// <summary>Tag of the teleport hold (a physics-phase routine).</summary>
    public const string TeleportTag = "teleport";

    /// <summary>Tag of the slow-down routine after a fall.</summary>
    public const string SlowPlayerTag = "slowPlayer";

    /// <summary>Tag the ball's object carries.</summary>
    public const string PlayerTag = "Player";

    /// <summary>Tag of the level objects whose hit can stop the ball dead.</summary>
    public const string EntityTag = "Entity";

    /// <summary>Physics layer of the ball, named by the magnets' effector masks.</summary>
    public const int PlayerLayer = 11;

    // ----- fields, in the order the level sets them -----

    /// <summary>Starting polarity; not changed by a switch (see <see cref="p"/>).</summary>
    public poles polarity;

    public Animator? animator;

    /// <summary>Every sprite of the ball's picture.</summary>
    public SpriteRenderer[] renderers = [];

    /// <summary>Where the last breadcrumb was placed.</summary>
    public Vector3 lastCrumbLocation;

    /// <summary>Base spacing of the breadcrumb dots, world units.</summary>
    public float distanceBetweenBreadcrumbs = 0.5f;

    /// <summary>Speed at and below which dots use the full spacing.</summary>
    public float breadCrumbVelocityScalar = 20f;

    /// <summary>Spacing factor in low-power mode.</summary>
    public float lowPowerBreadcrumbReducer = 2f;

    /// <summary>Use the full spacing at every speed.</summary>
    public bool breadcrumbsIgnoreVelocity;

    /// <summary>Spacing in force, derived before the first frame.</summary>
    public float _actualBreadcrumbSpacing;

    /// <summary>The polarity in force: exactly "red" or "blue".</summary>
    public string p = Red;

    /// <summary>Clamped to a magnet (set by a magnet's clamp area).</summary>
    public bool onMagnet;

    /// <summary>Divisor of the velocity each frame (of the game's 60 a second) while falling; applied per physics step at the same rate per second.</summary>
    public float deathVelocityDivider = 1.2f;

    /// <summary>The player may not flip polarity and the physics-step work is skipped.</summary>
    public bool controlDisabled = true;

    /// <summary>Dust size per unit of speed, in tenths.</summary>
    public float dustSizeMultiplier = 1f;

    /// <summary>Speed at which the dust stops growing.</summary>
    public float maxDustSize = 12f;

    /// <summary><see cref="dustSizeMultiplier"/> × 0.1, derived before the first frame.</summary>
    public float _actualDustSizeMultiplier;

    /// <summary>Speed above which the ball counts as fast.</summary>
    public float playerFastThreshold = 12f;

    /// <summary>Speed below which a hit counts as a sudden stop.</summary>
    public float playerSuddenStopThreshold = 1f;

    /// <summary>The "PlayerFast" flag is on.</summary>
    public bool playerFast;

    public ParticleSystem? dust;

    public Rigidbody2D? body;

    /// <summary>Simulated from the start, or only from the first tap.</summary>
    public bool simulateOnStart = true;

    public PlayerRotation? playerRot;

    /// <summary>Overall volume of the rolling sound.</summary>
    public float rollSfxVolumeMultiplier = 1f;

    /// <summary>Speed → rolling-sound volume.</summary>
    public AnimationCurve rollSfxVolumeCurve = AnimationCurve.Linear(0f, 0f, 20f, 1f);

    /// <summary>Speed → rolling-sound pitch.</summary>
    public AnimationCurve rollSfxPitchCurve = AnimationCurve.Linear(0f, 0.8f, 20f, 1.4f);

    /// <summary>Seconds over which the rolling sound fades at a level clear.</summary>
    public float rollSfxLevelClearFadeLength = 0.5f;

    public Vector3 _previousPos;

    /// <summary>Last measured speed above 0.1.</summary>
    public float _previousVelocity;

    public bool _teleporting;

    public bool _dying;

    /// <summary>The fast wave spawned by <see cref="TriggerFastTap"/>.</summary>
    public GameObject? playerFastWave;

    /// <summary>Unscaled time of the last player action.</summary>
    public float _lastActionTime;

    /// <summary>Volume the rolling sound is set to (0..1, before the mixer).</summary>
    public float rollVolume;

    /// <summary>Pitch the rolling sound is set to.</summary>
    public float rollPitch = 1f;

    /// <summary>The rolling sound skips the mixer's effects (off while inside a teleportal).</summary>
    public bool rollBypassEffects;

    public bool isOnMagnet
    {
        get => onMagnet;
        set => onMagnet = value;
    }

    public bool Dying => _dying;

    /// <summary>No player action for more than <see cref="IdleTimeout"/> unscaled seconds.</summary>
    public bool Idle => Time.unscaledTime > _lastActionTime + IdleTimeout;

    private Vector2 Position2 => new(transform.position.X, transform.position.Y);

    protected override void Awake()
    {
        DataManager.player = this;
        p = polarity == poles.red ? Red : Blue;
        _previousPos = transform.position;
        body ??= GetComponent<Rigidbody2D>();
        animator ??= GetComponent<Animator>();
        playerRot ??= GetComponent<PlayerRotation>();
    }

    protected override void OnDestroy()
    {
        if (DataManager.player == this)
        {
            DataManager.player = null;
        }
    }

    protected override void Start()
    {
        rollBypassEffects = true;
        _previousPos = transform.position;
        if (body is not null)
        {
            body.simulated = simulateOnStart;
        }

        _actualBreadcrumbSpacing = distanceBetweenBreadcrumbs;
        _actualDustSizeMultiplier = dustSizeMultiplier * DustSizeUnit;
        if (DataManager.script is not null && DataManager.GameSettings.LowPower)
        {
            _actualBreadcrumbSpacing *= lowPowerBreadcrumbReducer;
        }

        lastCrumbLocation = transform.position;
    }

    /// <summary>
    /// Speed by distance since the last measurement, per second of the step; 0 (nothing stored)
    /// while the body is not simulated or the step is too short to measure.
    /// </summary>
    public float GetVelocityByDistance()
    {
        float dt = Time.deltaTime;
        if (body is null || !body.simulated || dt < MinimumMeasureDelta)
        {
            return 0f;
        }

        var now = transform.position;
        float speed = Vector3.Distance(now, _previousPos) / dt;
        _previousPos = now;
        if (speed > StoppedSpeed)
        {
            _previousVelocity = speed;
        }

        return speed;
    }

    protected override void FixedUpdate()
    {
        if (controlDisabled || _teleporting || body is null || !body.simulated)
        {
            return;
        }

        float v = GetVelocityByDistance();
        if (v <= StoppedSpeed)
        {
            return;
        }

        SetRollingSfx(v);

        float spacing = breadcrumbsIgnoreVelocity
            ? _actualBreadcrumbSpacing
            : Mathf.Clamp(_actualBreadcrumbSpacing / v * breadCrumbVelocityScalar, 0f, _actualBreadcrumbSpacing);
        if (Vector3.Distance(lastCrumbLocation, transform.position) >= spacing)
        {
            DataManager.crumbs?.Spawn(breadcrumbManager.BreadcrumbTypes.dot);
            lastCrumbLocation = transform.position;
        }

        float s = body.velocity.Length();
        if (dust is not null)
        {
            dust.startSize = Mathf.Clamp(s, 0f, maxDustSize) * _actualDustSizeMultiplier;
        }

        if (s > playerFastThreshold && !playerFast)
        {
            animator?.SetBool(PlayerFast, true);
            playerFast = true;
        }
        else if (s <= playerFastThreshold && playerFast)
        {
            animator?.SetBool(PlayerFast, false);
            playerFast = false;
        }
    }

    /// <summary>The rolling sound at the last rolling speed, or at rest (a restart).</summary>
    public virtual void SetRollingSfx(bool on) => SetRollingSfx(on ? _previousVelocity : 0f);

    /// <summary>Silences the rolling sound (a pause); the next rolling step sets it again.</summary>
    public virtual void MuteRolling() => rollVolume = 0f;

    /// <summary>Sets the rolling sound from a speed (units per second).</summary>
    public void SetRollingSfx(float speed)
    {
        float scale = Time.timeScale;
        rollVolume = scale > SilentTimeScale ? rollSfxVolumeCurve.Evaluate(speed) * rollSfxVolumeMultiplier : 0f;
        rollPitch = rollSfxPitchCurve.Evaluate(speed) * scale;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.CompareTag(EntityTag) && body is not null && body.velocity.Length() < playerSuddenStopThreshold)
        {
            animator?.SetTrigger(PlayerStopped);
        }
    }

    /// <summary>The player's tap: flips the polarity and makes every magnet recompute its force.</summary>
    public virtual void SwitchPolarity()
    {
        if (controlDisabled || (DataManager.script?.levelCompleted ?? false))
        {
            return;
        }

        if (body is not null)
        {
            body.simulated = true;
        }

        if (p == Red)
        {
            animator?.SetTrigger(PlayerRedToBlue);
            DataManager.crumbs?.Spawn(breadcrumbManager.BreadcrumbTypes.blue);
            p = Blue;
            PlaySounds.Play(PlaySounds.SwitchPolarityIn);
        }
        else
        {
            animator?.SetTrigger(PlayerBlueToRed);
            DataManager.crumbs?.Spawn(breadcrumbManager.BreadcrumbTypes.red);
            p = Red;
            PlaySounds.Play(PlaySounds.SwitchPolarityOut);
        }

        lastCrumbLocation = transform.position;
        _lastActionTime = Time.unscaledTime;
        ReenableMagnetism();
    }

    /// <summary>Spawns one fast wave at the ball's position (a launch at the countdown's end).</summary>
    public virtual void TriggerFastTap()
    {
        if (playerFastWave is null)
        {
            return;
        }

        var wave = Instantiate(playerFastWave);
        wave.transform.position = transform.position;
        wave.transform.angle = 0f;
        wave.SetActive(true);
    }

    /// <summary>Notes a player action now (countdown end, resume); the ball wakes up.</summary>
    public virtual void ActionTaken()
    {
        _lastActionTime = Time.unscaledTime;
        body?.WakeUp();
    }

    /// <summary>The level is cleared: no more control, the rolling sound fades out.</summary>
    public virtual void LevelClear()
    {
        controlDisabled = true;
        FadeRollSfx(rollSfxLevelClearFadeLength);
    }

    /// <summary>Fades the rolling sound to silence over <paramref name="seconds"/> of unscaled time.</summary>
    public void FadeRollSfx(float seconds) => StartRoutine(RollFade(seconds));

    /// <summary>The ball leaves the table: it passes through everything, slows down and falls out of the level.</summary>
    public void PlayerFalling()
    {
        _dying = true;
        DataManager.levelCameraScript?.LeanTowardsPlayer();
        if (GetComponent<CircleCollider2D>() is { } circle)
        {
            circle.isTrigger = true;
        }

        controlDisabled = true;
        rollVolume = 0f;
        SlowPlayer();
        DataManager.script?.PlayerHasFallen();
        DataManager.crumbs?.Spawn(breadcrumbManager.BreadcrumbTypes.fall);
        animator?.SetTrigger(p == Red ? PlayerFallRed : PlayerFallBlue);
    }

    /// <summary>The ball touched the finish line at a locked gate: it freezes and shakes until the level restarts.</summary>
    public void PlayerElectrocuted()
    {
        _dying = true;
        PlaySounds.Play(PlaySounds.Electrocuted);
        rollVolume = 0f;
        controlDisabled = true;
        if (body is not null)
        {
            body.simulated = false;
        }

        playerRot?.ZeroOutStretch();
        DataManager.script?.PlayerHasBeenElectrocuted();
        DataManager.crumbs?.Spawn(breadcrumbManager.BreadcrumbTypes.electrocute);
        animator?.SetBool(PlayerShock, true);
    }

    /// <summary>The end of a death animation: the level restarts.</summary>
    public void KillPlayer() => DataManager.script?.Restart();

    /// <summary>
    /// Sends the ball into <paramref name="target"/>: it vanishes, waits the exit's teleport
    /// time and comes out of the exit along its direction at the speed it went in.
    /// </summary>
    public void TeleportTo(Teleportal target)
    {
        _teleporting = true;
        SetRollingSfx(_previousVelocity);
        rollBypassEffects = false;
        var exitVelocity = target.exitDirectionVector * (body?.velocity.Length() ?? 0f);
        if (body is not null)
        {
            body.velocity = Vector2.Zero;
            body.constraints = RigidbodyConstraints2D.FreezeAll;
        }

        DisableMagnets();
        foreach (var r in renderers)
        {
            r.color = new Color(1f, 1f, 1f, 0f);
        }

        controlDisabled = true;
        transform.position = target.transform.position with { Z = transform.position.Z };
        DataManager.levelCameraScript?.ScrollToPlayer();
        StartRoutine(Teleport(target, exitVelocity), RoutinePhase.Physics, TeleportTag);
        _lastActionTime = Time.unscaledTime;
    }

    /// <summary>Starts the slow-down after a fall.</summary>
    public void SlowPlayer() => StartRoutine(SlowDown(), RoutinePhase.Physics, SlowPlayerTag);

    /// <summary>
    /// The fall's divisor for one physics step: <see cref="deathVelocityDivider"/> per frame of the
    /// game's frame rate, as a rate per second, so the fall slows the same at any frame rate.
    /// </summary>
    public float DeathDividerPerStep(float fixedDeltaTime) =>
        MathF.Pow(deathVelocityDivider, fixedDeltaTime * DataManager.TargetFrameRate);

    /// <summary>Every magnet recomputes its force for the ball's polarity.</summary>
    public void ReenableMagnetism()
    {
        if (DataManager.magnets is not { } list)
        {
            return;
        }

        foreach (var m in list)
        {
            m.UpdateEffector();
        }
    }

    /// <summary>Every magnet's force becomes 0.</summary>
    public void DisableMagnets()
    {
        if (DataManager.magnets is not { } list)
        {
            return;
        }

        foreach (var m in list)
        {
            m.DisableMagnet();
        }
    }

    /// <summary>The magnet nearest to the ball (the first of equals), or the ball's own object with no magnets.</summary>
    public GameObject GetNearestMagnet()
    {
        GameObject nearest = gameObject;
        float best = float.PositiveInfinity;
        if (DataManager.magnets is { } list)
        {
            var here = transform.position;
            foreach (var m in list)
            {
                float d = Vector3.Distance(m.transform.position, here);
                if (d < best)
                {
                    best = d;
                    nearest = m.gameObject;
                }
            }
        }

        return nearest;
    }

    /// <summary>Sends a named trigger to the ball's animations.</summary>
    public void SwapAnim(string trigger) => animator?.SetTrigger(trigger);

    /// <summary>Plays an idle sound and counts it as an action.</summary>
    public void PlayIdleSfx()
    {
        PlaySounds.Play(PlaySounds.Idle);
        _lastActionTime = Time.unscaledTime;
    }

    /// <summary>Physics steps a teleport holds the ball: the exit's teleport time in whole steps (at least one).</summary>
    public static int TeleportSteps(float teleportTime, float fixedDeltaTime) =>
        Math.Max(1, (int)MathF.Round(teleportTime / fixedDeltaTime));

    /// <summary>
    /// The hold inside a teleportal, counted in physics steps from the step the ball went in: it
    /// comes out after the step that ends the exit's teleport time, whatever the frame rate.
    /// </summary>
    private IEnumerator Teleport(Teleportal target, Vector2 exitVelocity)
    {
        long exitStep = Time.fixedStepCount + TeleportSteps(target.teleportTime, Time.fixedDeltaTime);
        while (Time.fixedStepCount < exitStep)
        {
            yield return null;
        }

        if (body is not null)
        {
            body.constraints = RigidbodyConstraints2D.None;
        }

        transform.position = target.transform.position with { Z = transform.position.Z };
        if (body is not null)
        {
            body.position = new Vector2(target.transform.position.X, target.transform.position.Y);
            body.velocity = exitVelocity;
        }

        playerRot?.SetRotation(exitVelocity);
        controlDisabled = false;
        if (onMagnet)
        {
            onMagnet = false;
            if (body is not null)
            {
                body.simulated = true;
            }
        }

        ReenableMagnetism();
        foreach (var r in renderers)
        {
            r.color = Color.white;
        }

        _teleporting = false;
        rollBypassEffects = true;
    }

    /// <summary>The slow-down after a fall, each physics step (the routine's phase) until the ball goes.</summary>
    private IEnumerator SlowDown()
    {
        DisableMagnets();
        while (true)
        {
            if (body is not null)
            {
                body.velocity /= DeathDividerPerStep(Time.fixedDeltaTime);
            }

            yield return null;
        }
    }

    private IEnumerator RollFade(float seconds)
    {
        float start = rollVolume;
        float t = 0f;
        while (rollVolume > 0f)
        {
            t += seconds > 0f ? Time.unscaledDeltaTime / seconds : 1f;
            rollVolume = Mathf.Lerp(start, 0f, t);
            yield return null;
        }
    }
}
