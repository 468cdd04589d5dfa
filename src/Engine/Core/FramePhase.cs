namespace Quibbet.Engine;

/// <summary>The parts of a frame a <see cref="FrameProfile"/> tells apart, in the order a frame runs them.</summary>
public enum FramePhase
{
    /// <summary>Input events and the input systems (UI event routing).</summary>
    Input,

    /// <summary>Pending <c>Start</c> calls.</summary>
    Starts,

    /// <summary><c>FixedUpdate</c> of every behaviour, each step.</summary>
    FixedUpdate,

    /// <summary>The fixed-step systems (the physics step, its contact and trigger callbacks).</summary>
    FixedSystems,

    /// <summary>Physics-phase routines, each step.</summary>
    PhysicsRoutines,

    /// <summary><c>Update</c> of every behaviour.</summary>
    Update,

    /// <summary>Frame-, real-time- and slow-phase routines.</summary>
    FrameRoutines,

    /// <summary>The frame systems (animators, audio, interpolation).</summary>
    FrameSystems,

    /// <summary><c>LateUpdate</c> and late-phase routines.</summary>
    Late,

    /// <summary>The render systems (draw list building), when frames are drawn.</summary>
    Render,

    /// <summary>End-of-frame routines and deferred destroys.</summary>
    EndOfFrame,

    /// <summary>Pending scene loads and unloads.</summary>
    SceneLoads,
}
