using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quibbet.Engine;
using Quibbet.Progress;

namespace Quibbet.Services;

/// <summary>
/// Reads and writes the service files in the data folder the way saves are written: the bytes go
/// to a temporary file flushed to the disk, which then replaces the file while the previous one
/// becomes the backup; reading falls back to the backup. Errors are logged and never thrown.
/// </summary>
public static class ServiceFiles
{
    /// <summary>Name of the outbox file in the data folder.</summary>
    public const string OutboxName = "outbox.json";

    /// <summary>Name of the profile file in the data folder.</summary>
    public const string ProfileName = "services.json";

    /// <summary>Ending of a file's backup.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>Largest service file read, in bytes.</summary>
    public const long MaxBytes = 32L << 20;

    /// <summary>Reads a file (or its backup); null when neither holds a readable record.</summary>
    public static T? Read<T>(string path, JsonTypeInfo<T> type)
        where T : class => ReadOne(path, type) ?? ReadOne(path + BackupSuffix, type);

    /// <summary>Writes a file durably, readable by its owner only; answers whether it is in place.</summary>
    public static bool Write<T>(string path, T value, JsonTypeInfo<T> type)
    {
        string temporary = path + AccessData.TemporarySuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AccessData.WriteDurably(temporary, JsonSerializer.SerializeToUtf8Bytes(value, type), flushToDisk: true);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            if (File.Exists(path))
            {
                File.Replace(temporary, path, path + BackupSuffix, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temporary, path);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Writing {Path.GetFileName(path)} failed.\n{e.Message}");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The stale temporary file is replaced by the next write.
            }

            return false;
        }
    }

    private static T? ReadOne<T>(string path, JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > MaxBytes)
            {
                return null;
            }

            return JsonSerializer.Deserialize(File.ReadAllBytes(path), type);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Warning($"Reading {Path.GetFileName(path)} failed: {e.Message}");
            return null;
        }
    }
}
