/*
 * Drives an AnimatorPlayback directly, without scene objects, and checks the state, time, blend
 * weight and events it reports. A test builds a controller, through the builder or by hand, wraps
 * it in a playback, sets parameters and moves time with Step, which calls Advance. Results are
 * read back from the current state info and, during a fade, from the next state info. Order
 * matters: a parameter change takes effect in the step that follows it, so tests set, step and
 * then assert. Event tests also pass an EventLog, which records function names in delivery order.
 */
using Quibbet.Engine.Animation;

namespace Quibbet.Engine.Tests.Animation;

/// <summary>The state machine on its own: transitions, exit times, cross-fades and clip events.</summary>
public class AnimatorPlaybackTests
{
    /// <summary>
    /// States are compared by name hash because that is what the state info reports. InlineData
    /// accepts only compile-time constants, so the theories pass a bool and pick between these
    /// hashes in the test body.
    /// </summary>
    private static readonly int Idle = Hash("Idle");
    private static readonly int Open = Hash("Open");
    private static readonly int Shock = Hash("Shock");

    private static int Hash(string name) => NameHash.Of(name);

    /// <summary>
    /// Length is set by hand because these clips carry no curves. It ties seconds to normalized
    /// time: 0.5 s into a 2 s clip is 0.25.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop = false) =>
        new(name) { length = length, isLooping = loop };

    /// <summary>
    /// The dt is the time of one step, not the total, so Step(p, 0.25f, 3) plays 0.75 s in three
    /// calls. Splitting the time matters, because transitions and events are worked out per step.
    /// With a null receiver the clip events go nowhere.
    /// </summary>
    private static void Step(AnimatorPlayback p, float dt, int steps = 1, IAnimationEventReceiver? receiver = null)
    {
        for (int i = 0; i < steps; i++)
        {
            p.Advance(dt, receiver);
        }
    }

    [Fact]
    public void Trigger_is_consumed_by_the_transition_it_fires()
    {
        var c = new AnimatorControllerBuilder("c").Trigger("open")
            .State("Idle", Clip("idle", 1f, loop: true)).State("Open", Clip("open", 1f))
            .Transition("Idle", "Open").If("open")
            .Build();
        var p = new AnimatorPlayback(c);
        // A step without the trigger comes first, to show that the transition does not fire on its
        // own.
        Step(p, 0.1f);
        Assert.Equal(Idle, p.GetCurrentStateInfo().shortNameHash);

        p.SetTrigger(Hash("open"), true);
        Step(p, 0.1f);
        Assert.Equal(Open, p.GetCurrentStateInfo().shortNameHash);
        // The step that takes an instant transition leaves the new state at its start; none of the
        // 0.1 s is spent on Open.
        Assert.Equal(0.0, p.GetCurrentStateInfo().normalizedTime, 5);
        p.GetBool(Hash("open"), out bool stillSet);
        Assert.False(stillSet);
    }

    [Fact]
    public void Trigger_stays_set_until_a_transition_uses_it()
    {
        var c = new AnimatorControllerBuilder("c").Trigger("go").Bool("ready")
            .State("Idle").State("Open")
            .Transition("Idle", "Open").If("go").If("ready")
            .Build();
        var p = new AnimatorPlayback(c);
        p.SetTrigger(Hash("go"), true);
        // Conditions on one transition must all hold. The trigger is set but the flag is off, so
        // three steps pass without a move, and none of them may clear the trigger, or the later
        // step could not fire.
        Step(p, 0.1f, 3);
        Assert.Equal(Idle, p.GetCurrentStateInfo().shortNameHash);

        p.SetBool(Hash("ready"), true);
        Step(p, 0.1f);
        Assert.Equal(Open, p.GetCurrentStateInfo().shortNameHash);
    }

    /// <summary>
    /// Thresholds are floats even for an Int parameter. The rows with 3 against 3 pin down the
    /// boundary: Greater and Less are strict, so an equal value does not pass either of them.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 2f, 3, true)]
    [InlineData(AnimatorConditionMode.Greater, 3f, 3, false)]
    [InlineData(AnimatorConditionMode.Less, 3f, 2, true)]
    [InlineData(AnimatorConditionMode.Less, 3f, 3, false)]
    [InlineData(AnimatorConditionMode.Equals, 3f, 3, true)]
    [InlineData(AnimatorConditionMode.Equals, 3f, 4, false)]
    [InlineData(AnimatorConditionMode.NotEqual, 3f, 4, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 3f, 3, false)]
    public void Int_conditions_compare_with_their_threshold(AnimatorConditionMode mode, float threshold, int value, bool taken)
    {
        var c = new AnimatorController("c");
        c.AddParameter("page", AnimatorControllerParameterType.Int);
        var idle = c.AddState("Idle");
        var open = c.AddState("Open");
        idle.AddTransition(open).AddCondition(mode, threshold, "page");
        var p = new AnimatorPlayback(c);

        // Checking for Done proves that the value was stored, so a row that expects to stay in
        // Idle cannot pass merely because the parameter was not found.
        Assert.Equal(AnimatorParameterResult.Done, p.SetInteger(Hash("page"), value));
        Step(p, 0.1f);
        Assert.Equal(taken ? Open : Idle, p.GetCurrentStateInfo().shortNameHash);
    }

    /// <summary>
    /// The values 0.25, 0.5 and 0.75 are exact in binary, so the row with 0.5 against 0.5 tests a
    /// true tie, free of rounding, and Less must reject it.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.75f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.25f, false)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.25f, true)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    public void Float_conditions_compare_with_their_threshold(AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        var c = new AnimatorController("c");
        c.AddParameter("speed", AnimatorControllerParameterType.Float);
        var idle = c.AddState("Idle");
        idle.AddTransition(c.AddState("Open")).AddCondition(mode, threshold, "speed");
        var p = new AnimatorPlayback(c);

        p.SetFloat(Hash("speed"), value);
        Step(p, 0.1f);
        Assert.Equal(taken ? Open : Idle, p.GetCurrentStateInfo().shortNameHash);
    }

    [Fact]
    public void Flag_opens_and_closes_a_modal()
    {
        var c = new AnimatorControllerBuilder("modal").Bool("shown")
            .State("Idle").State("Open")
            .Transition("Idle", "Open").If("shown")
            .Transition("Open", "Idle").IfNot("shown")
            .Build();
        var p = new AnimatorPlayback(c);
        p.SetBool(Hash("shown"), true);
        // One step would be enough to open. The two extra steps show that the modal stays open
        // while the flag holds, since the way back needs the flag to be off.
        Step(p, 0.1f, 3);
        Assert.Equal(Open, p.GetCurrentStateInfo().shortNameHash);

        p.SetBool(Hash("shown"), false);
        Step(p, 0.1f);
        Assert.Equal(Idle, p.GetCurrentStateInfo().shortNameHash);
    }

    [Fact]
    public void Exit_time_waits_for_the_clip_and_later_conditions_still_leave()
    {
        var c = new AnimatorControllerBuilder("c").Bool("go")
            .State("Idle", Clip("idle", 1f)).State("Open")
            .Transition("Idle", "Open").ExitTime(1f).If("go")
            .Build();
        var p = new AnimatorPlayback(c);
        p.SetBool(Hash("go"), true);
        // Three steps reach 0.75, short of the exit time of 1, so the transition waits although
        // its flag is already on.
        Step(p, 0.25f, 3);
        Assert.Equal(Idle, p.GetCurrentStateInfo().shortNameHash);

        p.SetBool(Hash("go"), false);
        Step(p, 0.25f, 2); // reaches 1.25 with the flag off: holds the end
        Assert.Equal(Idle, p.GetCurrentStateInfo().shortNameHash);
        // Normalized time keeps counting past 1 on a clip that does not loop, which is how the
        // playback can still tell that the exit time was passed.
        Assert.Equal(1.25f, p.GetCurrentStateInfo().normalizedTime, 4);

        p.SetBool(Hash("go"), true);
        // The time goes from 1.25 to 1.5 here. The exit point at 1 was crossed earlier, but
        // without looping it stays met, so the flag alone now decides.
        Step(p, 0.25f);
        Assert.Equal(Open, p.GetCurrentStateInfo().shortNameHash);
    }

    [Fact]
    public void Exit_time_on_a_looping_state_is_met_once_per_loop()
    {
        // On a looping state an exit time of 0.5 stands for 0.5, 1.5, 2.5 and so on, and it counts
        // only in the step that crosses one of those points. Passing it with the condition unmet
        // means waiting for the next loop.
        var c = new AnimatorControllerBuilder("c").Bool("go")
            .State("Idle", Clip("idle", 1f, loop: true)).State("Open")
            .Transition("Idle", "Open").ExitTime(0.5f).If("go")
            .Build();
        var p = new AnimatorPlayback(c);
        Step(p, 0.2f, 3); // 0.6: passed 0.5 with the flag off
        p.SetBool(Hash("go"), true);
        Step(p, 0.2f, 4); // 1.4: not yet at 1.5
        Assert.Equal(Idle, p.GetCurrentStateInfo().shortNameHash);

        Step(p, 0.2f); // 1.6 passes 1.5
        Assert.Equal(Open, p.GetCurrentStateInfo().shortNameHash);
    }

    [Fact]
    public void Exit_time_alone_chains_states_in_order()
    {
        // Exit times with no other condition work as a plain sequence. Each clip lasts 0.5 s, so A
        // gives way after about five steps of 0.1 s and B about five steps later; twelve steps
        // leave some room to reach C.
        var c = new AnimatorControllerBuilder("c")
            .State("A", Clip("a", 0.5f)).State("B", Clip("b", 0.5f)).State("C", Clip("c", 0.5f))
            .Transition("A", "B").ExitTime(1f)
            .Transition("B", "C").ExitTime(1f)
            .Build();
        var p = new AnimatorPlayback(c);
        var seen = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            p.Advance(0.1f, null);
            int s = p.GetCurrentStateInfo().shortNameHash;
            // Only changes of state are recorded, so the list shows the path taken and not how
            // long each state lasted.
            if (seen.Count == 0 || seen[^1] != s)
            {
                seen.Add(s);
            }
        }

        Assert.Equal(new[] { Hash("A"), Hash("B"), Hash("C") }, seen);
    }

    [Fact]
    public void Any_state_transitions_win_and_do_not_restart_their_own_state()
    {
        // Both flags are on while Idle plays, so its own transition to Open and the any-state one
        // to Shock are met in the same step. Shock must win.
        var c = new AnimatorControllerBuilder("c").Bool("shock").Bool("open")
            .State("Idle", Clip("idle", 1f)).State("Open").State("Shock", Clip("shock", 1f))
            .Transition("Idle", "Open").If("open")
            .AnyState("Shock").If("shock")
            .Build();
        var p = new AnimatorPlayback(c);
        p.SetBool(Hash("open"), true);
        p.SetBool(Hash("shock"), true);
        Step(p, 0.1f);
        Assert.Equal(Shock, p.GetCurrentStateInfo().shortNameHash);

        Step(p, 0.1f, 4); // the flag still holds: the state plays on
        // Shock was entered at 0 and then played four steps of 0.1 s. A restart on each step, with
        // the flag still on, would have left the time at 0 instead of 0.4.
        Assert.Equal(0.4f, p.GetCurrentStateInfo().normalizedTime, 4);
    }

    [Fact]
    public void Any_state_transition_to_self_restarts_when_allowed()
    {
        var c = new AnimatorControllerBuilder("c").Trigger("hit")
            .State("Shock", Clip("shock", 1f))
            .AnyState("Shock").If("hit").ToSelf()
            .Build();
        var p = new AnimatorPlayback(c);
        Step(p, 0.3f);
        p.SetTrigger(Hash("hit"), true);
        Step(p, 0.3f);
        // Without the restart the time would be 0.6 here, from two steps of 0.3 s.
        Assert.Equal(0f, p.GetCurrentStateInfo().normalizedTime, 4);
    }

    [Fact]
    public void Cross_fade_blends_for_its_duration_then_switches()
    {
        // Duration is in seconds and Offset is a fraction of the target clip, so Open starts at
        // 0.25 of 2 s, which is 0.5 s in.
        var c = new AnimatorControllerBuilder("c").Trigger("open")
            .State("Idle", Clip("idle", 1f, loop: true)).State("Open", Clip("open", 2f))
            .Transition("Idle", "Open").If("open").Duration(0.4f).Offset(0.25f)
            .Build();
        var p = new AnimatorPlayback(c);
        p.SetTrigger(Hash("open"), true);
        Step(p, 0.1f);
        Assert.True(p.isInTransition);
        // During a fade the old state remains the current one and the target is reported as the
        // next; they swap only when the fade ends.
        Assert.Equal(Idle, p.GetCurrentStateInfo().shortNameHash);
        Assert.Equal(Open, p.GetNextStateInfo().shortNameHash);
        Assert.Equal(0.25f, p.GetNextStateInfo().normalizedTime, 4);

        Step(p, 0.2f);
        // The step that started the fade added nothing to it, so 0.2 s of 0.4 s gives a weight of
        // 0.5.
        Assert.Equal(0.5f, p.transitionWeight, 4);
        Assert.Equal(0.2f + 0.5f, p.nextClipTime, 4); // offset 0.25 of 2 s, then 0.2 s played

        Step(p, 0.2f);
        Assert.False(p.isInTransition);
        Assert.Equal(Open, p.GetCurrentStateInfo().shortNameHash);
        // The target keeps the time it gained while fading: 0.5 s of offset plus 0.4 s played is
        // 0.9 s of 2 s, or 0.45. Restarting it at the switch would make the pose jump.
        Assert.Equal((0.5f + 0.4f) / 2f, p.GetCurrentStateInfo().normalizedTime, 4);
    }

    [Fact]
    public void Speeds_multiply_and_zero_speed_freezes_time_but_not_transitions()
    {
        var c = new AnimatorControllerBuilder("c").Trigger("open")
            .State("Idle", Clip("idle", 1f), speed: 0.5f).State("Open")
            .Transition("Idle", "Open").If("open")
            .Build();
        var p = new AnimatorPlayback(c) { speed = 2f };
        Step(p, 0.1f);
        // The state speed of 0.5 times the playback speed of 2 is 1, so a 0.1 s step moves a 1 s
        // clip by 0.1. The state info reports the product, not the state's own speed.
        Assert.Equal(0.1f, p.GetCurrentStateInfo().normalizedTime, 4);
        Assert.Equal(1f, p.GetCurrentStateInfo().speed, 4);

        p.speed = 0f;
        Step(p, 0.1f);
        Assert.Equal(0.1f, p.GetCurrentStateInfo().normalizedTime, 4);
        p.SetTrigger(Hash("open"), true);
        // Time is frozen at speed 0, yet conditions are still tested on each step, so a paused
        // animator can change state.
        Step(p, 0.1f);
        Assert.Equal(Open, p.GetCurrentStateInfo().shortNameHash);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_an_unknown_state_changes_nothing()
    {
        var c = new AnimatorControllerBuilder("c").State("Idle", Clip("idle", 1f)).State("Open", Clip("open", 2f)).Build();
        var p = new AnimatorPlayback(c);
        // The second argument is normalized time: 0.5 of the 2 s clip is 1 s.
        Assert.True(p.Play(Open, 0.5f));
        Assert.Equal(1f, p.currentClipTime, 4);

        Step(p, 0.2f);
        Assert.False(p.Play(Hash("Nowhere"), 0f));
        Assert.Equal(Open, p.GetCurrentStateInfo().shortNameHash);
        // The failed Play must leave both state and time alone: 1 s plus the 0.2 s step is 1.2 s
        // of 2 s, or 0.6.
        Assert.Equal(0.6f, p.GetCurrentStateInfo().normalizedTime, 4);
    }

    [Fact]
    public void Cross_fade_by_code_starts_at_the_offset_and_ends_after_its_duration()
    {
        var c = new AnimatorControllerBuilder("c").State("Idle", Clip("idle", 1f)).State("Open", Clip("open", 2f)).Build();
        var p = new AnimatorPlayback(c);
        Assert.True(p.CrossFadeInFixedTime(Open, 0.5f, 0.5f));
        // An unknown target returns false and must not cancel the fade started just above, which
        // the weight check below relies on.
        Assert.False(p.CrossFadeInFixedTime(Hash("Nowhere"), 0.5f, 0f));
        Step(p, 0.25f);
        Assert.Equal(0.5f, p.transitionWeight, 4);
        // The offset is a fraction of the target clip even here: 0.5 of 2 s is 1 s, plus 0.25 s
        // played. Read as seconds it would give 0.75.
        Assert.Equal(1.25f, p.nextClipTime, 4);
        Step(p, 0.25f);
        Assert.Equal(Open, p.GetCurrentStateInfo().shortNameHash);
        Assert.False(p.isInTransition);
    }

    [Fact]
    public void A_controller_without_states_plays_nothing()
    {
        var p = new AnimatorPlayback(new AnimatorController("empty"));
        Step(p, 0.1f);
        // With no states the playback must still accept steps. It answers with hash 0 and clip
        // index -1, so callers have to check the index before using it on a clip list.
        Assert.Equal(0, p.GetCurrentStateInfo().shortNameHash);
        Assert.Equal(-1, p.currentClip);
        Assert.False(p.Play(Idle, 0f));
    }

    [Fact]
    public void Parameters_report_missing_names_and_wrong_types()
    {
        var c = new AnimatorControllerBuilder("c").Trigger("t").Bool("b", true).Int("i", 4).Float("f", 1.5f).State("Idle").Build();
        var p = new AnimatorPlayback(c);
        // A setter never converts between types: a Bool write to a Trigger, a Float write to an
        // Int and a Trigger write to a Bool are all refused with WrongType, kept apart from an
        // unknown name.
        Assert.Equal(AnimatorParameterResult.Missing, p.SetBool(Hash("nope"), true));
        Assert.Equal(AnimatorParameterResult.WrongType, p.SetBool(Hash("t"), true));
        Assert.Equal(AnimatorParameterResult.WrongType, p.SetFloat(Hash("i"), 1f));
        Assert.Equal(AnimatorParameterResult.WrongType, p.SetTrigger(Hash("b"), true));

        p.GetBool(Hash("b"), out bool b);
        p.GetInteger(Hash("i"), out int i);
        p.GetFloat(Hash("f"), out float f);
        Assert.Equal((true, 4, 1.5f), (b, i, f));

        p.SetInteger(Hash("i"), 9);
        // Reset returns parameters to the defaults given to the controller, so the 9 is dropped
        // and the declared 4 comes back.
        p.Reset();
        p.GetInteger(Hash("i"), out i);
        Assert.Equal(4, i);
    }

    [Fact]
    public void Events_fire_once_each_in_time_order_on_a_clip_that_holds()
    {
        var clip = Clip("clip", 1f);
        // The events are added out of order on purpose, since delivery must follow their times.
        // Those at 0 and at the full length are the edge cases, as both lie on the ends of the
        // clip.
        clip.AddEvent(1f, "End").AddEvent(0f, "Start").AddEvent(0.5f, "Middle");
        var c = new AnimatorControllerBuilder("c").State("A", clip).Build();
        var p = new AnimatorPlayback(c);
        var log = new EventLog(p);
        // Eight steps run to 2 s, twice the clip length. The clip holds its end, so the later
        // steps must not fire End again.
        Step(p, 0.25f, 8, log);
        Assert.Equal(new[] { "Start", "Middle", "End" }, log.calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_event_at_the_clip_end_fires_once_when_an_exit_time_leaves_on_the_same_step(bool loop)
    {
        // The event, the clip end and the exit time all sit at 1. Steps of 0.25 add up exactly, so
        // the fourth step hits the three together; the event must be delivered although the state
        // is left in that same step, and not again afterwards.
        var clip = Clip("fade", 1f, loop);
        clip.AddEvent(1f, "End");
        var c = new AnimatorControllerBuilder("c")
            .State("A", clip).State("B")
            .Transition("A", "B").ExitTime(1f)
            .Build();
        var p = new AnimatorPlayback(c);
        var log = new EventLog(p);
        Step(p, 0.25f, 4, log); // lands exactly on 1.0 and leaves
        Assert.Equal(Hash("B"), p.GetCurrentStateInfo().shortNameHash);
        Step(p, 0.25f, 4, log);
        Assert.Equal(["End"], log.calls);
    }

    [Fact]
    public void Events_at_step_boundaries_fire_once_and_the_start_event_fires_again_after_a_replay()
    {
        var clip = Clip("clip", 1f);
        clip.AddEvent(0f, "Start").AddEvent(0.5f, "Middle");
        var c = new AnimatorControllerBuilder("c").State("A", clip).Build();
        var p = new AnimatorPlayback(c);
        var log = new EventLog(p);
        // A step that ends exactly on an event delivers it, and the step that begins there must
        // not deliver it a second time.
        Step(p, 0.25f, 2, log); // lands on 0.5
        Step(p, 0.25f, 4, log);
        // Playing the state again from 0 makes its start event due once more. The single step
        // after it reaches 0.25, so Middle is not due.
        p.Play(Hash("A"), 0f);
        Step(p, 0.25f, 1, log);
        Assert.Equal(["Start", "Middle", "Start"], log.calls);
    }

    [Fact]
    public void Events_of_a_looping_clip_fire_every_loop_and_a_hitch_fires_a_few_loops_only()
    {
        var clip = Clip("loop", 1f, loop: true);
        clip.AddEvent(0.5f, "Beat");
        var c = new AnimatorControllerBuilder("c").State("A", clip).Build();
        var p = new AnimatorPlayback(c);
        var log = new EventLog(p);
        Step(p, 0.3f, 10, log); // 3 s: beats at 0.5, 1.5, 2.5
        Assert.Equal(3, log.calls.Count);

        log.calls.Clear();
        p.Advance(100.6f, log); // to 103.6 s: a hundred beats passed
        // After a long hitch the number of loops whose events are delivered in one step is capped,
        // so a receiver is not flooded with calls.
        Assert.Equal(AnimatorPlayback.MaxEventLoopsPerStep, log.calls.Count);
    }

    [Fact]
    public void An_event_that_changes_state_stops_the_rest_of_the_step()
    {
        var clip = Clip("clip", 1f);
        clip.AddEvent(0.1f, "Jump").AddEvent(0.2f, "Late");
        var c = new AnimatorControllerBuilder("c").State("A", clip).State("B").Build();
        var p = new AnimatorPlayback(c);
        // The callback changes state from inside Advance. Both events fall within the one 0.5 s
        // step, so Late must be dropped once Jump has left state A, and B must not receive the
        // rest of the step.
        var log = new EventLog(p) { onJump = () => p.Play(Hash("B"), 0f) };
        Step(p, 0.5f, 1, log);
        Assert.Equal(new[] { "Jump" }, log.calls);
        Assert.Equal(Hash("B"), p.GetCurrentStateInfo().shortNameHash);
        Assert.Equal(0f, p.GetCurrentStateInfo().normalizedTime, 4);
    }

    [Fact]
    public void Events_of_both_clips_fire_during_a_cross_fade()
    {
        var from = Clip("from", 1f);
        from.AddEvent(0.95f, "FromEnd");
        var to = Clip("to", 1f);
        to.AddEvent(0.05f, "ToStart");
        var c = new AnimatorControllerBuilder("c")
            .State("A", from).State("B", to)
            .Transition("A", "B").ExitTime(0.9f).Duration(0.2f)
            .Build();
        var p = new AnimatorPlayback(c);
        var log = new EventLog(p);
        Step(p, 0.1f, 12, log);
        Assert.Equal(new[] { "FromEnd", "ToStart" }, log.calls);
    }

    [Theory]
    [InlineData("missing parameter")]
    [InlineData("wrong test")]
    [InlineData("duplicate state")]
    [InlineData("duplicate parameter")]
    public void Invalid_controllers_are_refused_with_the_reason(string fault)
    {
        var c = new AnimatorController("broken");
        c.AddParameter("flag", AnimatorControllerParameterType.Bool);
        var a = c.AddState("A");
        var b = c.AddState("B");
        // The unsuitable controllers are built without complaint, because the plain controller API
        // leaves these checks to Validate.
        switch (fault)
        {
            case "missing parameter":
                a.AddTransition(b).AddCondition(AnimatorConditionMode.If, 0f, "flga");
                break;
            case "wrong test":
                // Greater needs a number to compare, so it does not suit a Bool parameter.
                a.AddTransition(b).AddCondition(AnimatorConditionMode.Greater, 1f, "flag");
                break;
            case "duplicate state":
                c.AddState("A");
                break;
            case "duplicate parameter":
                c.AddParameter("flag", AnimatorControllerParameterType.Int);
                break;
        }

        var e = Assert.Throws<InvalidOperationException>(c.Validate);
        // The message carries the controller's name, so a log line shows which one to correct. A
        // refused controller stays unfrozen and can still be edited.
        Assert.Contains("broken", e.Message);
        Assert.False(c.isFrozen);
    }

    [Fact]
    public void A_controller_in_use_and_its_clips_can_no_longer_change()
    {
        var clip = Clip("clip", 1f);
        var c = new AnimatorControllerBuilder("c").State("A", clip).Build();
        // Playbacks can share one controller, so it is locked together with its states and clips
        // once in use; a later edit would otherwise reach every animator that plays it.
        _ = new AnimatorPlayback(c);
        Assert.Throws<InvalidOperationException>(() => c.AddState("B"));
        Assert.Throws<InvalidOperationException>(() => c.states[0].speed = 2f);
        Assert.Throws<InvalidOperationException>(() => clip.AddEvent(0f, "X"));
        Assert.Throws<InvalidOperationException>(() => clip.isLooping = true);
    }

    [Fact]
    public void Builder_names_the_mistake()
    {
        var builder = new AnimatorControllerBuilder("menu").State("Idle");
        // States must be declared before a transition names them. The builder refuses at the call
        // itself and quotes the missing name, instead of waiting for Build.
        Assert.Contains("'Open'", Assert.Throws<InvalidOperationException>(() => builder.Transition("Idle", "Open")).Message);
        // The failed call above added no transition, so there is none for this condition to belong
        // to.
        Assert.Throws<InvalidOperationException>(() => builder.If("x"));
        Assert.Throws<InvalidOperationException>(() => builder.State("Idle"));
    }

    [Fact]
    public void Ids_are_stable_and_distinct_for_the_game_names()
    {
        // Two of the names differ only in the case of the first letter, so ids must be
        // case-sensitive as well as free of collisions within this list.
        string[] names = ["Paused", "MarathonPaused", "ReplayPaused", "QuitLevel", "SoundSettings", "LevelComplete", "ShowRank", "showLevelSelect", "paused"];
        var ids = names.Select(NameHash.Of).ToArray();
        Assert.Equal(names.Length, ids.Distinct().Count());
        // The literal is larger than int.MaxValue, so this constant cast compiles only inside
        // unchecked, where it wraps to a negative int.
        Assert.Equal(unchecked((int)2166136261u), NameHash.Of(""));
        // Copying the characters gives a different string object, which shows that the id depends
        // on the text and not on the instance.
        Assert.Equal(NameHash.Of("Paused"), NameHash.Of(new string("Paused".ToCharArray())));
    }

    /// <summary>
    /// Records what the playback delivers. Events arrive as indices, so the log needs the playback
    /// to turn them back into names.
    /// </summary>
    private sealed class EventLog(AnimatorPlayback playback) : IAnimationEventReceiver
    {
        public readonly List<string> calls = [];
        public Action? onJump;

        /// <summary>
        /// The two indices are looked up in the compiled controller, first the clip and then the
        /// event within it. The same value is returned whether or not the callback changed state,
        /// so in the Jump test the playback has to notice the change itself.
        /// </summary>
        public bool Deliver(int clipIndex, int eventIndex)
        {
            string name = playback.compiled.clips[clipIndex].events[eventIndex].functionName;
            calls.Add(name);
            if (name == "Jump")
            {
                onJump?.Invoke();
            }

            return true;
        }
    }
}
