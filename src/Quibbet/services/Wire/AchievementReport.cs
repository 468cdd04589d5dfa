namespace Quibbet.Services.Wire;

/// <summary>An achievement's progress in percent of its completion value (may exceed 100).</summary>
public sealed record AchievementReport(float percent);
