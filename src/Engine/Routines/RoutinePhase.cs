namespace Quibbet.Engine;

/// <summary>The update phase a routine is resumed in, and the clock its waits use.</summary>
public enum RoutinePhase
{
    /// <summary>After Update, on scaled time.</summary>
    Frame,

    /// <summary>After each fixed step's physics, on fixed time.</summary>
    Physics,

    /// <summary>After LateUpdate, on scaled time.</summary>
    Late,

    /// <summary>A few times a second (see <see cref="RoutineScheduler.SlowPhaseInterval"/>), on real time.</summary>
    Slow,

    /// <summary>After the frame-phase routines, on real (unscaled) time: keeps moving while the game is frozen.</summary>
    RealTime,

    /// <summary>After rendering, on scaled time.</summary>
    EndOfFrame,
}
