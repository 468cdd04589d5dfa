namespace Quibbet.Engine;

/// <summary>Yield to wait while the condition is true (checked each run of the routine's phase).</summary>
public sealed class WaitWhile : IRoutineWait
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition) => _condition = condition;

    public bool keepWaiting => _condition();
}
