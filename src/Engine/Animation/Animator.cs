namespace Quibbet.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: runs the state machine with the game's
/// parameters, writes the clips' curves to the object's and its children's components, and calls
/// the clips' events on the object's components.
/// </summary>
/// <remarks>
/// <para>The <see cref="AnimationSystem"/> advances every enabled animator on an active object once
/// a frame, after <c>Update</c> and the frame-phase routines and before <c>LateUpdate</c>, by the
/// scaled or unscaled frame time (<see cref="updateMode"/>). <see cref="Update(float)"/> advances
/// one by hand.</para>
/// <para>Parameters are addressed by ids from <see cref="StringToHash"/>, which callers compute once
/// and keep in statics; the string overloads hash on each call. A missing parameter or state, or
/// a parameter of another type, is a logged warning and changes nothing.</para>
/// <para>The animator binds on its first step: curves to members (by component type and member
/// name, through compiled accessors) and events to the methods of its object's components. Call
/// <see cref="Rebind"/> after adding components or children it should reach. What cannot be
/// bound is logged once and skipped.</para>
/// <para>Deactivating or disabling the animator puts it back to its default state and parameter
/// values (unless <see cref="keepAnimatorStateOnDisable"/>); values set while it is inactive are kept.</para>
/// </remarks>
public sealed class Animator : Behaviour, IAnimationEventReceiver
{
    private AnimatorController? _controller;
    private float _speed = 1f;

    [NonSerialized]
    private AnimatorPlayback? _playback;

    [NonSerialized]
    private AnimatorBinding? _binding;

    // The playback of the step delivering events, and whether the animator was live when it began.
    [NonSerialized]
    private AnimatorPlayback? _deliveringFor;

    [NonSerialized]
    private bool _liveAtStart;

    [NonSerialized]
    internal int systemIndex = -1;

    /// <summary>Which clock advances the animator.</summary>
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Whether the state and parameters survive disabling or deactivating the animator.</summary>
    public bool keepAnimatorStateOnDisable { get; set; }

    /// <summary>The controller played; setting another starts it from its default state.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value))
            {
                return;
            }

            _controller = value;
            _playback = null;
            _binding = null;
        }
    }

    /// <summary>Playback speed multiplying every state's speed (0 holds the pose).</summary>
    public float speed
    {
        get => _speed;
        set
        {
            _speed = value;
            if (_playback != null)
            {
                _playback.speed = value;
            }
        }
    }

    /// <summary>Whether a controller is set (and valid).</summary>
    public bool hasController => Playback() != null;

    /// <summary>Whether a cross-fade is running.</summary>
    public bool isInTransition => _playback?.isInTransition ?? false;

    /// <summary>The stable id of an animation name (state or parameter). Compute once, keep in a static.</summary>
    public static int StringToHash(string name) => NameHash.Of(name);

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(int id) => Report(Playback()?.SetTrigger(id, true), id, null, AnimatorControllerParameterType.Trigger);

    /// <inheritdoc cref="SetTrigger(int)"/>
    public void SetTrigger(string name) => Report(Playback()?.SetTrigger(NameHash.Of(name), true), 0, name, AnimatorControllerParameterType.Trigger);

    /// <summary>Clears a trigger that no transition used.</summary>
    public void ResetTrigger(int id) => Report(Playback()?.SetTrigger(id, false), id, null, AnimatorControllerParameterType.Trigger);

    /// <inheritdoc cref="ResetTrigger(int)"/>
    public void ResetTrigger(string name) => Report(Playback()?.SetTrigger(NameHash.Of(name), false), 0, name, AnimatorControllerParameterType.Trigger);

    /// <summary>Sets a flag.</summary>
    public void SetBool(int id, bool value) => Report(Playback()?.SetBool(id, value), id, null, AnimatorControllerParameterType.Bool);

    /// <inheritdoc cref="SetBool(int, bool)"/>
    public void SetBool(string name, bool value) => Report(Playback()?.SetBool(NameHash.Of(name), value), 0, name, AnimatorControllerParameterType.Bool);

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(int id, int value) => Report(Playback()?.SetInteger(id, value), id, null, AnimatorControllerParameterType.Int);

    /// <inheritdoc cref="SetInteger(int, int)"/>
    public void SetInteger(string name, int value) => Report(Playback()?.SetInteger(NameHash.Of(name), value), 0, name, AnimatorControllerParameterType.Int);

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(int id, float value) => Report(Playback()?.SetFloat(id, value), id, null, AnimatorControllerParameterType.Float);

    /// <inheritdoc cref="SetFloat(int, float)"/>
    public void SetFloat(string name, float value) => Report(Playback()?.SetFloat(NameHash.Of(name), value), 0, name, AnimatorControllerParameterType.Float);

    /// <summary>A flag's value, or whether a trigger is set; false if there is no such parameter.</summary>
    public bool GetBool(int id)
    {
        bool value = false;
        Report(Playback()?.GetBool(id, out value), id, null, AnimatorControllerParameterType.Bool);
        return value;
    }

    /// <inheritdoc cref="GetBool(int)"/>
    public bool GetBool(string name)
    {
        bool value = false;
        Report(Playback()?.GetBool(NameHash.Of(name), out value), 0, name, AnimatorControllerParameterType.Bool);
        return value;
    }

    /// <summary>An int parameter's value; 0 if there is no such parameter.</summary>
    public int GetInteger(int id)
    {
        int value = 0;
        Report(Playback()?.GetInteger(id, out value), id, null, AnimatorControllerParameterType.Int);
        return value;
    }

    /// <inheritdoc cref="GetInteger(int)"/>
    public int GetInteger(string name)
    {
        int value = 0;
        Report(Playback()?.GetInteger(NameHash.Of(name), out value), 0, name, AnimatorControllerParameterType.Int);
        return value;
    }

    /// <summary>A float parameter's value; 0 if there is no such parameter.</summary>
    public float GetFloat(int id)
    {
        float value = 0f;
        Report(Playback()?.GetFloat(id, out value), id, null, AnimatorControllerParameterType.Float);
        return value;
    }

    /// <inheritdoc cref="GetFloat(int)"/>
    public float GetFloat(string name)
    {
        float value = 0f;
        Report(Playback()?.GetFloat(NameHash.Of(name), out value), 0, name, AnimatorControllerParameterType.Float);
        return value;
    }

    /// <summary>Whether the controller has a state with id <paramref name="stateNameHash"/>.</summary>
    public bool HasState(int stateNameHash) => Playback()?.compiled.stateByHash.ContainsKey(stateNameHash) ?? false;

    /// <summary>
    /// Switches to a state at once, at <paramref name="normalizedTime"/> of its clip, ending any
    /// cross-fade. The pose follows at the next step.
    /// </summary>
    public void Play(int stateNameHash, float normalizedTime = 0f)
    {
        var p = Playback();
        if (p != null && !p.Play(stateNameHash, normalizedTime))
        {
            Log.Warning($"Animator on '{gameObject.name}': controller '{p.controller.name}' has no state with id {stateNameHash}.");
        }
    }

    /// <inheritdoc cref="Play(int, float)"/>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var p = Playback();
        if (p != null && !p.Play(NameHash.Of(stateName), normalizedTime))
        {
            Log.Warning($"Animator on '{gameObject.name}': controller '{p.controller.name}' has no state '{stateName}'.");
        }
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds, starting it at <paramref name="normalizedOffset"/>.</summary>
    public void CrossFadeInFixedTime(int stateNameHash, float duration, float normalizedOffset = 0f)
    {
        var p = Playback();
        if (p != null && !p.CrossFadeInFixedTime(stateNameHash, duration, normalizedOffset))
        {
            Log.Warning($"Animator on '{gameObject.name}': controller '{p.controller.name}' has no state with id {stateNameHash}.");
        }
    }

    /// <summary>The state playing (or the cross-fade's source).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo() => Playback()?.GetCurrentStateInfo() ?? default;

    /// <summary>The cross-fade's destination; empty (id 0) when none runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo() => Playback()?.GetNextStateInfo() ?? default;

    /// <summary>Whether the state playing is the one named <paramref name="stateName"/>.</summary>
    public bool IsInState(string stateName) => GetCurrentAnimatorStateInfo().IsName(stateName);

    /// <summary>
    /// Advances the animator by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>):
    /// state time, events, transitions, then the pose. The animation system calls this each frame;
    /// call it yourself to step an animator by hand (with speed 0 between calls, so the system's
    /// steps add nothing). A step of 0 re-applies the pose and takes transitions whose conditions hold.
    /// </summary>
    public void Update(float deltaTime)
    {
        var playback = Playback();
        if (playback == null || isDestroyed)
        {
            return;
        }

        var binding = _binding ??= Bind(playback);
        _deliveringFor = playback;
        _liveAtStart = isActiveAndEnabled;
        playback.Advance(deltaTime, this);
        if (ReferenceEquals(_playback, playback) && !isDestroyed)
        {
            binding.Apply(playback);
        }
    }

    /// <summary>Whether any clip of the controller has events, so that stepping the animator may call methods of its object.</summary>
    internal bool callsMethods => Playback() is { } p && p.compiled.callsMethods;

    /// <summary>Binds again: curves to members and events to methods (after adding components or children).</summary>
    public void Rebind() => _binding = null;

    bool IAnimationEventReceiver.Deliver(int clipIndex, int eventIndex)
    {
        _binding?.Deliver(clipIndex, eventIndex);

        // Stop this step's events if the call disabled, destroyed or re-targeted the animator.
        return !isDestroyed && !isDestroying && ReferenceEquals(_playback, _deliveringFor) && isActiveAndEnabled == _liveAtStart;
    }

    protected override void OnEnable()
    {
        gameObject.host.GetOrAddSystem(static h => new AnimationSystem(h)).Add(this);
    }

    protected override void OnDisable()
    {
        gameObject.host.GetSystem<AnimationSystem>()?.Remove(this);
        if (!keepAnimatorStateOnDisable)
        {
            _playback?.Reset();
        }
    }

    private AnimatorPlayback? Playback()
    {
        if (_playback != null || _controller == null)
        {
            return _playback;
        }

        try
        {
            _playback = new AnimatorPlayback(_controller) { speed = _speed };
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"Animator on '{NameForLog()}': {e.Message}");
            _controller = null;
        }

        return _playback;
    }

    private AnimatorBinding Bind(AnimatorPlayback playback)
    {
        var layout = AnimatorBindingLayout.For(playback.controller, out bool created);
        if (created)
        {
            foreach (var problem in layout.problems)
            {
                Log.Warning($"Animator controller '{playback.controller.name}': {problem}.");
            }
        }

        var problems = new List<string>();
        var binding = AnimatorBinding.Bind(this, playback.compiled, layout, problems);
        foreach (var problem in problems)
        {
            Log.Warning($"Animator on '{gameObject.name}': {problem}.");
        }

        return binding;
    }

    private void Report(AnimatorParameterResult? result, int id, string? name, AnimatorControllerParameterType wanted)
    {
        if (result == AnimatorParameterResult.Done)
        {
            return;
        }

        if (result == null)
        {
            Log.Warning($"Animator on '{NameForLog()}' has no controller.");
            return;
        }

        string label = name != null ? $"'{name}'" : (_playback!.ParameterName(id) is string known ? $"'{known}'" : $"with id {id}");
        Log.Warning(result == AnimatorParameterResult.Missing
            ? $"Animator on '{NameForLog()}': controller '{_playback!.controller.name}' has no parameter {label}."
            : $"Animator on '{NameForLog()}': parameter {label} is not a {wanted}.");
    }

    private string NameForLog() => isAttached ? gameObject.name : nameof(Animator);
}
