namespace Quibbet.Platform;

/// <summary>Facts about the device the game runs on, for reports and the log.</summary>
public interface IDeviceInfo
{
    /// <summary>An identifier unique to this installation, stable across runs.</summary>
    string deviceUniqueIdentifier { get; }

    /// <summary>The device model; on the desktop, the operating system's name.</summary>
    string deviceModel { get; }
}
