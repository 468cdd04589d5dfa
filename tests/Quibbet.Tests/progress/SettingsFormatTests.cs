/*
 * Checks how settings files load when they lack the window fields or hold a window that cannot be
 * used. The tests serialize a SettingsData straight into the fixture's settings path, load it
 * through AccessData and compare the fields and the log. xUnit creates the class anew for each
 * test case, so each has its own GameFixture, which Dispose releases.
 */
using Quibbet.Engine;
using Quibbet.Progress;

namespace Quibbet.Tests.Progress;

/// <summary>The settings file keeps full screen and the window's place; files from before those fields still load.</summary>
public sealed class SettingsFormatTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_file_from_before_the_window_fields_loads_with_its_values_and_saves_in_the_new_layout()
    {
        // The layout of format 4 is the current one without the window block.
        var old = new SettingsData
        {
            version = "1.1.3",
            version_number = 4,
            MusicVolume = 30,
            SFXVolume = 60,
            ShowTutorials = false,
            LowPower = true,
            AssistSpeed = 7,
            AssistBigKeys = true,
            AssistHasSeenIntro = true,
            UseGPGS = false,
        };
        byte[] oldBytes = RecordSerializer.Serialize(old);
        // The old layout lacks one flag byte and four 4-byte numbers, so the file is 1 + 16 = 17
        // bytes shorter. The second term corrects for version strings of different length; here
        // both have five letters, so it adds 0.
        Assert.Equal(RecordSerializer.Serialize(new SettingsData()).Length - (1 + (4 * 4)) + ("1.2.0".Length - "1.1.3".Length), oldBytes.Length);
        File.WriteAllBytes(_game.settingsPath, oldBytes);

        var accessor = new AccessData(_game.platform);
        var loaded = accessor.LoadSettings();

        Assert.Equal((30, 60, false, true, 7, true, true, false), (loaded.MusicVolume, loaded.SFXVolume, loaded.ShowTutorials, loaded.LowPower, loaded.AssistSpeed, loaded.AssistBigKeys, loaded.AssistHasSeenIntro, loaded.UseGPGS));
        Assert.False(loaded.FullScreen);
        Assert.False(loaded.HasWindowPlacement);
        // Loading raises the version fields to the current ones. That matters for the save below,
        // because a record still marked 4 would be written without its window block.
        Assert.Equal((SettingsData.VERSION, SettingsData.VERSION_NUMBER), (loaded.version, loaded.version_number));

        loaded.FullScreen = true;
        loaded.KeepWindowPlacement(40, 60, 800, 900);
        Assert.True(accessor.Save(loaded));
        // A new accessor reads the file again, so the values compared come from disk.
        var again = new AccessData(_game.platform).LoadSettings();
        Assert.True(again.FullScreen);
        Assert.Equal((40, 60, 800, 900), (again.WindowX, again.WindowY, again.WindowWidth, again.WindowHeight));
        Assert.Equal(oldBytes, File.ReadAllBytes(_game.settingsBackupPath)); // the old file stays as the backup
    }

    [Theory]
    [InlineData(100, 100, 800, 900, true)]
    [InlineData(-1900, 0, 1920, 1080, true)] // a second monitor to the left
    [InlineData(0, 0, 0, 0, true)] // nothing kept: the default window
    [InlineData(0, 0, 100, 900, false)] // narrower than a window can be
    [InlineData(0, 0, 800, -5, false)]
    [InlineData(0, 0, 99999, 900, false)]
    [InlineData(int.MaxValue, 0, 800, 900, false)]
    [InlineData(0, int.MinValue, 800, 900, false)]
    public void A_kept_window_outside_what_a_window_can_be_is_forgotten_with_a_log_line(int x, int y, int width, int height, bool kept)
    {
        var file = new SettingsData { MusicVolume = 20 };
        file.KeepWindowPlacement(x, y, width, height);
        File.WriteAllBytes(_game.settingsPath, RecordSerializer.Serialize(file));

        var loaded = new AccessData(_game.platform).LoadSettings();

        // A bad placement is dropped whole and not clamped: 800 by -5 loads as four zeros,
        // although the 800 alone would do. The row of zeros expects the same result but no log
        // line, since it counts as nothing kept.
        var expected = kept ? (x, y, width, height) : (0, 0, 0, 0);
        Assert.Equal(expected, (loaded.WindowX, loaded.WindowY, loaded.WindowWidth, loaded.WindowHeight));
        Assert.Equal(20, loaded.MusicVolume);
        Assert.Equal(kept ? 0 : 1, _game.CountLogged("Settings value Window "));
    }
}
