/*
 * Builds the animator controllers that play the movement, fading and colour changes of the ball
 * and the level pieces. Each public method hands its cache slot and a build function to Once,
 * which builds on the first call and returns the same object afterwards. The build functions make
 * clips from the curve helpers at the end of the class, then wire them into states whose
 * transitions wait for named parameters. Those parameter names, the child names in the curves and
 * the function names in the ball's events are plain strings, so renaming one means changing the
 * matching objects and callers too.
 */
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;

namespace Quibbet.Play.Art;

/// <summary>
/// The animation state machines of the ball and the level pieces, with the parameter names the
/// game code drives. Clips move each piece's "Picture" child, so the pieces' own transforms stay
/// free for the game. Made once per process and shared.
/// </summary>
public static class PieceAnimations
{
    /// <summary>Name of the child object that carries a piece's drawing.</summary>
    public const string Picture = "Picture";

    /// <summary>Seconds of the fall animation; the level restarts at its end.</summary>
    public const float FallLength = 1f;

    /// <summary>Seconds of the shock animation; the level restarts at its end.</summary>
    public const float ShockLength = 1.2f;

    /// <summary>Sorting order that draws the falling ball under the table.</summary>
    public const int FallSortingOrder = -50;

    /// <summary>
    /// Guards all the cache slots below. A slot is null until its method is first called and is
    /// never cleared again, so a controller lives as long as the process.
    /// </summary>
    private static readonly object Lock = new();
    private static AnimatorController? _ball;
    private static AnimatorController? _key;
    private static AnimatorController? _gateLock;
    private static AnimatorController? _post;
    private static AnimatorController? _tesla;
    private static AnimatorController[]? _teleportal;
    private static AnimatorController? _hologram;
    private static AnimatorController? _bounce;
    private static AnimatorController? _tutorialSign;
    private static AnimatorController? _button;
    private static AnimatorController? _path;

    /// <summary>The ball: polarity looks, fall and shock (which end the attempt), and the look flags.</summary>
    public static AnimatorController Ball() => Once(ref _ball, () =>
    {
        // The empty path puts the curve on the animated object itself, so the PolaritySkin has to
        // sit there and not on the Picture child. The clip only holds a value: 0 lies below the
        // skin's threshold of 0.5 and shows red, while 1 in the next clip shows blue.
        var red = new AnimationClip("Red").SetCurve("", typeof(PolaritySkin), "blue", AnimationCurve.Constant(0f, 0.1f, 0f));
        var blue = new AnimationClip("Blue").SetCurve("", typeof(PolaritySkin), "blue", AnimationCurve.Constant(0f, 0.1f, 1f));
        // Holds the look for the whole fall, because the fall states replace Red and Blue, whose
        // clips otherwise set it. The picture shrinks from full size to 0.2 while the event at
        // time 0 passes the sorting order -50, so the ball is drawn low from the first moment. The
        // death signal sits at the clip's last instant; changing FallLength moves the shrinking
        // and the signal together.
        AnimationClip Fall(string name, float look) => new AnimationClip(name)
            .SetCurve("", typeof(PolaritySkin), "blue", AnimationCurve.Constant(0f, FallLength, look))
            .SetCurve(Picture, typeof(Transform), "localScale.x", AnimationCurve.EaseInOut(0f, 1f, FallLength, 0.2f))
            .SetCurve(Picture, typeof(Transform), "localScale.y", AnimationCurve.EaseInOut(0f, 1f, FallLength, 0.2f))
            .AddEvent(new AnimationEvent { time = 0f, functionName = "SetPlayerLayer", intParameter = FallSortingOrder })
            .AddEvent(FallLength, "SignalPlayerDeath");
        // Shakes only the picture, so the ball's own position is left alone. There is no curve for
        // the look here, and the death signal comes at the end of the shake.
        var shock = new AnimationClip("Shock")
            .SetCurve(Picture, typeof(Transform), "localPosition.x", Jitter(ShockLength, 0.08f))
            .AddEvent(ShockLength, "SignalPlayerDeath");
        // The colour changes are allowed only from the opposite colour, but falls and the shock
        // use AnyState so they can interrupt whatever is playing. The caller picks the fall
        // trigger that matches the current colour, since each fall clip forces its own look.
        return new AnimatorControllerBuilder("Ball")
            .Trigger("PlayerRedToBlue").Trigger("PlayerBlueToRed").Trigger("PlayerStopped")
            .Trigger("PlayerFallRed").Trigger("PlayerFallBlue")
            .Bool("PlayerFast").Bool("PlayerShock").Bool("PlayerSpeedBoost")
            .State("Red", red).State("Blue", blue)
            .State("FallRed", Fall("FallRed", 0f)).State("FallBlue", Fall("FallBlue", 1f))
            .State("Shock", shock)
            .Transition("Red", "Blue").If("PlayerRedToBlue")
            .Transition("Blue", "Red").If("PlayerBlueToRed")
            .AnyState("FallRed").If("PlayerFallRed")
            .AnyState("FallBlue").If("PlayerFallBlue")
            .AnyState("Shock").If("PlayerShock")
            .Build();
    });

    /// <summary>A key bobs until "Collected", then shrinks away.</summary>
    public static AnimatorController Key() => Once(ref _key, () =>
    {
        var idle = new AnimationClip("KeyIdle") { isLooping = true }
            .SetCurve(Picture, typeof(Transform), "localPosition.y", Wave(1.2f, 0.08f));
        // Starts at 1.3 and not 1, so the key pops larger at the moment of collection before it
        // shrinks to nothing in 0.3 seconds.
        var collected = new AnimationClip("KeyCollected")
            .SetCurve(Picture, typeof(Transform), "localScale.x", AnimationCurve.EaseInOut(0f, 1.3f, 0.3f, 0f))
            .SetCurve(Picture, typeof(Transform), "localScale.y", AnimationCurve.EaseInOut(0f, 1.3f, 0.3f, 0f));
        return new AnimatorControllerBuilder("Key")
            .Trigger("Collected")
            .State("Idle", idle).State("Collected", collected)
            .AnyState("Collected").If("Collected")
            .Build();
    });

    /// <summary>The gate's lock: shows the keys in ("unlocked" of "requirement"), pops open at "disable".</summary>
    public static AnimatorController GateLock() => Once(ref _gateLock, () =>
    {
        var locked = new AnimationClip("Locked") { isLooping = true }
            .SetCurve(Picture, typeof(Transform), "localAngle", Wave(2f, 4f));
        var open = new AnimationClip("Open")
            .SetCurve(Picture, typeof(Transform), "localScale.x", AnimationCurve.EaseInOut(0f, 1.4f, 0.25f, 0f))
            .SetCurve(Picture, typeof(Transform), "localScale.y", AnimationCurve.EaseInOut(0f, 1.4f, 0.25f, 0f));
        // No transition leads out of Open, so clearing "disable" later does not bring the lock
        // back.
        return new AnimatorControllerBuilder("GateLock")
            .Int("requirement").Int("unlocked").Bool("disable")
            .State("Locked", locked).State("Open", open)
            .Transition("Locked", "Open").If("disable")
            .Build();
    });

    /// <summary>A gate post: lit while the gate is locked, dark once "disable" is on.</summary>
    public static AnimatorController Post() => Once(ref _post, () => OnOff("Post", 1f, 0.45f, false));

    /// <summary>A tesla arc: flickers while the gate is locked, gone once "disable" is on.</summary>
    public static AnimatorController Tesla() => Once(ref _tesla, () => OnOff("Tesla", 1f, 0f, true));

    /// <summary>The four teleportal sets, by colour: spinning, flashing at "Exit"; exits spin the other way.</summary>
    public static AnimatorController[] Teleportal() => Once(ref _teleportal, () =>
    {
        // The array itself is cached, so callers share it and must not replace its elements.
        var sets = new AnimatorController[4];
        for (int i = 0; i < sets.Length; i++)
        {
            // A full turn ends at the angle it began with, so the loop has no visible seam. The
            // turn takes longer for each set: 2, 2.25, 2.5 and 2.75 seconds for i from 0 to 3.
            var spin = new AnimationClip("Spin" + i) { isLooping = true }
                .SetCurve(Picture, typeof(Transform), "localAngle", AnimationCurve.Linear(0f, 0f, 2f + (i * 0.25f), -360f));
            var spinOut = new AnimationClip("SpinOut" + i) { isLooping = true }
                .SetCurve(Picture, typeof(Transform), "localAngle", AnimationCurve.Linear(0f, 0f, 2f + (i * 0.25f), 360f));
            var flash = new AnimationClip("Flash" + i)
                .SetCurve(Picture, typeof(Transform), "localScale.x", Pulse(0.3f, 1.25f))
                .SetCurve(Picture, typeof(Transform), "localScale.y", Pulse(0.3f, 1.25f));
            // Flash always returns to Spin, even for an exit. An exit then moves on to SpinOut
            // because "IsExitTeleportal" is a bool that stays set, which a trigger would not do.
            sets[i] = new AnimatorControllerBuilder("Teleportal" + i)
                .Bool("IsExitTeleportal").Trigger("Exit")
                .State("Spin", spin).State("SpinOut", spinOut).State("Flash", flash)
                .Transition("Spin", "SpinOut").If("IsExitTeleportal")
                .AnyState("Flash").If("Exit")
                .Transition("Flash", "Spin").ExitTime(1f)
                .Build();
        }

        return sets;
    });

    /// <summary>A hologram: the state "glitch" flickers; "Collision" makes it flicker hard.</summary>
    public static AnimatorController Hologram() => Once(ref _hologram, () =>
    {
        var glitch = new AnimationClip("glitch") { isLooping = true }
            .SetCurve(Picture, typeof(SpriteRenderer), "color.a", Flicker(1.6f, 0.55f, 0.9f));
        // Both curves last 0.3 seconds, so the flicker and the shake repeat in step.
        var disturbed = new AnimationClip("disturbed") { isLooping = true }
            .SetCurve(Picture, typeof(SpriteRenderer), "color.a", Flicker(0.3f, 0.1f, 0.7f))
            .SetCurve(Picture, typeof(Transform), "localPosition.x", Jitter(0.3f, 0.06f));
        return new AnimatorControllerBuilder("Hologram")
            .Bool("Collision")
            .State("glitch", glitch).State("disturbed", disturbed)
            .Transition("glitch", "disturbed").If("Collision")
            .Transition("disturbed", "glitch").IfNot("Collision")
            .Build();
    });

    /// <summary>A tutorial sign: "Visible" fades it in, its clearing fades it out; "DefaultVisible" marks a sign shown from the start.</summary>
    public static AnimatorController TutorialSign() => Once(ref _tutorialSign, () =>
    {
        var shown = new AnimationClip("shown").SetCurve(Picture, typeof(SpriteRenderer), "color.a", AnimationCurve.Linear(0f, 0f, 0.3f, 1f));
        var hidden = new AnimationClip("hidden").SetCurve(Picture, typeof(SpriteRenderer), "color.a", AnimationCurve.Linear(0f, 1f, 0.3f, 0f));
        // The waiting state has no clip and so leaves the sign's alpha as it is. Starting in
        // "hidden" instead would play its fade from 1 to 0 and flash a sign that was never shown.
        return new AnimatorControllerBuilder("Tutorial")
            .Bool("DefaultVisible").Bool("Visible")
            .State("waiting").State("shown", shown).State("hidden", hidden)
            .Transition("waiting", "shown").If("Visible")
            .Transition("hidden", "shown").If("Visible")
            .Transition("shown", "hidden").IfNot("Visible")
            .Build();
    });

    /// <summary>A bumper squashes at every "bounce".</summary>
    public static AnimatorController Bounce() => Once(ref _bounce, () =>
    {
        // Width swells to 1.2 while height drops to 0.85, both reaching their extreme at 0.08
        // seconds and returning to 1 at 0.2.
        var squash = new AnimationClip("Squash")
            .SetCurve(Picture, typeof(Transform), "localScale.x", Pulse(0.2f, 1.2f))
            .SetCurve(Picture, typeof(Transform), "localScale.y", Pulse(0.2f, 0.85f));
        // ToSelf lets a second bounce restart the squash while the first is still playing.
        return new AnimatorControllerBuilder("Bounce")
            .Trigger("bounce")
            .State("Idle").State("Squash", squash)
            .AnyState("Squash").If("bounce").ToSelf()
            .Transition("Squash", "Idle").ExitTime(1f)
            .Build();
    });

    /// <summary>A switch button: "switchHit" sends out its coloured wave.</summary>
    public static AnimatorController SwitchButton() => Once(ref _button, () =>
    {
        // Keeps the wave invisible between hits. The curves here address a child named "Wave", so
        // the button needs one with a SpriteRenderer.
        var idle = new AnimationClip("ButtonIdle")
            .SetCurve("Wave", typeof(SpriteRenderer), "color.a", AnimationCurve.Constant(0f, 0.1f, 0f));
        // The wave grows from half size to 2.5 while fading from 1 to 0 over the same 0.4 seconds,
        // so it vanishes just as it reaches full size.
        var hit = new AnimationClip("ButtonHit")
            .SetCurve("Wave", typeof(Transform), "localScale.x", AnimationCurve.Linear(0f, 0.5f, 0.4f, 2.5f))
            .SetCurve("Wave", typeof(Transform), "localScale.y", AnimationCurve.Linear(0f, 0.5f, 0.4f, 2.5f))
            .SetCurve("Wave", typeof(SpriteRenderer), "color.a", AnimationCurve.Linear(0f, 1f, 0.4f, 0f));
        return new AnimatorControllerBuilder("SwitchButton")
            .Trigger("switchHit")
            .State("Idle", idle).State("Hit", hit)
            .AnyState("Hit").If("switchHit").ToSelf()
            .Transition("Hit", "Idle").ExitTime(1f)
            .Build();
    });

    /// <summary>A track segment: its dashes pulse along at the "speed" parameter (0 stands still).</summary>
    public static AnimatorController Path() => Once(ref _path, () =>
    {
        // Unlike the clips that move the Picture child, this one scales the animated object
        // itself, so other code should not set its localScale.x. The width runs 1, 1.15, 1, 0.85,
        // 1 within one second.
        var run = new AnimationClip("Run") { isLooping = true }
            .SetCurve("", typeof(Transform), "localScale.x", Wave(1f, 0.15f, 1f));
        return new AnimatorControllerBuilder("Path")
            .Float("speed")
            .State("Run", run)
            .Build();
    });

    /// <summary>
    /// Shared by posts and tesla arcs, which differ in their final alpha and in whether the lit
    /// state flickers. The off clip starts at the lit alpha, then fades within 0.3 seconds and does
    /// not loop; there is no way back to On.
    /// </summary>
    private static AnimatorController OnOff(string name, float on, float off, bool flicker)
    {
        var onClip = new AnimationClip(name + "On") { isLooping = true }
            .SetCurve(Picture, typeof(SpriteRenderer), "color.a", flicker ? Flicker(0.4f, 0.6f, on) : AnimationCurve.Constant(0f, 0.1f, on));
        var offClip = new AnimationClip(name + "Off")
            .SetCurve(Picture, typeof(SpriteRenderer), "color.a", AnimationCurve.Linear(0f, on, 0.3f, off));
        return new AnimatorControllerBuilder(name)
            .Bool("disable")
            .State("On", onClip).State("Off", offClip)
            .Transition("On", "Off").If("disable")
            .Build();
    }

    /// <summary>A smooth loop around <paramref name="center"/> of ± <paramref name="amplitude"/> over <paramref name="period"/> seconds.</summary>
    private static AnimationCurve Wave(float period, float amplitude, float center = 0f) => new(
        new Keyframe(0f, center), new Keyframe(period * 0.25f, center + amplitude), new Keyframe(period * 0.5f, center),
        new Keyframe(period * 0.75f, center - amplitude), new Keyframe(period, center));

    /// <summary>
    /// Rises or dips from 1 to the peak at 40 % of the length and returns to 1, so a scale ends
    /// where it began. A peak below 1 gives a squash.
    /// </summary>
    private static AnimationCurve Pulse(float length, float peak) => new(
        new Keyframe(0f, 1f), new Keyframe(length * 0.4f, peak), new Keyframe(length, 1f));

    /// <summary>
    /// Swings between plus and minus the amplitude in 12 equal steps, with zero at both ends so the
    /// picture is not left displaced. For 1.2 seconds and 0.08 the keys are 0 at 0, -0.08 at 0.1,
    /// +0.08 at 0.2 and so on, back to 0 at 1.2.
    /// </summary>
    private static AnimationCurve Jitter(float length, float amplitude)
    {
        var curve = new AnimationCurve();
        const int Steps = 12;
        for (int i = 0; i <= Steps; i++)
        {
            float sign = (i & 1) == 0 ? 1f : -1f;
            curve.AddKey(length * i / Steps, i == 0 || i == Steps ? 0f : sign * amplitude);
        }

        return curve;
    }

    /// <summary>
    /// Holds the high value with two brief dips, at 35 % and 85 % of the period. The first dip
    /// recovers by 45 %, the second at the very end, where the value equals the start so that the
    /// clip can loop. A period of 1.6 puts the dips at 0.56 and 1.36 seconds.
    /// </summary>
    private static AnimationCurve Flicker(float period, float low, float high) => new(
        new Keyframe(0f, high), new Keyframe(period * 0.3f, high), new Keyframe(period * 0.35f, low),
        new Keyframe(period * 0.45f, high), new Keyframe(period * 0.8f, high), new Keyframe(period * 0.85f, low), new Keyframe(period, high));

    /// <summary>
    /// The slot is passed by reference so the result lands in the static field. Building happens
    /// inside the lock, so two threads asking at once get the same object. If the build throws, the
    /// slot stays null and the next call tries again.
    /// </summary>
    private static T Once<T>(ref T? slot, Func<T> make)
        where T : class
    {
        lock (Lock)
        {
            return slot ??= make();
        }
    }
}
