using System.Text.Json.Serialization;

namespace Quibbet.Services;

/// <summary>The game's own service files (profile and outbox), read and written only as these types.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(OutboxFile))]
[JsonSerializable(typeof(ServicesProfile))]
[JsonSerializable(typeof(Logs.LogServerSettings))]
public sealed partial class ServicesJson : JsonSerializerContext
{
    /// <summary>
    /// Builds the file types' contracts on a worker thread (the serializer's first use is slow), so
    /// that the game's start, which reads the profile and log settings, finds them made. The
    /// contracts are shared and safe to make from any thread.
    /// </summary>
    public static Task PrepareAhead() => Task.Run(static () =>
    {
        _ = Default.ServicesProfile;
        _ = Default.LogServerSettings;
        _ = Default.OutboxFile;
    });
}
