namespace Quibbet.Services.Wire;

/// <summary>An achievement as the server holds it for a player: best progress in percent and whether it is complete.</summary>
public sealed record AchievementState(string id, float percent, bool completed);
