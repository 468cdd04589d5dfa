namespace Quibbet.Server.Tests;

/// <summary>A wall clock the test moves by hand (retry waits of the services client).</summary>
public sealed class FakeClock
{
    private long _now = 1_000_000;

    public long Now() => Interlocked.Read(ref _now);

    public void Advance(long ms) => Interlocked.Add(ref _now, ms);
}
