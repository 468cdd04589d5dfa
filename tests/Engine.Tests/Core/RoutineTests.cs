/*
 * Checks when routines started on a component are stepped, how they wait, and what ends them. The
 * constructor hands the test's journal to the owner component, so the iterators and the owner's
 * own callbacks write to one list whose order the tests compare. Starting a routine runs it up to
 * its first yield at once; later steps come from Frame or host.Tick. A helper that logs before its
 * yield therefore leaves an entry at the start, while one that logs after it stays silent until a
 * frame runs.
 */
using System.Collections;

namespace Quibbet.Engine.Tests.Core;

public sealed class RoutineTests : HostFixture
{
    private readonly List<string> _journal = new();
    private readonly Owner _owner;

    public RoutineTests()
    {
        _owner = new GameObject("owner").AddComponent<Owner>();
        _owner.journal = _journal;
    }

    [Fact]
    public void Phases_run_in_frame_order()
    {
        foreach (var phase in Enum.GetValues<RoutinePhase>())
        {
            // One endless routine per phase, labelled with the phase's own name, so the journal
            // shows where in the frame each phase falls.
            _owner.StartRoutine(Each(phase.ToString()), phase);
        }

        _journal.Clear(); // the first step ran at once when started
        _owner.logFrame = true;
        // With the fixed step as long as the frame, the tick holds exactly one physics step and
        // "Physics" is logged once. "Update" and "LateUpdate" in the expected list come from the
        // owner's callbacks, not from routines.
        host.time.fixedDeltaTime = 1f / 60f;
        host.Tick(1.0 / 60.0);
        Assert.Equal(new[] { "Physics", "Update", "Frame", "RealTime", "Slow", "LateUpdate", "Late", "EndOfFrame" }, _journal);
    }

    [Fact]
    public void Waits_use_the_phase_clock()
    {
        // Scaled time stands still here while real time runs on. Forty frames of 1/60 s make about
        // 0.67 s, enough for either real-time wait of 0.5 s but no progress for the scaled one,
        // which ends only after the scale is back at 1.
        host.time.timeScale = 0f;
        _owner.StartRoutine(WaitThenLog("scaled", new WaitForSeconds(0.5f)), RoutinePhase.Frame);
        _owner.StartRoutine(WaitThenLog("real-time phase", new WaitForSeconds(0.5f)), RoutinePhase.RealTime);
        _owner.StartRoutine(WaitThenLog("realtime wait", new WaitForSecondsRealtime(0.5f)), RoutinePhase.Frame);
        Frame(40);
        Assert.Equal(new[] { "real-time phase", "realtime wait" }, Sorted(_journal));
        host.time.timeScale = 1f;
        Frame(40);
        Assert.Contains("scaled", _journal);
    }

    [Fact]
    public void A_wait_of_half_a_second_ends_in_the_right_frame()
    {
        _owner.StartRoutine(WaitThenLog("done", new WaitForSeconds(0.5f)));
        // 29 frames make 0.483 s, just short of the wait; the 30th reaches 0.5 s. Rounding error
        // in the summed time must not push the end to frame 31.
        Frame(29);
        Assert.Empty(_journal);
        Frame(1);
        Assert.Equal(new[] { "done" }, _journal);
    }

    [Fact]
    public void Killing_a_tag_stops_only_those_routines()
    {
        _owner.StartRoutine(Forever("a"), tag: "irisWipe");
        // The same tag in another phase: Kill has to search across phases to return 2.
        _owner.StartRoutine(Forever("b"), RoutinePhase.RealTime, "irisWipe");
        _owner.StartRoutine(Forever("c"), tag: "other");
        Assert.Equal(2, Routines.Kill("irisWipe"));
        _journal.Clear();
        Frame();
        Assert.Equal(new[] { "c" }, _journal);
        Assert.False(Routines.IsRunning("irisWipe"));
        Assert.True(Routines.IsRunning("other"));
    }

    [Fact]
    public void Deactivating_the_owner_ends_its_routines_but_disabling_does_not()
    {
        _owner.StartRoutine(Forever("x"));
        // A disabled owner gets no callbacks of its own, yet its routine must go on logging.
        _owner.enabled = false;
        _journal.Clear();
        Frame();
        Assert.Equal(new[] { "x" }, _journal);
        _owner.gameObject.SetActive(false);
        // Reactivating before the frame shows that the routine was ended rather than paused: a
        // paused one would log "x" again.
        _owner.gameObject.SetActive(true);
        _journal.Clear();
        Frame();
        Assert.Empty(_journal);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        // The inner wait of 0.1 s takes about six frames, while the nested routine needs a single
        // yield, so the nested entries come first. Ten frames cover both, and "after-inner" must
        // follow "inner" because its routine waits on that handle.
        var inner = _owner.StartRoutine(WaitThenLog("inner", new WaitForSeconds(0.1f)));
        _owner.StartRoutine(WaitForRoutine(inner));
        _owner.StartRoutine(Outer());
        Frame(10);
        Assert.Equal(new[] { "nested-start", "nested-end", "outer-after", "inner", "after-inner" }, _journal);
    }

    [Fact]
    public void Wait_until_and_fixed_update_and_end_of_frame()
    {
        bool flag = false;
        _owner.StartRoutine(Until(() => flag));
        _owner.StartRoutine(FixedThenLog());
        _owner.StartRoutine(EndOfFrameThenLog());
        // At scale 0 the tick owes no physics step and the flag is still false, so just the
        // end-of-frame wait can finish.
        host.time.timeScale = 0f;
        host.Tick(1.0 / 60.0);
        Assert.Equal(new[] { "end-of-frame" }, _journal);
        flag = true;
        host.time.timeScale = 1f;
        // 0.02 s is one whole fixed step, so both remaining waits end in this tick, the physics
        // one first because fixed steps precede the frame's update.
        host.Tick(0.02);
        Assert.Equal(new[] { "end-of-frame", "after-fixed", "until" }, _journal);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends()
    {
        _owner.StartRoutine(Throws());
        Frame(3);
        Assert.True(host.log.Contains(LogKind.Exception, "routine failed"));
        Assert.Equal(0, host.routines.count);
    }

    [Fact]
    public void Waiting_allocates_nothing_per_frame()
    {
        // The wait is far longer than the 110 frames run here, so the routine is still waiting
        // throughout the measurement.
        var wait = new WaitForSeconds(100f);
        _owner.StartRoutine(Hold(wait));
        _owner.StartRoutine(Forever("f"), RoutinePhase.RealTime);
        Frame(10);
        // Growing the list would count as an allocation. The capacity is reserved before
        // measuring, and Forever stops adding at 900 entries, below it.
        _journal.Capacity = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static List<string> Sorted(List<string> list)
    {
        // Sorts a copy, leaving the journal in the order it was written. Used where two routines
        // may end in the same frame and their order doesn't matter.
        var copy = new List<string>(list);
        copy.Sort(StringComparer.Ordinal);
        return copy;
    }

    private IEnumerator Each(string label)
    {
        while (true)
        {
            // Logs before yielding, so the first entry appears as soon as the routine starts.
            _journal.Add(label);
            yield return null;
        }
    }

    private IEnumerator Forever(string label)
    {
        while (true)
        {
            // Yields before logging, so starting it adds nothing and each later step adds one
            // entry.
            yield return null;
            if (_journal.Count < 900)
            {
                _journal.Add(label);
            }
        }
    }

    private static IEnumerator Hold(object wait)
    {
        while (true)
        {
            // Hands back the same wait object each time, so the iterator itself creates nothing.
            yield return wait;
        }
    }

    private IEnumerator WaitThenLog(string label, object wait)
    {
        yield return wait;
        _journal.Add(label);
    }

    private IEnumerator WaitForRoutine(Routine other)
    {
        yield return other;
        _journal.Add("after-inner");
    }

    private IEnumerator Outer()
    {
        yield return Nested();
        _journal.Add("outer-after");
    }

    private IEnumerator Nested()
    {
        _journal.Add("nested-start");
        yield return null;
        _journal.Add("nested-end");
    }

    private IEnumerator Until(Func<bool> condition)
    {
        yield return new WaitUntil(condition);
        _journal.Add("until");
    }

    private IEnumerator FixedThenLog()
    {
        yield return WaitForFixedUpdate.Instance;
        _journal.Add("after-fixed");
    }

    private IEnumerator EndOfFrameThenLog()
    {
        yield return WaitForEndOfFrame.Instance;
        _journal.Add("end-of-frame");
    }

    private static IEnumerator Throws()
    {
        // The yield moves the exception out of StartRoutine and into a frame, where the host has
        // to catch it.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    private sealed class Owner : Behaviour
    {
        public List<string> journal = new();
        /// <summary>
        /// Off by default, so the owner's callbacks don't mix entries into the journals of tests
        /// that look at routines alone.
        /// </summary>
        public bool logFrame;

        protected override void Update()
        {
            if (logFrame)
            {
                journal.Add("Update");
            }
        }

        protected override void LateUpdate()
        {
            if (logFrame)
            {
                journal.Add("LateUpdate");
            }
        }
    }
}
