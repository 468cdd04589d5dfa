namespace Quibbet.Platform;

/// <summary>The device's storage as the game sees it: the app's own writable folder and how much room is left.</summary>
public interface IDeviceStorage
{
    /// <summary>Absolute path of the app's persistent data folder (no trailing separator). The folder exists.</summary>
    string persistentDataPath { get; }

    /// <summary>
    /// Free space, in whole megabytes (2^20 bytes), of the storage that holds the data folder.
    /// Answers 0 when it cannot be found out, so that nothing is written blindly.
    /// </summary>
    long FreeMegabytes();

    /// <summary>
    /// Opens a file of the data folder for reading. Throws as the file system does when the file
    /// cannot be opened (<see cref="UnauthorizedAccessException"/> for a file the player may not
    /// read, <see cref="IOException"/> for the rest).
    /// </summary>
    /// <summary>
    /// Whether records written to the data folder wait until their bytes are on the disk before
    /// they replace the old files (true: a power cut cannot leave an empty save). A data folder that
    /// is thrown away after use (a headless game's) need not wait.
    /// </summary>
    bool flushesToDisk => true;

    Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
}
