namespace Quibbet.Services.Screens;

/// <summary>One line of the achievement screen: the achievement, the player's progress in percent (capped at 100 for the bar) and whether it is complete.</summary>
public sealed record AchievementRow(AchievementInfo achievement, float percent, bool completed)
{
    /// <summary>The bar's fill, 0 to 1.</summary>
    public float fill => Math.Clamp(percent / GameCenter.Percent, 0f, 1f);
}
