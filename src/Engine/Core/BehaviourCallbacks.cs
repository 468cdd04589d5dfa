namespace Quibbet.Engine;

/// <summary>Which of the per-frame callbacks a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Application = 8,

    /// <summary>The type only presents (<see cref="PresentationAttribute"/>): no per-frame calls in a host that does not present.</summary>
    Presentation = 16,
}
