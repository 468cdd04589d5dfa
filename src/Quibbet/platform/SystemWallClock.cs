namespace Quibbet.Platform;

/// <summary>The computer's own calendar clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public long UtcNowMilliseconds() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
