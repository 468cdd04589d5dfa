namespace Quibbet.Engine.Animation;

/// <summary>
/// The state machine an <see cref="Animator"/> runs: named parameters, states with clips, the
/// default state, and transitions out of each state and out of any state. A controller is plain
/// data shared by every animator that uses it; it is checked and becomes read-only when an
/// animator first uses it (see <see cref="Validate"/>). Build one in code with
/// <see cref="AnimatorControllerBuilder"/> or through the Add methods.
/// </summary>
/// <remarks>
/// Each frame an animator checks the transitions from any state first, then those of its current
/// state, in the order they were added, and takes the first whose conditions hold; no transition
/// is checked while a cross-fade runs.
/// </remarks>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = [];
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorStateTransition> _anyStateTransitions = [];
    private Compiled? _compiled;

    /// <summary>What the clips animate, worked out by the first animator that binds (see <see cref="AnimatorBindingLayout"/>).</summary>
    internal object? bindingLayout;

    /// <summary>An empty controller.</summary>
    public AnimatorController(string name = "")
    {
        this.name = name;
    }

    /// <summary>The controller's name (for logs).</summary>
    public string name { get; }

    /// <summary>The parameters, in the order added.</summary>
    public IReadOnlyList<AnimatorControllerParameter> parameters => _parameters;

    /// <summary>The states, in the order added.</summary>
    public IReadOnlyList<AnimatorState> states => _states;

    /// <summary>Transitions that may be taken from whichever state plays.</summary>
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => _anyStateTransitions;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? defaultState
    {
        get => field ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            ThrowIfFrozen();
            if (value != null)
            {
                CheckOwnState(value);
            }

            field = value;
        }
    }

    /// <summary>Whether an animator uses the controller, so that it can no longer change.</summary>
    public bool isFrozen => _compiled != null;

    /// <summary>Adds a parameter; its starting value is false / 0.</summary>
    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ThrowIfFrozen();
        var parameter = new AnimatorControllerParameter(name, type);
        _parameters.Add(parameter);
        return parameter;
    }

    /// <summary>Adds a state playing <paramref name="motion"/> (or nothing).</summary>
    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimatorState(this, name, motion);
        _states.Add(state);
        return state;
    }

    /// <summary>Adds a transition from any state to <paramref name="destination"/>.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ThrowIfFrozen();
        CheckOwnState(destination);
        var transition = new AnimatorStateTransition(this, destination);
        _anyStateTransitions.Add(transition);
        return transition;
    }

    /// <summary>The state named <paramref name="stateName"/>, or null.</summary>
    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in _states)
        {
            if (s.name == stateName)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>
    /// Checks the controller and makes it (and its clips) read-only. Animators call this when they
    /// first use the controller; call it yourself to find mistakes early.
    /// </summary>
    /// <exception cref="InvalidOperationException">
    /// Two parameters or two states share a name or an id, a condition names a missing parameter,
    /// or a condition's test does not suit its parameter's type.
    /// </exception>
    public void Validate() => _ = GetCompiled();

    internal T Mutable<T>(T value)
    {
        ThrowIfFrozen();
        return value;
    }

    internal void ThrowIfFrozen()
    {
        if (_compiled != null)
        {
            throw new InvalidOperationException($"Animator controller '{name}' is in use by animators and can no longer change; build a new controller instead.");
        }
    }

    internal void CheckOwnState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.owner != this)
        {
            throw new ArgumentException($"State '{state.name}' belongs to another controller.", nameof(state));
        }
    }

    internal Compiled GetCompiled() => _compiled ??= Compile();

    private Compiled Compile()
    {
        var paramIndex = new Dictionary<int, int>();
        for (int i = 0; i < _parameters.Count; i++)
        {
            var p = _parameters[i];
            if (!paramIndex.TryAdd(p.nameHash, i))
            {
                throw Invalid($"parameters '{_parameters[paramIndex[p.nameHash]].name}' and '{p.name}' have the same id");
            }
        }

        var stateIndex = new Dictionary<int, int>();
        var clips = new List<AnimationClip>();
        var states = new CompiledState[_states.Count];
        var transitions = new List<CompiledTransition>();
        var conditions = new List<CompiledCondition>();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!stateIndex.TryAdd(s.nameHash, i))
            {
                throw Invalid($"states '{_states[stateIndex[s.nameHash]].name}' and '{s.name}' have the same id");
            }
        }

        int anyStart = transitions.Count;
        foreach (var t in _anyStateTransitions)
        {
            transitions.Add(CompileTransition(t, "any state", stateIndex, paramIndex, conditions));
        }

        int anyCount = transitions.Count - anyStart;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            int clip = -1;
            if (s.motion != null)
            {
                clip = clips.IndexOf(s.motion);
                if (clip < 0)
                {
                    clip = clips.Count;
                    clips.Add(s.motion);
                }
            }

            int start = transitions.Count;
            foreach (var t in s.transitions)
            {
                transitions.Add(CompileTransition(t, $"state '{s.name}'", stateIndex, paramIndex, conditions));
            }

            states[i] = new CompiledState(s, clip, start, transitions.Count - start);
        }

        foreach (var clip in clips)
        {
            clip.Freeze();
        }

        var dflt = defaultState;
        return new Compiled(
            _parameters.ToArray(),
            paramIndex,
            states,
            stateIndex,
            transitions.ToArray(),
            conditions.ToArray(),
            anyStart,
            anyCount,
            clips.ToArray(),
            dflt == null ? -1 : stateIndex[dflt.nameHash],
            clips.Exists(c => c.events.Count > 0));
    }

    private CompiledTransition CompileTransition(
        AnimatorStateTransition t,
        string from,
        Dictionary<int, int> stateIndex,
        Dictionary<int, int> paramIndex,
        List<CompiledCondition> conditions)
    {
        int start = conditions.Count;
        foreach (var c in t.conditions)
        {
            if (!paramIndex.TryGetValue(NameHash.Of(c.parameter), out int p) || _parameters[p].name != c.parameter)
            {
                throw Invalid($"a transition from {from} to '{t.destinationState.name}' tests the missing parameter '{c.parameter}'");
            }

            var type = _parameters[p].type;
            bool fits = c.mode switch
            {
                AnimatorConditionMode.If or AnimatorConditionMode.IfNot =>
                    type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less =>
                    type is AnimatorControllerParameterType.Int or AnimatorControllerParameterType.Float,
                AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => type == AnimatorControllerParameterType.Int,
                _ => false,
            };
            if (!fits)
            {
                throw Invalid($"a transition from {from} to '{t.destinationState.name}' tests the {type} parameter '{c.parameter}' with {c.mode}");
            }

            conditions.Add(new CompiledCondition(p, type, c.mode, c.threshold));
        }

        return new CompiledTransition(t, stateIndex[t.destinationState.nameHash], start, conditions.Count - start);
    }

    private InvalidOperationException Invalid(string problem) => new($"Animator controller '{name}': {problem}.");

    /// <summary>The checked, index-based form the animators run.</summary>
    internal sealed record Compiled(
        AnimatorControllerParameter[] parameters,
        Dictionary<int, int> parameterByHash,
        CompiledState[] states,
        Dictionary<int, int> stateByHash,
        CompiledTransition[] transitions,
        CompiledCondition[] conditions,
        int anyStateStart,
        int anyStateCount,
        AnimationClip[] clips,
        int defaultState,
        bool callsMethods);

    internal readonly struct CompiledState(AnimatorState state, int clip, int transitionStart, int transitionCount)
    {
        public readonly AnimatorState state = state;
        public readonly int clip = clip;
        public readonly int transitionStart = transitionStart;
        public readonly int transitionCount = transitionCount;
    }

    internal readonly struct CompiledTransition(AnimatorStateTransition transition, int destination, int conditionStart, int conditionCount)
    {
        public readonly AnimatorStateTransition transition = transition;
        public readonly int destination = destination;
        public readonly int conditionStart = conditionStart;
        public readonly int conditionCount = conditionCount;
    }

    internal readonly struct CompiledCondition(int parameter, AnimatorControllerParameterType type, AnimatorConditionMode mode, float threshold)
    {
        public readonly int parameter = parameter;
        public readonly AnimatorControllerParameterType type = type;
        public readonly AnimatorConditionMode mode = mode;
        public readonly float threshold = threshold;
    }
}
