namespace Quibbet.Progress;

/// <summary>
/// The player's settings: volumes, toggles and the assist-mode options. Kept in the settings
/// file and changed in place by the menus.
/// </summary>
public sealed class SettingsData
{
    /// <summary>Format version text of a new settings record.</summary>
    public const string VERSION = "1.2.0";

    /// <summary>Format version number of a new settings record.</summary>
    public const int VERSION_NUMBER = 5;

    /// <summary>The first format version that keeps the window's full-screen state, size and place.</summary>
    public const int WindowFieldsVersion = 5;

    /// <summary>Smallest window side kept, in pixels (the window's own minimum).</summary>
    public const int WindowSideMin = 240;

    /// <summary>Largest window side kept, in pixels; larger stored sizes come from a damaged file.</summary>
    public const int WindowSideMax = 16384;

    /// <summary>Farthest a window corner may sit from the desktop's origin, in pixels.</summary>
    public const int WindowPositionLimit = 32768;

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

    /// <summary>The window fills the screen.</summary>
    public bool FullScreen;

    /// <summary>The windowed window's place and size when the game last ran; 0 × 0 when none is kept.</summary>
    public int WindowX;

    public int WindowY;
    public int WindowWidth;
    public int WindowHeight;

    /// <summary>Whether a window size is kept.</summary>
    public bool HasWindowPlacement => WindowWidth > 0 && WindowHeight > 0;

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
        if (WindowWidth != 0 || WindowHeight != 0)
        {
            bool sizeFits = WindowWidth is >= WindowSideMin and <= WindowSideMax && WindowHeight is >= WindowSideMin and <= WindowSideMax;
            bool placeFits = Math.Abs((long)WindowX) <= WindowPositionLimit && Math.Abs((long)WindowY) <= WindowPositionLimit;
            if (!sizeFits || !placeFits)
            {
                changes.Add($"Window {WindowWidth}x{WindowHeight} at {WindowX},{WindowY} is outside the sizes and places a window can have; the window opens at its default size.");
                ForgetWindowPlacement();
            }
        }

        return changes;
    }

    /// <summary>Keeps the windowed window's place and size for the next run.</summary>
    public void KeepWindowPlacement(int x, int y, int width, int height)
    {
        WindowX = x;
        WindowY = y;
        WindowWidth = width;
        WindowHeight = height;
    }

    /// <summary>Forgets the window's place and size: the next run opens the window at its default.</summary>
    public void ForgetWindowPlacement() => KeepWindowPlacement(0, 0, 0, 0);

    /// <summary>
    /// Brings a record read from an older format up to this one: the fields that format did not
    /// have keep their defaults and the version fields become this build's, so the next save writes
    /// the current layout. A record of this format is left as it is.
    /// </summary>
    public void Migrate()
    {
        if (version_number >= VERSION_NUMBER)
        {
            return;
        }

        version = VERSION;
        version_number = VERSION_NUMBER;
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
