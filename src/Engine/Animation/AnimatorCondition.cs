namespace Quibbet.Engine.Animation;

/// <summary>One test a transition makes on a parameter; a transition needs all of its conditions.</summary>
public readonly struct AnimatorCondition
{
    /// <summary>A condition on the parameter named <paramref name="parameter"/>.</summary>
    public AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        this.mode = mode;
        this.threshold = threshold;
        this.parameter = parameter;
    }

    /// <summary>How the parameter is tested.</summary>
    public AnimatorConditionMode mode { get; }

    /// <summary>The value compared against (ignored by If / IfNot).</summary>
    public float threshold { get; }

    /// <summary>The parameter's name.</summary>
    public string parameter { get; }
}
