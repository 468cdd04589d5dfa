namespace Quibbet.Engine.Animation;

/// <summary>
/// The running state machine of one animator: parameter values, the current state and its time,
/// and the cross-fade in progress. It knows nothing of scene objects: the animator feeds it time,
/// receives its events and samples its clips.
/// </summary>
/// <remarks>
/// One step (<see cref="Advance"/>): the current state's time moves on by the step times both
/// speeds and the events it passes are delivered; during a cross-fade the destination does the
/// same and the fade completes once its duration has passed; otherwise transitions are checked
/// and at most one is taken. State time is kept in double precision so that a state looping for
/// hours still samples smoothly.
/// </remarks>
internal sealed class AnimatorPlayback
{
    /// <summary>Seconds one play of a state lasts when it has no clip or a clip of length 0.</summary>
    public const float EmptyStateLength = 1f;

    /// <summary>
    /// Most loops of a looping clip whose events one step delivers; a longer step (a hitch) skips
    /// the events of the earlier loops rather than firing them in a burst.
    /// </summary>
    public const int MaxEventLoopsPerStep = 4;

    private readonly AnimatorController.Compiled _c;
    private readonly float[] _floats;
    private readonly int[] _ints;
    private readonly bool[] _bools;
    private int _current = -1;
    private double _time;
    private double _lastExitCheck = double.NegativeInfinity;
    private bool _currentFresh;
    private int _next = -1;
    private double _nextTime;
    private bool _nextFresh;
    private float _elapsed;
    private float _duration;

    public AnimatorPlayback(AnimatorController controller)
    {
        this.controller = controller;
        _c = controller.GetCompiled();
        int n = _c.parameters.Length;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        Reset();
    }

    public AnimatorController controller { get; }

    /// <summary>Multiplies every state's speed.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Counts state entries (switches and cross-fade starts), so callers see a change.</summary>
    public int stateChanges { get; private set; }

    public int currentState => _current;

    public int nextState => _next;

    public bool isInTransition => _next >= 0;

    /// <summary>Weight of the destination during a cross-fade, 0 to 1.</summary>
    public float transitionWeight => _next < 0 ? 0f : Math.Clamp(_elapsed / _duration, 0f, 1f);

    /// <summary>Index (in the controller's clip list) of the current state's clip, or -1.</summary>
    public int currentClip => _current < 0 ? -1 : _c.states[_current].clip;

    /// <summary>Index of the cross-fade destination's clip, or -1.</summary>
    public int nextClip => _next < 0 ? -1 : _c.states[_next].clip;

    /// <summary>Time in the current state's clip, in seconds.</summary>
    public float currentClipTime => ClipTime(_current, _time);

    /// <summary>Time in the destination's clip, in seconds.</summary>
    public float nextClipTime => ClipTime(_next, _nextTime);

    internal AnimatorController.Compiled compiled => _c;

    /// <summary>Parameters to their starting values, the default state at its start.</summary>
    public void Reset()
    {
        for (int i = 0; i < _c.parameters.Length; i++)
        {
            var p = _c.parameters[i];
            _floats[i] = p.defaultFloat;
            _ints[i] = p.defaultInt;
            _bools[i] = p.defaultBool;
        }

        if (_c.defaultState >= 0)
        {
            Enter(_c.defaultState, 0.0);
        }
        else
        {
            _current = -1;
            _next = -1;
        }
    }

    /// <summary>Moves time on by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>) and runs the transitions.</summary>
    public void Advance(float deltaTime, IAnimationEventReceiver? receiver)
    {
        if (_current < 0)
        {
            return;
        }

        float step = deltaTime * speed;
        int changes = stateChanges;
        double from = _time;
        _time += step * _c.states[_current].state.speed;
        bool fresh = _currentFresh && _time > from;
        _currentFresh &= !fresh;
        if (!DeliverEvents(_current, from, _time, fresh, receiver, changes))
        {
            return;
        }

        if (_next >= 0)
        {
            double nextFrom = _nextTime;
            _nextTime += step * _c.states[_next].state.speed;
            bool nextFresh = _nextFresh && _nextTime > nextFrom;
            _nextFresh &= !nextFresh;
            if (!DeliverEvents(_next, nextFrom, _nextTime, nextFresh, receiver, changes))
            {
                return;
            }

            _elapsed += Math.Abs(step);
            if (_elapsed >= _duration)
            {
                int next = _next;
                _next = -1;
                _current = next;
                _time = _nextTime;
                _currentFresh = _nextFresh;
                _lastExitCheck = double.NegativeInfinity;
            }

            return;
        }

        CheckTransitions();
    }

    /// <summary>Switches to the state with id <paramref name="stateHash"/> at once; false if there is none.</summary>
    public bool Play(int stateHash, float normalizedTime)
    {
        if (!_c.stateByHash.TryGetValue(stateHash, out int s))
        {
            return false;
        }

        Enter(s, normalizedTime * Length(s));
        return true;
    }

    /// <summary>Cross-fades to the state with id <paramref name="stateHash"/> over <paramref name="duration"/> seconds.</summary>
    public bool CrossFadeInFixedTime(int stateHash, float duration, float normalizedOffset)
    {
        if (!_c.stateByHash.TryGetValue(stateHash, out int s))
        {
            return false;
        }

        StartTransition(s, normalizedOffset, duration);
        return true;
    }

    public AnimatorStateInfo GetCurrentStateInfo() => Info(_current, _time);

    public AnimatorStateInfo GetNextStateInfo() => Info(_next, _nextTime);

    public AnimatorParameterResult SetFloat(int id, float value)
    {
        var r = Find(id, AnimatorControllerParameterType.Float, out int i);
        if (r == AnimatorParameterResult.Done)
        {
            _floats[i] = value;
        }

        return r;
    }

    public AnimatorParameterResult SetInteger(int id, int value)
    {
        var r = Find(id, AnimatorControllerParameterType.Int, out int i);
        if (r == AnimatorParameterResult.Done)
        {
            _ints[i] = value;
        }

        return r;
    }

    public AnimatorParameterResult SetBool(int id, bool value)
    {
        var r = Find(id, AnimatorControllerParameterType.Bool, out int i);
        if (r == AnimatorParameterResult.Done)
        {
            _bools[i] = value;
        }

        return r;
    }

    public AnimatorParameterResult SetTrigger(int id, bool value)
    {
        var r = Find(id, AnimatorControllerParameterType.Trigger, out int i);
        if (r == AnimatorParameterResult.Done)
        {
            _bools[i] = value;
        }

        return r;
    }

    public AnimatorParameterResult GetFloat(int id, out float value)
    {
        var r = Find(id, AnimatorControllerParameterType.Float, out int i);
        value = r == AnimatorParameterResult.Done ? _floats[i] : 0f;
        return r;
    }

    public AnimatorParameterResult GetInteger(int id, out int value)
    {
        var r = Find(id, AnimatorControllerParameterType.Int, out int i);
        value = r == AnimatorParameterResult.Done ? _ints[i] : 0;
        return r;
    }

    /// <summary>Reads a bool, or whether a trigger is set.</summary>
    public AnimatorParameterResult GetBool(int id, out bool value)
    {
        value = false;
        if (!_c.parameterByHash.TryGetValue(id, out int i))
        {
            return AnimatorParameterResult.Missing;
        }

        var type = _c.parameters[i].type;
        if (type is not (AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger))
        {
            return AnimatorParameterResult.WrongType;
        }

        value = _bools[i];
        return AnimatorParameterResult.Done;
    }

    /// <summary>Name of the parameter with id <paramref name="id"/>, or null.</summary>
    public string? ParameterName(int id) =>
        _c.parameterByHash.TryGetValue(id, out int i) ? _c.parameters[i].name : null;

    private AnimatorParameterResult Find(int id, AnimatorControllerParameterType type, out int index)
    {
        if (!_c.parameterByHash.TryGetValue(id, out index))
        {
            return AnimatorParameterResult.Missing;
        }

        return _c.parameters[index].type == type ? AnimatorParameterResult.Done : AnimatorParameterResult.WrongType;
    }

    private void CheckTransitions()
    {
        double n = Normalized(_current, _time);
        bool looping = IsLooping(_current);
        int chosen = -1;
        for (int i = _c.anyStateStart; i < _c.anyStateStart + _c.anyStateCount; i++)
        {
            ref readonly var t = ref _c.transitions[i];
            if (t.destination == _current && !t.transition.canTransitionToSelf)
            {
                continue;
            }

            if (Passes(in t, n, looping))
            {
                chosen = i;
                break;
            }
        }

        if (chosen < 0)
        {
            ref readonly var s = ref _c.states[_current];
            for (int i = s.transitionStart; i < s.transitionStart + s.transitionCount; i++)
            {
                if (Passes(in _c.transitions[i], n, looping))
                {
                    chosen = i;
                    break;
                }
            }
        }

        _lastExitCheck = n;
        if (chosen >= 0)
        {
            Take(chosen);
        }
    }

    private bool Passes(in AnimatorController.CompiledTransition t, double normalized, bool looping)
    {
        var data = t.transition;
        if (!data.hasExitTime && t.conditionCount == 0)
        {
            return false;
        }

        if (data.hasExitTime && !ExitReached(data.exitTime, normalized, looping))
        {
            return false;
        }

        for (int i = t.conditionStart; i < t.conditionStart + t.conditionCount; i++)
        {
            if (!Holds(in _c.conditions[i]))
            {
                return false;
            }
        }

        return true;
    }

    private bool ExitReached(float exitTime, double normalized, bool looping)
    {
        if (!looping || exitTime >= 1f)
        {
            return normalized >= exitTime;
        }

        // Met once per loop: the latest k + exitTime at or before now must lie after the last check.
        double k = Math.Floor(normalized - exitTime);
        return k >= 0 && k + exitTime > _lastExitCheck;
    }

    private bool Holds(in AnimatorController.CompiledCondition c) => c.mode switch
    {
        AnimatorConditionMode.If => _bools[c.parameter],
        AnimatorConditionMode.IfNot => !_bools[c.parameter],
        AnimatorConditionMode.Greater => c.type == AnimatorControllerParameterType.Int
            ? _ints[c.parameter] > c.threshold
            : _floats[c.parameter] > c.threshold,
        AnimatorConditionMode.Less => c.type == AnimatorControllerParameterType.Int
            ? _ints[c.parameter] < c.threshold
            : _floats[c.parameter] < c.threshold,
        AnimatorConditionMode.Equals => _ints[c.parameter] == c.threshold,
        AnimatorConditionMode.NotEqual => _ints[c.parameter] != c.threshold,
        _ => false,
    };

    private void Take(int index)
    {
        ref readonly var t = ref _c.transitions[index];
        for (int i = t.conditionStart; i < t.conditionStart + t.conditionCount; i++)
        {
            ref readonly var c = ref _c.conditions[i];
            if (c.type == AnimatorControllerParameterType.Trigger && c.mode == AnimatorConditionMode.If)
            {
                _bools[c.parameter] = false;
            }
        }

        StartTransition(t.destination, t.transition.offset, t.transition.duration);
    }

    private void StartTransition(int destination, float normalizedOffset, float duration)
    {
        double start = normalizedOffset * Length(destination);
        if (duration <= 0f)
        {
            Enter(destination, start);
            return;
        }

        _next = destination;
        _nextTime = start;
        _nextFresh = true;
        _elapsed = 0f;
        _duration = duration;
        stateChanges++;
    }

    private void Enter(int state, double time)
    {
        _current = state;
        _time = time;
        _currentFresh = true;
        _next = -1;
        _lastExitCheck = double.NegativeInfinity;
        stateChanges++;
    }

    /// <summary>
    /// Delivers the events of <paramref name="state"/>'s clip whose times lie in (from, to] of
    /// state time, and at <paramref name="from"/> itself on the state's first step (so an event at
    /// 0 fires as the state starts, one at the clip's end as it ends, and none twice).
    /// </summary>
    private bool DeliverEvents(int state, double from, double to, bool first, IAnimationEventReceiver? receiver, int changesAtStart)
    {
        if (receiver == null || !(to > from))
        {
            return true;
        }

        int clipIndex = _c.states[state].clip;
        if (clipIndex < 0)
        {
            return true;
        }

        var clip = _c.clips[clipIndex];
        var events = clip.events;
        if (events.Count == 0)
        {
            return true;
        }

        double len = clip.length;
        if (!clip.isLooping || len <= 0)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = events[i].time;
                if ((at > from || (first && at == from)) && at <= to && !Fire(receiver, clipIndex, i, changesAtStart))
                {
                    return false;
                }
            }

            return true;
        }

        double firstLoop = Math.Floor(from / len);
        double lastLoop = Math.Floor(to / len);
        if (lastLoop - firstLoop >= MaxEventLoopsPerStep)
        {
            firstLoop = lastLoop - (MaxEventLoopsPerStep - 1);
            from = firstLoop * len;
            first = false;
        }

        for (double loop = firstLoop; loop <= lastLoop; loop++)
        {
            double a = from - (loop * len);
            double b = to - (loop * len);
            for (int i = 0; i < events.Count; i++)
            {
                double at = events[i].time;
                if (at > len)
                {
                    at -= Math.Floor(at / len) * len;
                }

                if ((at > a || (first && at == a)) && at <= b && !Fire(receiver, clipIndex, i, changesAtStart))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private bool Fire(IAnimationEventReceiver receiver, int clipIndex, int eventIndex, int changesAtStart) =>
        receiver.Deliver(clipIndex, eventIndex) && stateChanges == changesAtStart;

    private float Length(int state)
    {
        int clip = _c.states[state].clip;
        float len = clip < 0 ? 0f : _c.clips[clip].length;
        return len > 0f ? len : EmptyStateLength;
    }

    private bool IsLooping(int state)
    {
        int clip = _c.states[state].clip;
        return clip >= 0 && _c.clips[clip].isLooping;
    }

    private double Normalized(int state, double time) => time / Length(state);

    private float ClipTime(int state, double time)
    {
        if (state < 0)
        {
            return 0f;
        }

        int clip = _c.states[state].clip;
        return clip < 0 ? 0f : _c.clips[clip].LocalTime(time);
    }

    private AnimatorStateInfo Info(int state, double time)
    {
        if (state < 0)
        {
            return default;
        }

        ref readonly var s = ref _c.states[state];
        return new AnimatorStateInfo(s.state.nameHash, (float)Normalized(state, time), Length(state), s.state.speed * speed, IsLooping(state));
    }
}
