using System.Collections;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Flow;

namespace Quibbet.UI;

/// <summary>
/// The load trigger on the HUD's fade: it steps the fade's animation in real time whatever the
/// time scale, skipping load hitches; the animation's events load the level when the screen is
/// covered and start it when the fade has opened. On a machine that draws fewer than ten frames a
/// second every frame is long: after a few long frames in a row the fade goes on by
/// <see cref="MaxStep"/> a frame, so the level still loads.
/// </summary>
public class ExecuteLoad : Behaviour
{
    public const string ResetAnimationTag = "ResetAnimation";

    /// <summary>A frame at least this long (a load hitch) does not advance the fade.</summary>
    public const float MaxStep = 0.1f;

    /// <summary>Long frames in a row that are still load hitches; from the next one on the frames are a slow machine's.</summary>
    public const int HitchFrames = 3;

    /// <summary>The fade's state machine.</summary>
    public Animator? anim;

    /// <summary>Starts stepping the fade in real time, replacing a stepping already running.</summary>
    public void Animate()
    {
        Routines.Kill(ResetAnimationTag);
        if (anim is not null)
        {
            anim.speed = 0f;
        }

        StartRoutine(Step(), RoutinePhase.RealTime, ResetAnimationTag);
    }

    /// <summary>The fade covers the screen: the level loads.</summary>
    public void ExecuteLoadEvent() => DataManager.script?.ExecuteLoad();

    /// <summary>The fade has opened: stepping stops and the level starts.</summary>
    public void StopAnimation()
    {
        Routines.Kill(ResetAnimationTag);
        DataManager.LaunchGame();
    }

    protected override void Awake() => anim ??= GetComponent<Animator>();

    private IEnumerator Step()
    {
        int longFrames = 0;
        while (true)
        {
            float dt = Time.unscaledDeltaTime;
            longFrames = dt < MaxStep ? 0 : longFrames + 1;
            bool hitch = longFrames is > 0 and <= HitchFrames;
            if (!hitch && anim is not null)
            {
                anim.speed = 1f;
                anim.Update(longFrames == 0 ? dt : MaxStep);
                anim.speed = 0f;
            }

            yield return null;
        }
    }
}
