namespace Quibbet.Platform;

/// <summary>The desktop's storage: a data folder on disk and the free space of its file system.</summary>
public sealed class DesktopDeviceStorage : IDeviceStorage
{
    private const long BytesPerMegabyte = 1L << 20;

    /// <summary>
    /// Uses <paramref name="dataFolder"/> as the data folder, creating it when missing. A folder
    /// that cannot be created is logged; the game then runs on with its records in memory and
    /// every save reports its failure.
    /// </summary>
    public DesktopDeviceStorage(string dataFolder)
    {
        persistentDataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        try
        {
            Directory.CreateDirectory(persistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Quibbet.Engine.Log.Error($"The data folder {persistentDataPath} could not be created: {e.Message}");
        }
    }

    public string persistentDataPath { get; }

    public long FreeMegabytes()
    {
        try
        {
            return new DriveInfo(persistentDataPath).AvailableFreeSpace / BytesPerMegabyte;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }
}
