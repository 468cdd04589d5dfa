namespace Quibbet.Engine.Animation;

/// <summary>
/// Builds an <see cref="AnimatorController"/> in a few readable lines:
/// <code>
/// var controller = new AnimatorControllerBuilder("Fade")
///     .Trigger("fade")
///     .State("Open", openClip)
///     .State("Covering", coverClip)
///     .Transition("Open", "Covering").If("fade")
///     .Transition("Covering", "Open").ExitTime(1f).Duration(0.1f)
///     .Build();
/// </code>
/// Condition and timing calls apply to the transition added last. States must be added before the
/// transitions that name them; the first state is the default unless <see cref="DefaultState"/> says
/// otherwise. <see cref="Build"/> checks the result (see <see cref="AnimatorController.Validate"/>).
/// </summary>
public sealed class AnimatorControllerBuilder
{
    private readonly AnimatorController _controller;
    private AnimatorStateTransition? _transition;

    /// <summary>Starts a controller named <paramref name="name"/>.</summary>
    public AnimatorControllerBuilder(string name = "")
    {
        _controller = new AnimatorController(name);
    }

    /// <summary>Adds a trigger parameter.</summary>
    public AnimatorControllerBuilder Trigger(string name)
    {
        _controller.AddParameter(name, AnimatorControllerParameterType.Trigger);
        return this;
    }

    /// <summary>Adds a bool parameter (flag).</summary>
    public AnimatorControllerBuilder Bool(string name, bool value = false)
    {
        _controller.AddParameter(name, AnimatorControllerParameterType.Bool).defaultBool = value;
        return this;
    }

    /// <summary>Adds an int parameter.</summary>
    public AnimatorControllerBuilder Int(string name, int value = 0)
    {
        _controller.AddParameter(name, AnimatorControllerParameterType.Int).defaultInt = value;
        return this;
    }

    /// <summary>Adds a float parameter.</summary>
    public AnimatorControllerBuilder Float(string name, float value = 0f)
    {
        _controller.AddParameter(name, AnimatorControllerParameterType.Float).defaultFloat = value;
        return this;
    }

    /// <summary>Adds a state playing <paramref name="clip"/> (or nothing) at <paramref name="speed"/>.</summary>
    public AnimatorControllerBuilder State(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (_controller.FindState(name) != null)
        {
            throw new InvalidOperationException($"Animator controller '{_controller.name}' already has a state '{name}'.");
        }

        _controller.AddState(name, clip).speed = speed;
        _transition = null;
        return this;
    }

    /// <summary>Makes <paramref name="name"/> the state animators start in.</summary>
    public AnimatorControllerBuilder DefaultState(string name)
    {
        _controller.defaultState = StateNamed(name);
        return this;
    }

    /// <summary>Adds a transition from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public AnimatorControllerBuilder Transition(string from, string to)
    {
        _transition = StateNamed(from).AddTransition(StateNamed(to));
        return this;
    }

    /// <summary>Adds a transition from any state to <paramref name="to"/>.</summary>
    public AnimatorControllerBuilder AnyState(string to)
    {
        _transition = _controller.AddAnyStateTransition(StateNamed(to));
        return this;
    }

    /// <summary>The transition needs the bool <paramref name="parameter"/> true or the trigger set.</summary>
    public AnimatorControllerBuilder If(string parameter) => Condition(AnimatorConditionMode.If, 0f, parameter);

    /// <summary>The transition needs the bool <paramref name="parameter"/> false.</summary>
    public AnimatorControllerBuilder IfNot(string parameter) => Condition(AnimatorConditionMode.IfNot, 0f, parameter);

    /// <summary>The transition needs the int or float <paramref name="parameter"/> above <paramref name="threshold"/>.</summary>
    public AnimatorControllerBuilder Greater(string parameter, float threshold) => Condition(AnimatorConditionMode.Greater, threshold, parameter);

    /// <summary>The transition needs the int or float <paramref name="parameter"/> below <paramref name="threshold"/>.</summary>
    public AnimatorControllerBuilder Less(string parameter, float threshold) => Condition(AnimatorConditionMode.Less, threshold, parameter);

    /// <summary>The transition needs the int <paramref name="parameter"/> equal to <paramref name="value"/>.</summary>
    public AnimatorControllerBuilder IsEqual(string parameter, int value) => Condition(AnimatorConditionMode.Equals, value, parameter);

    /// <summary>The transition needs the int <paramref name="parameter"/> different from <paramref name="value"/>.</summary>
    public AnimatorControllerBuilder NotEqual(string parameter, int value) => Condition(AnimatorConditionMode.NotEqual, value, parameter);

    /// <summary>The transition waits until the state's normalized time reaches <paramref name="exitTime"/>.</summary>
    public AnimatorControllerBuilder ExitTime(float exitTime)
    {
        var t = Current();
        t.hasExitTime = true;
        t.exitTime = exitTime;
        return this;
    }

    /// <summary>The transition cross-fades over <paramref name="seconds"/> (0, the default, switches at once).</summary>
    public AnimatorControllerBuilder Duration(float seconds)
    {
        Current().duration = seconds;
        return this;
    }

    /// <summary>The destination starts at normalized time <paramref name="normalizedTime"/>.</summary>
    public AnimatorControllerBuilder Offset(float normalizedTime)
    {
        Current().offset = normalizedTime;
        return this;
    }

    /// <summary>An any-state transition may restart the state it leads to.</summary>
    public AnimatorControllerBuilder ToSelf()
    {
        Current().canTransitionToSelf = true;
        return this;
    }

    /// <summary>Checks and returns the controller, which is then read-only.</summary>
    public AnimatorController Build()
    {
        _controller.Validate();
        return _controller;
    }

    private AnimatorControllerBuilder Condition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        Current().AddCondition(mode, threshold, parameter);
        return this;
    }

    private AnimatorStateTransition Current() =>
        _transition ?? throw new InvalidOperationException("Add a transition (Transition or AnyState) before its conditions and timing.");

    private AnimatorState StateNamed(string name) =>
        _controller.FindState(name) ?? throw new InvalidOperationException($"Animator controller '{_controller.name}' has no state '{name}'; add it before naming it.");
}
