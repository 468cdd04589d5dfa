namespace Quibbet.Platform;

/// <summary>
/// The calendar clock, read only to stamp records with the moment they were saved. Game logic
/// takes its time from the engine, never from here.
/// </summary>
public interface IWallClock
{
    /// <summary>Milliseconds since 1 January 1970, UTC.</summary>
    long UtcNowMilliseconds();
}
