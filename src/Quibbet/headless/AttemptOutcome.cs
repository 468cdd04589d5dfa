namespace Quibbet.Headless;

/// <summary>How one headless attempt of a level ended.</summary>
public enum AttemptOutcome
{
    /// <summary>The ball crossed the finish line behind the open gate.</summary>
    Finished,

    /// <summary>The ball fell off the table or was electrocuted at the locked gate.</summary>
    Died,

    /// <summary>The step limit came first.</summary>
    TimedOut,

    /// <summary>The level never reached play (it did not load, or its countdown never ended).</summary>
    NotStarted,
}
