namespace Quibbet.Services;

/// <summary>One achievement: the game's key ("Ach01" … "Ach26"), its title, and the value at which it is complete.</summary>
public sealed record AchievementInfo(string id, string title, float completionValue);
