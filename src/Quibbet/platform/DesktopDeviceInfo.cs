using System.Runtime.InteropServices;

namespace Quibbet.Platform;

/// <summary>
/// The desktop's device facts: a random identifier made on the first run and kept in the data
/// folder, and the operating system's name as the model.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    /// <summary>Name of the file in the data folder that keeps the identifier.</summary>
    public const string IdFileName = "device_id";

    public DesktopDeviceInfo(string dataFolder)
    {
        deviceUniqueIdentifier = LoadOrCreateId(Path.Combine(dataFolder, IdFileName));
        deviceModel = RuntimeInformation.OSDescription;
    }

    public string deviceUniqueIdentifier { get; }

    public string deviceModel { get; }

    private static string LoadOrCreateId(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                string kept = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(kept, "N", out _))
                {
                    return kept;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable identifier file is replaced below.
        }

        string id = Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a writable folder the identifier lasts for this run only.
        }

        return id;
    }
}
