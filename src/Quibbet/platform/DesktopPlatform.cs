namespace Quibbet.Platform;

/// <summary>Installs the desktop's facilities for a data folder.</summary>
public static class DesktopPlatform
{
    /// <summary>Creates the data folder when missing and installs storage, device facts and clock for this thread.</summary>
    public static void Install(string dataFolder)
    {
        var storage = new DesktopDeviceStorage(dataFolder);
        GamePlatform.Install(storage, new DesktopDeviceInfo(storage.persistentDataPath), new SystemWallClock());
    }
}
