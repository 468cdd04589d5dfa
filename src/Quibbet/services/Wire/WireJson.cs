using System.Text.Json.Serialization;

namespace Quibbet.Services.Wire;

/// <summary>
/// The JSON shapes the leaderboard server and the game exchange, in one source-generated
/// context: both sides read only these types, never a type named by the message.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(SignInAnswer))]
[JsonSerializable(typeof(LevelRunSubmission))]
[JsonSerializable(typeof(MarathonRunSubmission))]
[JsonSerializable(typeof(RunVerdict))]
[JsonSerializable(typeof(RankAnswer))]
[JsonSerializable(typeof(BoardPage))]
[JsonSerializable(typeof(AchievementReport))]
[JsonSerializable(typeof(AchievementState))]
[JsonSerializable(typeof(AchievementState[]))]
[JsonSerializable(typeof(MarathonAttempt[]))]
[JsonSerializable(typeof(StoredRun))]
[JsonSerializable(typeof(ApiError))]
public sealed partial class WireJson : JsonSerializerContext
{
}
