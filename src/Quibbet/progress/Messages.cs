using System.Globalization;

namespace Quibbet.Progress;

/// <summary>
/// Names of the one-time messages (unlock dialogues, intro animations) that the progress record
/// queues until the menu shows them and then marks as sent.
/// </summary>
public static class Messages
{
    public const string AssistModeIntro = "AssistModeIntro";
    public const string AssistModeAnimation = "AssistModeAnimation";
    public const string AllLevelsComplete = "AllLevelsComplete";
    public const string AllKeysCollected = "AllKeysCollected";
    public const string SpeedrunIntro = "SpeedrunIntro";
    public const string IntroCutscene = "IntroCutscene";

    /// <summary>The message announcing that an episode opened.</summary>
    public static string EpisodeUnlockString(int ep) =>
        string.Format(CultureInfo.InvariantCulture, "Episode{0}Unlocked", ep);

    /// <summary>The message announcing that an episode's bonus levels opened.</summary>
    public static string BonusUnlockString(int ep) =>
        string.Format(CultureInfo.InvariantCulture, "Bonus{0}Unlocked", ep);
}
