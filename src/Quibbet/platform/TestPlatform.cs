namespace Quibbet.Platform;

/// <summary>
/// A platform for tests and tools: a data folder of the caller's choosing, a free-space figure
/// the caller sets, files that refuse to be read, a fixed device and a clock that moves only when told.
/// </summary>
public sealed class TestPlatform : IDeviceStorage, IDeviceInfo, IWallClock
{
    /// <summary>Free space reported when nothing else was set: plenty.</summary>
    public const long DefaultFreeMegabytes = 1 << 20;

    public TestPlatform(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        persistentDataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
    }

    public string persistentDataPath { get; }

    /// <summary>Whether saves wait for the disk (true, as on a player's machine); a throw-away folder may say false.</summary>
    public bool flushesToDisk { get; set; } = true;

    /// <summary>What <see cref="FreeMegabytes"/> answers.</summary>
    public long freeMegabytes { get; set; } = DefaultFreeMegabytes;

    /// <summary>How often the free space was asked for.</summary>
    public int freeSpaceQueries { get; private set; }

    public string deviceUniqueIdentifier { get; set; } = "test-device";

    public string deviceModel { get; set; } = "Test";

    /// <summary>What <see cref="UtcNowMilliseconds"/> answers.</summary>
    public long nowMilliseconds { get; set; } = 1_700_000_000_000;

    /// <summary>Milliseconds added to the clock after each reading, so that successive saves get new stamps.</summary>
    public long tickMilliseconds { get; set; } = 1;

    /// <summary>Files that refuse to be read, as a file without read permission does for a normal user.</summary>
    public HashSet<string> unreadableFiles { get; } = new(StringComparer.Ordinal);

    public Stream OpenRead(string path) => unreadableFiles.Contains(Path.GetFullPath(path))
        ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
        : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);

    public long FreeMegabytes()
    {
        freeSpaceQueries++;
        return freeMegabytes;
    }

    public long UtcNowMilliseconds()
    {
        long now = nowMilliseconds;
        nowMilliseconds += tickMilliseconds;
        return now;
    }
}
