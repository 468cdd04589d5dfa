namespace Quibbet.Engine;

/// <summary>
/// Yield to wait this many seconds on the routine's phase clock (real time in the real-time and slow phases,
/// fixed time in the physics phase, scaled time otherwise). Immutable: cache and reuse it freely.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
