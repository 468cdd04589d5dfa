using System.Collections;

namespace Quibbet.Engine;

/// <summary>
/// A running routine: an <see cref="IEnumerator"/> resumed by the scheduler in one phase. Yield it from another
/// routine to wait until it ends.
/// </summary>
public sealed class Routine : IRoutineWait
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal double waitUntil = double.NegativeInfinity;
    internal WaitClock waitClock;
    internal IRoutineWait? waitOn;
    internal long waitFixedStep; // resume after this fixed step (0: not waiting)
    internal long waitEndOfFrame; // resume at the end of this frame (0: not waiting)

    internal Routine(RoutinePhase phase, string? tag, Behaviour? owner)
    {
        this.phase = phase;
        this.tag = tag;
        this.owner = owner;
    }

    /// <summary>The phase it is resumed in.</summary>
    public RoutinePhase phase { get; }

    /// <summary>The tag it is stopped by, or null.</summary>
    public string? tag { get; }

    /// <summary>The behaviour it belongs to, or null for a routine of the whole game.</summary>
    public Behaviour? owner { get; }

    /// <summary>Whether it is still running (not finished, stopped or failed).</summary>
    public bool isRunning { get; private set; } = true;

    bool IRoutineWait.keepWaiting => isRunning;

    /// <summary>Stops the routine; it is not resumed again.</summary>
    public void Stop()
    {
        isRunning = false;
        stack.Clear();
        waitOn = null;
    }

    internal enum WaitClock
    {
        Phase,
        Real,
    }
}
