using System.Collections;

namespace Quibbet.Engine;

/// <summary>The current host's routine scheduler, as the game calls it.</summary>
public static class Routines
{
    /// <summary>Starts a routine that belongs to no object (it runs until it ends or is killed).</summary>
    public static Routine Run(IEnumerator routine, RoutinePhase phase = RoutinePhase.Frame, string? tag = null) =>
        EngineHost.Current.routines.Start(routine, phase, tag);

    /// <summary>Stops every routine with this tag; returns how many were stopped.</summary>
    public static int Kill(string tag) => EngineHost.Current.routines.Kill(tag);

    /// <summary>Whether a routine with this tag is running.</summary>
    public static bool IsRunning(string tag) => EngineHost.Current.routines.IsRunning(tag);
}
