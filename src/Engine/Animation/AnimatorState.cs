namespace Quibbet.Engine.Animation;

/// <summary>
/// A state of an <see cref="AnimatorController"/>: a clip played at a speed, and the transitions
/// that leave it (checked in the order they were added).
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = [];

    internal AnimatorState(AnimatorController owner, string name, AnimationClip? motion)
    {
        this.owner = owner;
        this.name = name;
        nameHash = NameHash.Of(name);
        this.motion = motion;
    }

    /// <summary>The state's name.</summary>
    public string name { get; }

    /// <summary>The id of <see cref="name"/> (see <see cref="Animator.StringToHash"/>).</summary>
    public int nameHash { get; }

    /// <summary>The clip the state plays, or null for a state that animates nothing.</summary>
    public AnimationClip? motion
    {
        get;
        set => field = owner.Mutable(value);
    }

    /// <summary>Playback speed of the state, multiplied by the animator's speed.</summary>
    public float speed
    {
        get;
        set => field = owner.Mutable(value);
    } = 1f;

    /// <summary>The transitions out of this state, in the order they are checked.</summary>
    public IReadOnlyList<AnimatorStateTransition> transitions => _transitions;

    internal AnimatorController owner { get; }

    /// <summary>Adds a transition from this state to <paramref name="destination"/>.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        owner.ThrowIfFrozen();
        owner.CheckOwnState(destination);
        var transition = new AnimatorStateTransition(owner, destination);
        _transitions.Add(transition);
        return transition;
    }
}
