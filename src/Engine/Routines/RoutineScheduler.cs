/*
 * Drives coroutine-style enumerators, holding one list of routines per phase. Start adds a routine
 * to its phase's list and advances it at once; after that, Run goes through the list of the phase
 * it is given and advances the routines whose wait is over. Advancing steps the innermost
 * enumerator on the routine's stack until a yield has to wait, and records that wait in the
 * routine for later runs to test. Waits for a fixed step or a frame's end are kept apart, and
 * resume at the end of the Physics or EndOfFrame run whatever the routine's own phase. Stopping
 * only marks a routine; Run drops the marked ones after its passes, so lists never shrink while
 * being walked.
 */
using System.Collections;

namespace Quibbet.Engine;

/// <summary>
/// Resumes routines in their phases (see <see cref="RoutinePhase"/>), in the order they were started.
/// Waits keep their deadline in the routine itself, so waiting allocates nothing.
/// </summary>
public sealed class RoutineScheduler
{
    /// <summary>Real seconds between two runs of the slow phase.</summary>
    public const float SlowPhaseInterval = 0.1f;

    /// <summary>Slack on wait deadlines, so sums of frame times that round just below a deadline still meet it.</summary>
    private const double WaitTolerance = 1e-6;

    private readonly EngineHost _host;
    /// <summary>
    /// Indexed by the phase cast to int, so the enum's values must run from 0 without gaps.
    /// </summary>
    private readonly List<Routine>[] _phases;
    /// <summary>
    /// Negative infinity lets the first slow run through whatever the clock reads.
    /// </summary>
    private double _lastSlowRun = double.NegativeInfinity;
    /// <summary>
    /// The phase being run, or null outside Run; Advance reads it to tell whether this step's or
    /// frame's resume point is already under way.
    /// </summary>
    private RoutinePhase? _running;

    internal RoutineScheduler(EngineHost host)
    {
        _host = host;
        _phases = new List<Routine>[Enum.GetValues<RoutinePhase>().Length];
        for (int i = 0; i < _phases.Length; i++)
        {
            _phases[i] = new List<Routine>();
        }
    }

    /// <summary>Number of running routines in all phases.</summary>
    public int count
    {
        get
        {
            int n = 0;
            foreach (var list in _phases)
            {
                foreach (var r in list)
                {
                    // Stopped routines stay listed until a Run removes them, so the list lengths
                    // would count too many.
                    n += r.isRunning ? 1 : 0;
                }
            }

            return n;
        }
    }

    /// <summary>Starts a routine and runs it up to its first yield.</summary>
    public Routine Start(IEnumerator routine, RoutinePhase phase = RoutinePhase.Frame, string? tag = null, Behaviour? owner = null)
    {
        var r = new Routine(phase, tag, owner);
        // isAttached is tested before gameObject is touched. A refused routine comes back already
        // stopped, so a caller that yields it does not wait.
        if (owner is not null && (!owner.isAttached || !owner.gameObject.activeInHierarchy || owner.isDestroyed))
        {
            Log.Error($"A routine could not be started because '{owner.name}' is inactive or destroyed.");
            r.Stop();
            return r;
        }

        r.stack.Push(routine);
        // Listed before its first step, so code in that step can already find it by tag, and
        // routines it starts in the same phase come after it.
        _phases[(int)phase].Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Stops every routine with this tag, in any phase; returns how many were stopped.</summary>
    public int Kill(string tag)
    {
        int stopped = 0;
        foreach (var list in _phases)
        {
            foreach (var r in list)
            {
                if (r.isRunning && r.tag == tag)
                {
                    r.Stop();
                    stopped++;
                }
            }
        }

        return stopped;
    }

    /// <summary>Whether a routine with this tag is running.</summary>
    public bool IsRunning(string tag)
    {
        foreach (var list in _phases)
        {
            foreach (var r in list)
            {
                if (r.isRunning && r.tag == tag)
                {
                    return true;
                }
            }
        }

        return false;
    }

    internal int Stop(Behaviour owner, string tag)
    {
        int stopped = 0;
        foreach (var list in _phases)
        {
            foreach (var r in list)
            {
                if (r.isRunning && r.owner == owner && r.tag == tag)
                {
                    r.Stop();
                    stopped++;
                }
            }
        }

        return stopped;
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        foreach (var list in _phases)
        {
            foreach (var r in list)
            {
                if (r.owner == owner)
                {
                    r.Stop();
                }
            }
        }
    }

    internal void StopOwnedBy(GameObject go)
    {
        foreach (var list in _phases)
        {
            foreach (var r in list)
            {
                // An owner that is no longer attached is passed over before its gameObject is
                // read.
                if (r.owner is not null && r.owner.isAttached && r.owner.gameObject == go)
                {
                    r.Stop();
                }
            }
        }
    }

    /// <summary>Resumes the routines of one phase whose waits are over.</summary>
    internal void Run(RoutinePhase phase)
    {
        if (phase == RoutinePhase.Slow)
        {
            // Missed intervals are not made up: after a run at 2.00, a call at 2.08 returns, one
            // at 2.13 runs, and the next is due from 2.23.
            if (_host.time.unscaledTimeExact - _lastSlowRun < SlowPhaseInterval)
            {
                return;
            }

            _lastSlowRun = _host.time.unscaledTimeExact;
        }

        _running = phase;
        try
        {
            var list = _phases[(int)phase];
            // The count is taken first because a resumed routine may start others, which append to
            // this list. Those have already run to their first yield and must not be resumed again
            // in this pass.
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var r = list[i];
                if (!r.isRunning || r.waitFixedStep != 0 || r.waitEndOfFrame != 0 || !WaitIsOver(r))
                {
                    continue;
                }

                Advance(r);
            }

            // Routines of any phase that waited for this fixed step or this frame's end resume here.
            if (phase == RoutinePhase.Physics)
            {
                ResumeFlagged(fixedStep: true);
            }
            else if (phase == RoutinePhase.EndOfFrame)
            {
                ResumeFlagged(fixedStep: false);
            }
        }
        finally
        {
            _running = null;
        }

        foreach (var each in _phases)
        {
            each.RemoveAll(static r => !r.isRunning);
        }
    }

    private void ResumeFlagged(bool fixedStep)
    {
        long step = _host.time.fixedStepCount;
        long frame = _host.time.frameCount;
        foreach (var list in _phases)
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var r = list[i];
                if (!r.isRunning)
                {
                    continue;
                }

                if (fixedStep && r.waitFixedStep != 0 && step >= r.waitFixedStep)
                {
                    // Cleared before advancing, since the routine may yield the same kind of wait
                    // again and clearing afterwards would erase it.
                    r.waitFixedStep = 0;
                    Advance(r);
                }
                else if (!fixedStep && r.waitEndOfFrame != 0 && frame >= r.waitEndOfFrame)
                {
                    r.waitEndOfFrame = 0;
                    Advance(r);
                }
            }
        }
    }

    private bool WaitIsOver(Routine r)
    {
        if (r.waitOn is not null)
        {
            if (r.waitOn.keepWaiting)
            {
                return false;
            }

            r.waitOn = null;
        }

        // With no deadline, waitUntil is negative infinity and this holds at once. Ten steps of
        // 0.1 add up to 0.9999999999999999, which still meets a deadline of 1.
        return ClockOf(r) >= r.waitUntil - WaitTolerance;
    }

    private double ClockOf(Routine r)
    {
        var t = _host.time;
        if (r.waitClock == Routine.WaitClock.Real)
        {
            return t.unscaledTimeExact;
        }

        return r.phase switch
        {
            RoutinePhase.RealTime or RoutinePhase.Slow => t.unscaledTimeExact,
            RoutinePhase.Physics => t.fixedTimeExact,
            _ => t.timeExact,
        };
    }

    /// <summary>Runs the routine until its next yield that waits, or its end.</summary>
    private void Advance(Routine r)
    {
        // Drops the previous deadline and clock, so a yield that sets neither resumes at the
        // phase's next run and WaitForSeconds is measured on the phase's clock.
        r.waitUntil = double.NegativeInfinity;
        r.waitClock = Routine.WaitClock.Phase;
        while (r.isRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
                // A failure in a nested enumerator ends the whole routine; the enclosing ones get
                // no chance to catch it.
                r.Stop();
                return;
            }

            // Stopping clears the stack, so the Pop below would throw on an empty one.
            if (!r.isRunning)
            {
                return; // stopped itself
            }

            if (!moved)
            {
                r.stack.Pop();
                continue; // the enclosing routine resumes at once
            }

            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    // Counted from the clock's present reading: 0.5 seconds yielded at 4.0 ends at
                    // 4.5. Zero or less is over by the phase's next run.
                    r.waitUntil = ClockOf(r) + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.waitClock = Routine.WaitClock.Real;
                    r.waitUntil = _host.time.unscaledTimeExact + w.seconds;
                    return;
                case WaitForFixedUpdate:
                    // Inside a step's FixedUpdate it resumes after that step's physics; anywhere else after the next step.
                    var time = _host.time;
                    bool inStepBeforePhysics = time.inFixedTimeStep && _running != RoutinePhase.Physics;
                    // With the count at 7, a yield before this step's physics targets 7, any other
                    // 8. Without the added 1, a yield during the physics run would be resumed
                    // again in that same run.
                    r.waitFixedStep = time.fixedStepCount + (inStepBeforePhysics ? 0 : 1);
                    return;
                case WaitForEndOfFrame:
                    // A yield during the end-of-frame run targets the next frame, otherwise the
                    // pass that follows would resume it at once.
                    r.waitEndOfFrame = _host.time.frameCount + (_running == RoutinePhase.EndOfFrame ? 1 : 0);
                    return;
                // The nested enumerator starts in this same call, and the outer one goes on once
                // it is popped, so nesting costs no extra run.
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case IRoutineWait wait:
                    // A wait that is already over, such as a finished Routine, lets the loop carry
                    // on without losing a run.
                    if (wait.keepWaiting)
                    {
                        r.waitOn = wait;
                        return;
                    }

                    continue;
                default:
                    return; // anything else waits for the next run
            }
        }

        if (r.stack.Count == 0)
        {
            // Marks the finished routine as not running, which releases routines waiting on it and
            // lets Run remove it.
            r.Stop();
        }
    }
}
