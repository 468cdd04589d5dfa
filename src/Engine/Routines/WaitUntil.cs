namespace Quibbet.Engine;

/// <summary>Yield to wait until the condition is true (checked each run of the routine's phase).</summary>
public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    public bool keepWaiting => !_condition();
}
