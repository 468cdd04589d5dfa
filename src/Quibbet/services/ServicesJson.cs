using System.Text.Json.Serialization;

namespace Quibbet.Services;

/// <summary>The game's own service files (profile and outbox), read and written only as these types.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(OutboxFile))]
[JsonSerializable(typeof(ServicesProfile))]
[JsonSerializable(typeof(Logs.LogServerSettings))]
public sealed partial class ServicesJson : JsonSerializerContext
{
}
