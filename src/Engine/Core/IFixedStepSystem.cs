namespace Quibbet.Engine;

/// <summary>A system stepped after every FixedUpdate pass (physics: step, then contact and trigger callbacks).</summary>
public interface IFixedStepSystem : IEngineSystem
{
    /// <summary>Advances by one fixed step of <paramref name="deltaTime"/> scaled seconds.</summary>
    void FixedStep(float deltaTime);

    /// <summary>Called once in a frame that runs fixed steps, before the first step's FixedUpdate.</summary>
    void BeforeFixedSteps()
    {
    }
}
