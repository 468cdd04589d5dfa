using Quibbet.Services.Logs;

namespace Quibbet.Services;

/// <summary>What the data folder's service files choose for a game: its server and where its log reports go.</summary>
/// <param name="server">The leaderboard server, or null for the local profile.</param>
/// <param name="logs">Where log reports go.</param>
public sealed record ServicesChoice(Uri? server, LogServerSettings logs);
