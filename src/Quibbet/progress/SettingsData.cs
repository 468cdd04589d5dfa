namespace Quibbet.Progress;

/// <summary>
/// The player's settings: volumes, toggles and the assist-mode options. Kept in the settings
/// file and changed in place by the menus.
/// </summary>
public sealed class SettingsData
{
    /// <summary>Format version text of a new settings record.</summary>
    public const string VERSION = "1.1.3";

    /// <summary>Format version number of a new settings record.</summary>
    public const int VERSION_NUMBER = 4;

    /// <summary>Slowest assist game speed, in tenths.</summary>
    public const int AssistSpeedMin = 5;

    /// <summary>Fastest assist game speed, in tenths (normal speed).</summary>
    public const int AssistSpeedMax = 10;

    /// <summary>Assist game speed of a new record, in tenths.</summary>
    public const int AssistSpeedDefault = 10;

    /// <summary>Volume of music and of sound effects in a new record.</summary>
    public const int DefaultVolume = 75;

    /// <summary>Lowest volume, in percent (silent).</summary>
    public const int VolumeMin = 0;

    /// <summary>Highest volume, in percent.</summary>
    public const int VolumeMax = 100;

    public string version = VERSION;
    public int version_number = VERSION_NUMBER;

    /// <summary>Milliseconds since 1 January 1970 (UTC) at the last save.</summary>
    public long timestamp;

    /// <summary>Sign in to the leaderboard service at start.</summary>
    public bool UseGPGS = true;

    public int MusicVolume = DefaultVolume;
    public int SFXVolume = DefaultVolume;

    /// <summary>Tutorials and drag warnings are shown.</summary>
    public bool ShowTutorials = true;

    public bool UseHaptics = true;

    /// <summary>Reduced resolution and effects.</summary>
    public bool LowPower;

    /// <summary>Game speed in tenths, <see cref="AssistSpeedMin"/> to <see cref="AssistSpeedMax"/>.</summary>
    public int AssistSpeed = AssistSpeedDefault;

    /// <summary>Assist: one key fewer per level, cheaper episodes and levels.</summary>
    public bool AssistLowerKeyRequirements;

    /// <summary>Assist: larger key pick-ups.</summary>
    public bool AssistBigKeys;

    /// <summary>The assist introduction was shown.</summary>
    public bool AssistHasSeenIntro;

    /// <summary>The game runs slower than normal.</summary>
    public bool AssistSpeedSet => AssistSpeed != AssistSpeedDefault;

    /// <summary>Any assist option is on.</summary>
    public bool UsingAssist => AssistSpeedSet || AssistLowerKeyRequirements || AssistBigKeys;

    /// <summary>
    /// Brings every number into the range the game works with (a stored assist speed of 0 would
    /// stop the game's clock; a volume past 100 % would overdrive the mixer) and answers one line
    /// for each value it changed, for the log; an empty list when all were in range.
    /// </summary>
    public List<string> KeepInRange()
    {
        var changes = new List<string>();
        MusicVolume = InRange(nameof(MusicVolume), MusicVolume, VolumeMin, VolumeMax, changes);
        SFXVolume = InRange(nameof(SFXVolume), SFXVolume, VolumeMin, VolumeMax, changes);
        AssistSpeed = InRange(nameof(AssistSpeed), AssistSpeed, AssistSpeedMin, AssistSpeedMax, changes);
        return changes;
    }

    /// <summary>Turns every assist option off; whether the introduction was seen is kept.</summary>
    public void AssistRestoreDefaults()
    {
        AssistSpeed = AssistSpeedDefault;
        AssistLowerKeyRequirements = false;
        AssistBigKeys = false;
    }

    private static int InRange(string name, int value, int min, int max, List<string> changes)
    {
        int kept = Math.Clamp(value, min, max);
        if (kept != value)
        {
            changes.Add($"{name} {value} is outside {min} to {max}; using {kept}.");
        }

        return kept;
    }
}
