namespace Quibbet.Engine.Animation;

/// <summary>
/// A way out of a state (or out of any state) into <see cref="destinationState"/>. It is taken when
/// all its <see cref="conditions"/> hold and, with <see cref="hasExitTime"/>, once the state's
/// normalized time has reached <see cref="exitTime"/>. A transition with neither conditions nor
/// an exit time is never taken.
/// </summary>
/// <remarks>
/// Exit time is in normalized time of the source state (1 = one play of its clip). On a looping
/// state an exit time below 1 is met once per loop, in the frame that passes it; otherwise it is
/// met from the frame that reaches it on, so conditions that become true later still leave.
/// Taking the transition clears the triggers its conditions name.
/// </remarks>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = [];

    internal AnimatorStateTransition(AnimatorController owner, AnimatorState destination)
    {
        this.owner = owner;
        destinationState = destination;
    }

    /// <summary>The state the transition leads to.</summary>
    public AnimatorState destinationState { get; }

    /// <summary>The tests that must all hold.</summary>
    public IReadOnlyList<AnimatorCondition> conditions => _conditions;

    /// <summary>Whether the transition also waits for <see cref="exitTime"/>.</summary>
    public bool hasExitTime
    {
        get;
        set => field = owner.Mutable(value);
    }

    /// <summary>Normalized time of the source state at which the transition may be taken.</summary>
    public float exitTime
    {
        get;
        set => field = owner.Mutable(value);
    }

    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float duration
    {
        get;
        set => field = owner.Mutable(Math.Max(0f, value));
    }

    /// <summary>Normalized time at which the destination state starts.</summary>
    public float offset
    {
        get;
        set => field = owner.Mutable(value);
    }

    /// <summary>
    /// For transitions from any state: whether it may restart the state it leads to while that
    /// state is playing. Off by default, so a flag that holds does not restart its state every frame.
    /// </summary>
    public bool canTransitionToSelf
    {
        get;
        set => field = owner.Mutable(value);
    }

    internal AnimatorController owner { get; }

    /// <summary>Adds a condition on the parameter named <paramref name="parameter"/>.</summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        owner.ThrowIfFrozen();
        _conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        return this;
    }
}
