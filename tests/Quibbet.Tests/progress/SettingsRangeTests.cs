/*
 * Checks that loading clamps assist speed and the two volumes into their ranges and logs a warning
 * when it changes a value. Each row of Values sets one field in an otherwise valid file, which is
 * written directly to disk and loaded through AccessData. The changed field, the two untouched
 * fields and the log are then compared. Get and Set translate the field name of a row into the
 * property it stands for.
 */
using Quibbet.Engine;
using Quibbet.Progress;

namespace Quibbet.Tests.Progress;

/// <summary>A settings file may hold any number (an old version, a hand edit, damage the checksum let through); the game only works with values in range.</summary>
public sealed class SettingsRangeTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Assist speed runs from 5 to 10 and the volumes from 0 to 100. Rows on and just past the
    /// bounds catch an off-by-one: 4 becomes 5, 5 and 10 stay, and 11 becomes 10. The int extremes
    /// check that clamping does not overflow.
    /// </summary>
    public static TheoryData<string, int, int> Values() => new()
    {
        // field, stored, loaded
        { nameof(SettingsData.AssistSpeed), 0, SettingsData.AssistSpeedMin },       // would freeze the game
        { nameof(SettingsData.AssistSpeed), -3, SettingsData.AssistSpeedMin },
        { nameof(SettingsData.AssistSpeed), 4, SettingsData.AssistSpeedMin },
        { nameof(SettingsData.AssistSpeed), 5, 5 },
        { nameof(SettingsData.AssistSpeed), 10, 10 },
        { nameof(SettingsData.AssistSpeed), 11, SettingsData.AssistSpeedMax },
        { nameof(SettingsData.AssistSpeed), int.MaxValue, SettingsData.AssistSpeedMax },
        { nameof(SettingsData.AssistSpeed), int.MinValue, SettingsData.AssistSpeedMin },
        { nameof(SettingsData.MusicVolume), -1, 0 },
        { nameof(SettingsData.MusicVolume), 0, 0 },
        { nameof(SettingsData.MusicVolume), 100, 100 },
        { nameof(SettingsData.MusicVolume), 101, 100 },
        { nameof(SettingsData.SFXVolume), 1000, 100 },
        { nameof(SettingsData.SFXVolume), int.MinValue, 0 },
        { nameof(SettingsData.SFXVolume), 42, 42 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Loaded_settings_are_brought_into_range_with_a_log_line(string field, int stored, int loaded)
    {
        // The three base values are in range, so they cause no log lines of their own, and they
        // differ from each other, so a mix-up between fields would show.
        var file = new SettingsData { MusicVolume = 60, SFXVolume = 40, AssistSpeed = 8 };
        Set(file, field, stored);
        File.WriteAllBytes(_game.settingsPath, RecordSerializer.Serialize(file));

        var settings = new AccessData(_game.platform).LoadSettings();

        Assert.Equal(loaded, Get(settings, field));
        var others = new[] { nameof(SettingsData.MusicVolume), nameof(SettingsData.SFXVolume), nameof(SettingsData.AssistSpeed) }.Where(f => f != field);
        foreach (string other in others)
        {
            Assert.Equal(Get(file, other), Get(settings, other));
        }

        // A value already in range must leave no line. For a stored speed of 11 the warning starts
        // "Settings value AssistSpeed 11 is outside " and ends "; using 10."; the range named in
        // between is not compared here.
        string line = $"Settings value {field} {stored} is outside ";
        Assert.Equal(stored == loaded ? 0 : 1, _game.CountLogged(line));
        if (stored != loaded)
        {
            Assert.Contains(_game.Logged(LogKind.Warning), w => w.StartsWith(line, StringComparison.Ordinal) && w.EndsWith($"; using {loaded}.", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_backup_read_in_place_of_a_damaged_file_is_brought_into_range_too()
    {
        // Three bytes cannot hold a record, so loading has to turn to the backup, whose speed of 0
        // is itself out of range.
        File.WriteAllBytes(_game.settingsPath, [1, 2, 3]);
        File.WriteAllBytes(_game.settingsBackupPath, RecordSerializer.Serialize(new SettingsData { AssistSpeed = 0 }));

        var settings = new AccessData(_game.platform).LoadSettings();

        Assert.Equal(SettingsData.AssistSpeedMin, settings.AssistSpeed);
        Assert.Equal(1, _game.CountLogged("Settings value AssistSpeed 0 is outside 5 to 10; using 5."));
    }

    /// <summary>
    /// Names other than the first two fall through to SFXVolume, here and in Set. A new field in
    /// Values needs a case in both, or its rows would exercise SFXVolume instead.
    /// </summary>
    private static int Get(SettingsData s, string field) => field switch
    {
        nameof(SettingsData.AssistSpeed) => s.AssistSpeed,
        nameof(SettingsData.MusicVolume) => s.MusicVolume,
        _ => s.SFXVolume,
    };

    private static void Set(SettingsData s, string field, int value)
    {
        switch (field)
        {
            case nameof(SettingsData.AssistSpeed):
                s.AssistSpeed = value;
                break;
            case nameof(SettingsData.MusicVolume):
                s.MusicVolume = value;
                break;
            default:
                s.SFXVolume = value;
                break;
        }
    }
}
