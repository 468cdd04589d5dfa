/*
 * Runs Animator components on real scene objects inside an EngineHost and checks what reaches the
 * components and the log. Most tests build a clip, wrap it in a controller, attach it with Animate
 * and call Frames, which ticks the host; one frame is 0.1 s unless a test says otherwise. They
 * then read the transforms, the small Behaviour classes at the end, or the host's log, where
 * warnings, errors and caught exceptions arrive. The host is created before each test body and
 * disposed after it, because xUnit makes a new instance of the class for each test.
 */
using System.Numerics;
using Quibbet.Engine.Animation;

namespace Quibbet.Engine.Tests.Animation;

/// <summary>The animator on scene objects: bindings, events, the frame system and its clocks.</summary>
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Curves here mostly run over one second, so after n frames a 0 to 1 curve should read n
    /// tenths.
    /// </summary>
    private const float Frame = 0.1f;
    /// <summary>
    /// The float 0.1 is not exact and its error builds up over repeated steps, so animated values
    /// are compared with this margin.
    /// </summary>
    private const float Tolerance = 1e-4f;
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A single state is enough where a test is about bindings, events or clocks: the first state
    /// added is the one that plays, so the clip runs from the first frame with no parameter set.
    /// </summary>
    private static AnimatorController OneState(AnimationClip clip) =>
        new AnimatorControllerBuilder("one").State("Play", clip).Build();

    private static Animator Animate(GameObject go, AnimatorController controller)
    {
        var animator = go.AddComponent<Animator>();
        animator.controller = controller;
        return animator;
    }

    /// <summary>
    /// The dt is the length of each frame, not the total. What an animator makes of it still
    /// depends on Time.timeScale and on its own update mode and speed.
    /// </summary>
    private void Frames(int count, float dt = Frame)
    {
        for (int i = 0; i < count; i++)
        {
            _host.Tick(dt);
        }
    }

    [Fact]
    public void Transform_curves_move_rotate_and_scale_and_leave_undriven_axes_alone()
    {
        var clip = new AnimationClip("move")
            .SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 10f))
            .SetCurve("", typeof(Transform), "localAngle", AnimationCurve.Linear(0f, 0f, 1f, 90f))
            .SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 3f));
        var go = new GameObject("piece");
        // Only x has a curve. The values of y and z are chosen apart from the usual defaults, so a
        // write to the whole vector that lost them would show.
        go.transform.localPosition = new Vector3(5f, 7f, 2f);
        Animate(go, OneState(clip));

        Frames(5);

        Assert.Equal(5f, go.transform.localPosition.X, Tolerance);
        // Compared without a margin, because an axis with no curve must keep exactly the value it
        // was given.
        Assert.Equal(7f, go.transform.localPosition.Y);
        Assert.Equal(2f, go.transform.localPosition.Z);
        Assert.Equal(45f, go.transform.localAngle, Tolerance);
        // Half way along its curve from 1 to 3, y is 2; x and z have no curves and stay at 1.
        Assert.Equal(new Vector3(1f, 2f, 1f), go.transform.localScale);
    }

    [Fact]
    public void Colour_alpha_flags_and_numbers_of_any_component_are_found_by_name()
    {
        // Each curve covers another kind of target: single channels of a colour, a float field, an
        // int field, a bool field and a property.
        var clip = new AnimationClip("glow")
            .SetCurve("", typeof(Lamp), "color.a", AnimationCurve.Linear(0f, 1f, 1f, 0f))
            .SetCurve("", typeof(Lamp), "color.g", AnimationCurve.Constant(0f, 1f, 0.25f))
            .SetCurve("", typeof(Lamp), "brightness", AnimationCurve.Linear(0f, 0f, 1f, 2f))
            .SetCurve("", typeof(Lamp), "frame", AnimationCurve.Linear(0f, 0f, 1f, 10f))
            .SetCurve("", typeof(Lamp), "lit", AnimationCurve.Linear(0f, 0f, 1f, 1f))
            .SetCurve("", typeof(Lamp), "tint", AnimationCurve.Constant(0f, 1f, 0.5f));
        var go = new GameObject("lamp");
        var lamp = go.AddComponent<Lamp>();
        lamp.color = new Color(0.9f, 0.8f, 0.7f, 1f);
        Animate(go, OneState(clip));

        Frames(3); // t = 0.3

        // Red and blue keep the component's own values, since only green and alpha have curves.
        // Colours are compared exactly as a whole, so alpha, the one channel that changes over
        // time, is rounded first: 1 minus 0.3 is 0.7.
        Assert.Equal(new Color(0.9f, 0.25f, 0.7f, 0.7f), lamp.color with { a = MathF.Round(lamp.color.a, 4) });
        Assert.Equal(0.6f, lamp.brightness, Tolerance);
        Assert.Equal(3, lamp.frame);
        // The flag's curve reads 0.3 here, which counts as off. The field starts as true, so false
        // proves that the curve was applied.
        Assert.False(lamp.lit);
        Assert.Equal(0.5f, lamp.tint, Tolerance);

        Frames(3); // t = 0.6: the flag is on from 0.5
        Assert.True(lamp.lit);
    }

    [Fact]
    public void Enabled_and_active_flags_of_children_follow_their_curves()
    {
        var clip = new AnimationClip("blink")
            .SetCurve("Bulb", typeof(GameObject), "active", new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(0.5f, 0f)))
            .SetCurve("Bulb/Glow", typeof(Lamp), "enabled", AnimationCurve.Constant(0f, 1f, 0f));
        clip.length = 1f;
        var root = new GameObject("sign");
        var bulb = new GameObject("Bulb");
        bulb.transform.SetParent(root.transform);
        var glow = new GameObject("Glow");
        glow.transform.SetParent(bulb.transform);
        var lamp = glow.AddComponent<Lamp>();
        Animate(root, OneState(clip));

        // At 0.2 s the step has not come yet, so the bulb is still active, while the lamp under it
        // is already off because its curve is 0 throughout.
        Frames(2);
        Assert.True(bulb.activeSelf);
        Assert.False(lamp.enabled);

        Frames(4);
        Assert.False(bulb.activeSelf);
    }

    /// <summary>
    /// SetCurve checks the member against the type at once, so a misspelt or unsuitable name fails
    /// where it is written and not later during play. Each row gives one reason: unknown member,
    /// whole vector, unknown axis, read-only property, text, an unsupported GameObject member, and
    /// a type that is no component.
    /// </summary>
    [Theory]
    [InlineData(typeof(Transform), "localPostion.x", "no field or property 'localPostion'")]
    [InlineData(typeof(Transform), "localPosition", "name one of its members")]
    [InlineData(typeof(Transform), "localPosition.w", "no number or flag member 'w'")]
    [InlineData(typeof(Transform), "lossyScale.x", "cannot be set")]
    [InlineData(typeof(Lamp), "name", "is a String")]
    [InlineData(typeof(GameObject), "layer", "only the animated property 'active'")]
    [InlineData(typeof(AnimationCurve), "length", "not a component")]
    public void Curves_on_members_that_cannot_be_animated_are_refused_when_set(Type type, string property, string reason)
    {
        var clip = new AnimationClip("typo");
        var e = Assert.Throws<ArgumentException>(() => clip.SetCurve("", type, property, AnimationCurve.Linear(0f, 0f, 1f, 1f)));
        Assert.Contains(reason, e.Message);
        // A refused curve must not be left half added to the clip.
        Assert.Empty(clip.curves);
    }

    [Fact]
    public void Curves_whose_object_is_missing_are_reported_per_animator_and_the_others_still_play()
    {
        // SetCurve can check types and members but not the scene, so missing objects and
        // components are found only when an animator binds the clip. Object a lacks the child, and
        // b lacks the child and the Lamp as well.
        var clip = new AnimationClip("partial")
            .SetCurve<Transform>("Missing", "localAngle", AnimationCurve.Linear(0f, 0f, 1f, 1f))
            .SetCurve<Lamp>("", "brightness", AnimationCurve.Linear(0f, 0f, 1f, 1f))
            .SetCurve<Transform>("", "localScale.x", AnimationCurve.Linear(0f, 1f, 1f, 2f));
        var controller = OneState(clip);
        var a = new GameObject("a");
        a.AddComponent<Lamp>();
        Animate(a, controller);
        var b = new GameObject("b");
        Animate(b, controller);

        Frames(5);

        Assert.Equal(1.5f, a.transform.localScale.X, Tolerance);
        Assert.Equal(1.5f, b.transform.localScale.X, Tolerance);
        Assert.Equal(0.5f, a.GetComponent<Lamp>()!.brightness, Tolerance);
        var warnings = _host.log.entries.Where(e => e.kind == LogKind.Warning).Select(e => e.text).ToList();
        // Two warnings over five frames means one per animator, not one per frame, so a missing
        // object does not fill the log.
        Assert.Equal(2, warnings.Count(w => w.Contains("no object at 'Missing'")));
        Assert.Single(warnings, w => w.Contains("'b'") && w.Contains("no Lamp"));
    }

    [Fact]
    public void Events_call_named_methods_with_their_arguments_on_every_component()
    {
        // The signature of the receiving method decides which field of the event is passed:
        // nothing, int, string, float, or the whole event. A bool parameter is fed from
        // intParameter, so 1 arrives as true.
        var clip = new AnimationClip("count") { length = 1f }
            .AddEvent(new AnimationEvent { time = 0.1f, functionName = "Plain" })
            .AddEvent(new AnimationEvent { time = 0.2f, functionName = "Count", intParameter = 3 })
            .AddEvent(new AnimationEvent { time = 0.3f, functionName = "Say", stringParameter = "hi" })
            .AddEvent(new AnimationEvent { time = 0.4f, functionName = "Toggle", intParameter = 1 })
            .AddEvent(new AnimationEvent { time = 0.5f, functionName = "Scale", floatParameter = 0.5f })
            .AddEvent(new AnimationEvent { time = 0.6f, functionName = "Whole", intParameter = 7 });
        var go = new GameObject("counter");
        // Two components of the same type on one object check that an event goes to both and does
        // not stop at the first match.
        var first = go.AddComponent<Listener>();
        var second = go.AddComponent<Listener>();
        Animate(go, OneState(clip));

        Frames(8);

        string[] expected = ["Plain", "Count 3", "Say hi", "Toggle True", "Scale 0.5", "Whole 7 at 0.6"];
        Assert.Equal(expected, first.calls);
        Assert.Equal(expected, second.calls);
    }

    [Fact]
    public void A_throwing_event_is_logged_and_the_other_receivers_and_events_still_run()
    {
        var clip = new AnimationClip("boom") { length = 1f }.AddEvent(0.1f, "Explode").AddEvent(0.2f, "Plain");
        var go = new GameObject("bomb");
        // The throwing component is added ahead of the listener, so the listener hears Explode
        // only if the exception is caught for each receiver separately. Plain, at 0.2 s, then
        // shows that the animator itself kept going.
        go.AddComponent<Bomb>();
        var listener = go.AddComponent<Listener>();
        Animate(go, OneState(clip));

        Frames(4);

        // The logged text has to contain the message thrown by the method itself, not only that of
        // some wrapping exception.
        Assert.Contains(_host.log.entries, e => e.kind == LogKind.Exception && e.text.Contains("fuse"));
        Assert.Equal(["Explode", "Plain"], listener.calls);
    }

    [Fact]
    public void An_event_without_a_receiver_is_reported()
    {
        // The object has no component with such a method. The name is kept in the warning so that
        // the event can be traced back to its clip.
        var clip = new AnimationClip("lost") { length = 1f }.AddEvent(0.1f, "Nobody");
        Animate(new GameObject("quiet"), OneState(clip));
        Frames(2);
        Assert.True(_host.log.Contains(LogKind.Warning, "'Nobody'"));
    }

    [Fact]
    public void An_event_that_deactivates_its_object_ends_the_step()
    {
        var clip = new AnimationClip("end") { length = 1f }.AddEvent(0.1f, "Hide").AddEvent(0.15f, "Plain");
        var go = new GameObject("panel");
        var listener = go.AddComponent<Listener>();
        Animate(go, OneState(clip));

        // A single 0.2 s frame covers both events, at 0.1 and 0.15. Hide switches the object off
        // from inside the step, so Plain must not be delivered after it.
        Frames(1, 0.2f);

        Assert.False(go.activeSelf);
        Assert.Equal(["Hide"], listener.calls);
    }

    [Fact]
    public void Frozen_time_stops_scaled_animators_but_not_unscaled_ones()
    {
        var clip = new AnimationClip("slide").SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var controller = OneState(clip);
        var scaled = new GameObject("scaled");
        Animate(scaled, controller);
        var unscaled = new GameObject("unscaled");
        Animate(unscaled, controller).updateMode = AnimatorUpdateMode.UnscaledTime;

        Frames(2);
        // From here scaled time stands still while unscaled time goes on: three more frames leave
        // the first object at 0.2 and take the second to 0.5.
        Time.timeScale = 0f;
        Frames(3);
        Assert.Equal(0.2f, scaled.transform.localPosition.X, Tolerance);
        Assert.Equal(0.5f, unscaled.transform.localPosition.X, Tolerance);

        Time.timeScale = 0.5f;
        // At half scale two frames of 0.1 s are worth 0.1 s, which takes the scaled animator from
        // 0.2 to 0.3.
        Frames(2);
        Assert.Equal(0.3f, scaled.transform.localPosition.X, Tolerance);
    }

    [Fact]
    public void Animators_write_after_update_and_before_late_update()
    {
        var clip = new AnimationClip("step").SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var go = new GameObject("watched");
        var probe = go.AddComponent<PhaseProbe>();
        Animate(go, OneState(clip));

        Frames(3);

        // In the third frame Update still sees the pose written in the second, 0.2, and LateUpdate
        // sees the new one, 0.3. Code that corrects an animated pose therefore belongs in
        // LateUpdate, as a value set in Update is overwritten on animated members.
        Assert.Equal(0.2f, probe.seenInUpdate, Tolerance);
        Assert.Equal(0.3f, probe.seenInLateUpdate, Tolerance);
    }

    [Fact]
    public void Deactivating_resets_to_the_default_state_unless_asked_to_keep_it()
    {
        var controller = new AnimatorControllerBuilder("menu").Bool("open")
            .State("Closed").State("Open")
            .Transition("Closed", "Open").If("open")
            .Build();
        var forgets = new GameObject("forgets");
        var a = Animate(forgets, controller);
        var keeps = new GameObject("keeps");
        var b = Animate(keeps, controller);
        b.keepAnimatorStateOnDisable = true;
        a.SetBool("open", true);
        b.SetBool("open", true);
        Frames(1);

        // Off and on again with no frame between, so the reset has to come from the disabling or
        // enabling itself and not from a later step.
        forgets.SetActive(false);
        keeps.SetActive(false);
        forgets.SetActive(true);
        keeps.SetActive(true);

        Assert.True(a.IsInState("Closed"));
        // The reset covers parameters too. Had the flag survived, the next step would have opened
        // the menu again.
        Assert.False(a.GetBool("open"));
        Assert.True(b.IsInState("Open"));
        Assert.True(b.GetBool("open"));
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses()
    {
        var left = new AnimationClip("left").SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 0f));
        left.isLooping = true;
        var right = new AnimationClip("right").SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 10f));
        var controller = new AnimatorControllerBuilder("swing").Trigger("go")
            .State("Left", left).State("Right", right)
            .Transition("Left", "Right").If("go").Duration(0.4f)
            .Build();
        var go = new GameObject("swing");
        var animator = Animate(go, controller);
        // Lets the left pose play for a frame before the trigger is set, so the fade starts from a
        // running state.
        Frames(1);
        animator.SetTrigger("go");
        Frames(1); // the fade starts
        Frames(2); // halfway
        Assert.True(animator.isInTransition);
        // Two frames are 0.2 s of the 0.4 s fade, so the weight is 0.5 and x is midway between the
        // two constant poses, 0 and 10.
        Assert.Equal(5f, go.transform.localPosition.X, Tolerance);

        Frames(2);
        Assert.False(animator.isInTransition);
        Assert.Equal(10f, go.transform.localPosition.X, Tolerance);
    }

    [Fact]
    public void Stepping_by_hand_with_speed_zero_between_steps_follows_only_the_given_time()
    {
        var clip = new AnimationClip("fade").SetCurve("", typeof(Lamp), "brightness", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var go = new GameObject("fade");
        var lamp = go.AddComponent<Lamp>();
        var animator = Animate(go, OneState(clip));
        // At speed 0 the host's frames still reach the animator but add no time, so the caller
        // alone decides how far it moves.
        animator.speed = 0f;

        Frames(3);
        animator.speed = 1f;
        // Speed also scales a step made by hand, so it is raised to 1 just for this call. It has
        // to be 0 again before the next frame, or that frame would add its own 0.1 s to the 0.25.
        animator.Update(0.25f);
        animator.speed = 0f;
        Frames(3);

        Assert.Equal(0.25f, lamp.brightness, Tolerance);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo().normalizedTime, Tolerance);
    }

    [Fact]
    public void Copies_share_the_controller_and_animate_their_own_objects()
    {
        var clip = new AnimationClip("rise").SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var controller = new AnimatorControllerBuilder("key").Trigger("go").State("Idle").State("Rise", clip)
            .Transition("Idle", "Rise").If("go").Build();
        var template = new GameObject("key");
        var original = Animate(template, controller);
        original.updateMode = AnimatorUpdateMode.UnscaledTime;
        original.SetTrigger("go");
        // The first frame takes the transition and leaves Rise at 0; the second plays it to 0.1.
        Frames(2);

        var copy = EngineObject.Instantiate(template);
        // A copy takes over the settings, such as controller and update mode, but not the
        // progress: it starts in the default state although its template is already in Rise.
        var copied = copy.GetComponent<Animator>()!;
        Assert.Same(controller, copied.controller);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, copied.updateMode);
        Assert.True(copied.IsInState("Idle"));

        copied.SetTrigger("go");
        Frames(3);
        Assert.True(copied.IsInState("Rise"));
        // The copy spends the first of its three frames on the transition and plays two, reaching
        // 0.2. The template plays all three on top of its 0.1 and reaches 0.4, so the two advance
        // independently.
        Assert.Equal(0.2f, copy.transform.localPosition.Y, Tolerance);
        Assert.Equal(0.4f, template.transform.localPosition.Y, Tolerance);
    }

    [Fact]
    public void Missing_parameters_and_states_are_warnings_that_change_nothing()
    {
        var controller = new AnimatorControllerBuilder("hud").Bool("Paused").State("Idle").Build();
        var animator = Animate(new GameObject("hud"), controller);
        // The misspelling is deliberate. The calls below cover a name that does not exist, a Bool
        // used as a trigger, an unknown state and an unknown id; none of them may throw or alter
        // the animator.
        animator.SetBool("Pasued", true);
        animator.SetTrigger("Paused");
        animator.Play("Nowhere");
        animator.SetBool(Animator.StringToHash("Nope"), true);
        var empty = new GameObject("empty").AddComponent<Animator>();
        empty.SetTrigger("x");
        Frames(1);

        Assert.True(_host.log.Contains(LogKind.Warning, "no parameter 'Pasued'"));
        Assert.True(_host.log.Contains(LogKind.Warning, "parameter 'Paused' is not a Trigger"));
        Assert.True(_host.log.Contains(LogKind.Warning, "no state 'Nowhere'"));
        // A hash cannot be turned back into its name, so a call made by id can report only the
        // number.
        Assert.True(_host.log.Contains(LogKind.Warning, $"with id {Animator.StringToHash("Nope")}"));
        Assert.True(_host.log.Contains(LogKind.Warning, "'empty' has no controller"));
        Assert.True(animator.IsInState("Idle"));
        Assert.False(animator.GetBool("Paused"));
    }

    [Fact]
    public void A_member_that_throws_is_logged_and_the_other_animators_still_play()
    {
        // The broken animator is set up before the good one, so the second reaches 0.3 only if the
        // exception from the first does not end the system's pass over the animators.
        var bad = new AnimationClip("bad").SetCurve<Fragile>("", "level", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var good = new AnimationClip("good").SetCurve<Transform>("", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var broken = new GameObject("broken");
        broken.AddComponent<Fragile>();
        Animate(broken, OneState(bad));
        var fine = new GameObject("fine");
        Animate(fine, OneState(good));

        Frames(3);

        Assert.Contains(_host.log.entries, e => e.kind == LogKind.Exception && e.text.Contains("cracked") && e.stackTrace.Length > 0);
        Assert.Equal(0.3f, fine.transform.localPosition.X, Tolerance);
    }

    [Fact]
    public void Rebind_reaches_components_added_after_the_first_step()
    {
        var clip = new AnimationClip("late") { length = 1f, isLooping = true }.AddEvent(0.5f, "Plain");
        var go = new GameObject("late");
        var animator = Animate(go, OneState(clip));
        // The first step binds the animator to the components present at that time, so the
        // listener added after it is not heard until Rebind.
        Frames(1);
        var listener = go.AddComponent<Listener>();

        Frames(10); // passes 0.5 s: nobody was bound to hear it
        Assert.Empty(listener.calls);

        animator.Rebind();
        // The clip loops, so the event comes round again, and the listener must now be called
        // exactly once.
        Frames(10); // passes 1.5 s
        Assert.Equal(["Plain"], listener.calls);
    }

    [Fact]
    public void An_invalid_controller_is_an_error_and_the_animator_plays_nothing()
    {
        var controller = new AnimatorController("broken");
        controller.AddState("A").AddTransition(controller.AddState("B")).AddCondition(AnimatorConditionMode.If, 0f, "missing");
        var animator = Animate(new GameObject("door"), controller);

        Frames(2);
        // Called after the controller has been dropped, this must be harmless and must not add a
        // second error.
        animator.SetTrigger("missing");

        Assert.True(_host.log.Contains(LogKind.Error, "missing parameter 'missing'"));
        // Two frames and one error: a refused controller is cleared, not checked again on the next
        // frame, and the property then reads null.
        Assert.Single(_host.log.entries, e => e.kind == LogKind.Error);
        Assert.Null(animator.controller);
        Assert.False(animator.hasController);
    }

    [Fact]
    public void Destroyed_and_disabled_animators_leave_the_system()
    {
        var clip = new AnimationClip("spin").SetCurve("", typeof(Transform), "localAngle", AnimationCurve.Linear(0f, 0f, 1f, 100f));
        var controller = OneState(clip);
        var kept = new GameObject("kept");
        Animate(kept, controller);
        var gone = new GameObject("gone");
        Animate(gone, controller);
        var off = new GameObject("off");
        var offAnimator = Animate(off, controller);
        // All three objects play one frame first and reach 10 on a curve of 100 per second, so
        // later differences come only from leaving the system.
        Frames(1);

        EngineObject.Destroy(gone);
        offAnimator.enabled = false;
        Frames(2);

        var system = _host.GetSystem<AnimationSystem>()!;
        // The count covers animators that take part in frames: a disabled one leaves it just as a
        // destroyed one does. The disabled object keeps its last pose of 10, while the remaining
        // one goes on to 30.
        Assert.Equal(1, system.count);
        Assert.Equal(30f, kept.transform.localAngle, Tolerance);
        Assert.Equal(10f, off.transform.localAngle, Tolerance);
    }

    /// <summary>
    /// Offers fields of several types and one property as curve targets. The initial values differ
    /// from what the colour and number test expects, so that a curve which was not applied is
    /// noticed.
    /// </summary>
    private sealed class Lamp : Behaviour
    {
        public Color color = Color.white;
        public float brightness = 0f;
        public int frame = 0;
        public bool lit = true;

        public float tint { get; set; }
    }

    /// <summary>
    /// Writes down each call with the argument received, so one list checks the order, the number
    /// and the values of the calls. There is one method per supported kind of parameter.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<string> calls = [];

        public void Plain() => calls.Add("Plain");

        public void Count(int n) => calls.Add($"Count {n}");

        public void Say(string text) => calls.Add($"Say {text}");

        public void Toggle(bool on) => calls.Add($"Toggle {on}");

        public void Scale(float f) => calls.Add($"Scale {f}");

        public void Whole(AnimationEvent e) => calls.Add($"Whole {e.intParameter} at {e.time}");

        public void Explode() => calls.Add("Explode");

        /// <summary>
        /// The call is recorded before the object is switched off, so the log shows that the event
        /// arrived even though it ends the step.
        /// </summary>
        public void Hide()
        {
            calls.Add("Hide");
            gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Its member passes the check in SetCurve, being a writable float, and fails only when a value
    /// is written during play.
    /// </summary>
    private sealed class Fragile : Behaviour
    {
        public float level
        {
            get => 0f;
            set => throw new InvalidOperationException("cracked");
        }
    }

    /// <summary>
    /// Shares the method name Explode with Listener, so one event reaches both and only this
    /// receiver throws.
    /// </summary>
    private sealed class Bomb : Behaviour
    {
        public void Explode() => throw new InvalidOperationException("fuse");
    }

    /// <summary>
    /// Both fields are overwritten in each frame, so after a run they hold what the last frame saw
    /// before and after the animators wrote.
    /// </summary>
    private sealed class PhaseProbe : Behaviour
    {
        public float seenInUpdate;
        public float seenInLateUpdate;

        protected override void Update() => seenInUpdate = transform.localPosition.X;

        protected override void LateUpdate() => seenInLateUpdate = transform.localPosition.X;
    }
}
