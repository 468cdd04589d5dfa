namespace Quibbet.Server.Simulation;

/// <summary>How a re-simulated attempt ended.</summary>
public enum AttemptEnd
{
    /// <summary>The ball crossed the finish line.</summary>
    Finished,

    /// <summary>The ball fell or was electrocuted.</summary>
    Died,

    /// <summary>The attempt ran all its steps without either (a restart, or a run that never ends).</summary>
    StillRolling,

    /// <summary>The level could not be played at all.</summary>
    NotStarted,
}
