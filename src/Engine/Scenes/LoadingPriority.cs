namespace Quibbet.Engine;

/// <summary>
/// How much of a frame boundary background (asynchronous) scene loads may take: low lets one load
/// activate per frame, so a loading screen keeps drawing between them; the others activate every
/// load that is due. Synchronous loads are never held back.
/// </summary>
public enum LoadingPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
