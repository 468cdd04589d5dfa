namespace Quibbet.Engine;

/// <summary>Yield to wait this many real (unscaled) seconds, whatever the phase. Immutable: cache and reuse it.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
