using System.Collections;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;

namespace Quibbet.UI;

/// <summary>
/// The in-level HUD, alive for the whole run: key slots, level card, countdown, the fade that
/// covers a level load, the iris that closes before a scene change and opens over the next, the
/// waiting indicator, the polarity and level-scroll buttons, the scroll arrows and the replay
/// marker. It decides nothing: it turns the game's calls into animation parameters and runs
/// the iris wipe, which calls back whoever started it. Reached through <see cref="Script"/>.
/// </summary>
public class LevelUI : Behaviour
{
    /// <summary>A continuation run at the end of an iris wipe.</summary>
    public delegate void CallbackDelegate();

    /// <summary>The iris size at or below which a closing wipe shows the waiting indicator.</summary>
    public const float ShowWaitingDuringIrisPercentage = 0.07f;

    /// <summary>Longest real-time step a wipe takes in one frame, so a hitch does not skip it.</summary>
    public const float MaxWipeStep = 0.03f;

    /// <summary>How fast a closing wipe lowers the music, per second of wipe elapsed.</summary>
    public const float WipeMusicFade = 5f;

    public const string IrisWipeTag = "irisWipe";

    /// <summary>Name of the iris material's size parameter (0 covered, 1 open).</summary>
    public const string CutoffName = "_Cutoff";

    /// <summary>The engine's iris shader calls its size the radius.</summary>
    public const string RadiusName = "_Radius";

    public static readonly int Cutoff = Animator.StringToHash(CutoffName);
    public static readonly int Visible = Animator.StringToHash("Visible");
    public static readonly int Waiting = Animator.StringToHash("Waiting");
    public static readonly int Fade = Animator.StringToHash("fade");
    public static readonly int Countdown1 = Animator.StringToHash("countdown");
    public static readonly int Cancel = Animator.StringToHash("cancel");

    /// <summary>The single HUD of this thread's run; null while none was created.</summary>
    public static LevelUI? Script
    {
        get => Flow.GameRun.current.hud;
        internal set => Flow.GameRun.current.hud = value;
    }

    public KeyUI? keys;

    /// <summary>The on-screen polarity button; it also carries the user-scroll control.</summary>
    public GameObject? polarityButton;

    public GameObject? levelIndicator;

    /// <summary>The full-screen fade, with its state machine and the load trigger.</summary>
    public GameObject? flash;

    /// <summary>The full-screen iris picture.</summary>
    public GameObject? iris;

    /// <summary>The countdown graphic; its animation events call the countdown component.</summary>
    public GameObject? countdown;

    public Animator? levelScrollButtonAnimator;

    /// <summary>Elapsed fraction of an opening wipe → iris size.</summary>
    public AnimationCurve irisCurveGrow = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Elapsed fraction of a closing wipe → iris size.</summary>
    public AnimationCurve irisCurveShrink = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);

    /// <summary>Length of a wipe in seconds of wipe time.</summary>
    public float irisWipeSeconds = 5f;

    /// <summary>The iris picture's material, whose size parameter the wipe writes.</summary>
    public Material? irisMaterial;

    public Animator? anim;
    public Animator? flashAnim;
    public Animator? countdownAnim;
    public LevelIndicator? indicator;
    public UpdateGameClock? clockScript;
    public ExecuteLoad? executeLoad;
    public Animator? scrollModeArrowUp;
    public Animator? scrollModeArrowDown;
    public Animator? scrollModeArrowLeft;
    public Animator? scrollModeArrowRight;

    /// <summary>The replay marker's object.</summary>
    public GameObject? replayIndicator;

    private float _irisSize = 1f;

    /// <summary>The HUD's own state machine.</summary>
    public Animator? animator => anim;

    /// <summary>The iris size last written: 0 covered, 1 open.</summary>
    public float irisSize => _irisSize;

    /// <summary>
    /// Opening wipes that ran to the end on this HUD: the picture runs take a scene's picture once
    /// the count grows after they opened it.
    /// </summary>
    public int irisOpenings { get; private set; }

    public void ShowUI() => anim?.SetBool(Visible, true);

    public void HideUI() => anim?.SetBool(Visible, false);

    public void ShowWaitingIndicator() => anim?.SetBool(Waiting, true);

    public void HideWaitingIndicator() => anim?.SetBool(Waiting, false);

    /// <summary>Starts (true) or opens (false) the full-screen fade that covers a level load.</summary>
    public void Flash(bool start)
    {
        flashAnim?.SetBool(Fade, start);
        if (start)
        {
            executeLoad?.Animate();
            SoundManager.PlayMenuUiClosed();
        }
    }

    /// <summary>Redraws the clock in its normal colour.</summary>
    public void ResetClock() => clockScript?.ResetColor();

    /// <summary>Starts the countdown; a cancel left over from an earlier countdown does not stop this one.</summary>
    public void Countdown()
    {
        countdownAnim?.ResetTrigger(Cancel);
        countdownAnim?.SetTrigger(Countdown1);
    }

    /// <summary>Stops a running countdown (and one about to start) and its sounds.</summary>
    public void CancelCountdown()
    {
        countdownAnim?.ResetTrigger(Countdown1);
        countdownAnim?.SetTrigger(Cancel);
        CountdownScript.StopAllSfx();
    }

    /// <summary>The countdown follows game time (so the pause stops it) and the HUD hides.</summary>
    public void Pause()
    {
        if (countdownAnim is not null)
        {
            countdownAnim.updateMode = AnimatorUpdateMode.Normal;
        }

        HideUI();
    }

    /// <summary>The countdown follows real time again and the HUD shows.</summary>
    public void Unpause()
    {
        if (countdownAnim is not null)
        {
            countdownAnim.updateMode = AnimatorUpdateMode.UnscaledTime;
        }

        ShowUI();
    }

    public void IndicateLevel() => indicator?.PlayAnimation();

    public void SetIrisSize(float cutoff)
    {
        _irisSize = cutoff;
        if (irisMaterial is { } material)
        {
            if (material.HasProperty(CutoffName))
            {
                material.SetFloat(CutoffName, cutoff);
            }
            else if (material.HasProperty(RadiusName))
            {
                material.SetFloat(RadiusName, cutoff);
            }
        }
    }

    public void SetIrisOpen() => SetIrisSize(1f);

    public void SetIrisClosed() => SetIrisSize(0f);

    /// <summary>Closes the iris over the screen, then runs <paramref name="cb"/>; the music fades unless retained.</summary>
    public void IrisWipeShrink(CallbackDelegate cb, bool retainMusic)
    {
        SetIrisSize(1f);
        StartRoutine(_WipeIris(true, cb, retainMusic), RoutinePhase.RealTime, IrisWipeTag);
    }

    /// <summary>Opens the iris over the screen, then runs <paramref name="cb"/>.</summary>
    public void IrisWipeGrow(CallbackDelegate cb)
    {
        SetIrisSize(0f);
        StartRoutine(_WipeIris(false, cb, false), RoutinePhase.RealTime, IrisWipeTag);
    }

    /// <summary>The wipe: at most <see cref="MaxWipeStep"/> of wipe time a frame; the callback runs one step after the last size.</summary>
    public IEnumerator _WipeIris(bool shrink, CallbackDelegate cb, bool retainMusic)
    {
        float elapsed = 0f;
        var curve = shrink ? irisCurveShrink : irisCurveGrow;
        if (!shrink)
        {
            HideWaitingIndicator();
        }

        while (elapsed < irisWipeSeconds)
        {
            float d = Math.Clamp(Time.unscaledDeltaTime, 0f, MaxWipeStep);
            elapsed += d;
            float size = Math.Clamp(curve.Evaluate(elapsed / irisWipeSeconds), 0f, 1f);
            SetIrisSize(size);
            if (shrink)
            {
                if (!retainMusic)
                {
                    SoundManager.Script?.SubtractFromVolume(elapsed * WipeMusicFade);
                }

                if (size <= ShowWaitingDuringIrisPercentage)
                {
                    ShowWaitingIndicator();
                }
            }

            yield return null;
        }

        if (!shrink)
        {
            irisOpenings++;
        }

        cb();
    }

    protected override void Awake()
    {
        if (Script is not null && Script != this)
        {
            Destroy(gameObject);
            return;
        }

        Script = this;
        anim ??= GetComponent<Animator>();
        flashAnim ??= flash?.GetComponent<Animator>();
        countdownAnim ??= countdown?.GetComponent<Animator>();
        indicator ??= levelIndicator?.GetComponent<LevelIndicator>();
        executeLoad ??= flash?.GetComponent<ExecuteLoad>();
        SetIrisSize(1f);
    }

    protected override void OnDestroy()
    {
        if (Script == this)
        {
            Script = null;
        }
    }
}
