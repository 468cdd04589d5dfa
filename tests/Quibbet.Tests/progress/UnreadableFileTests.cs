using Quibbet.Engine;
using Quibbet.Progress;

namespace Quibbet.Tests.Progress;

/// <summary>
/// A record file that exists but cannot be read (a player's file without read permission) may
/// hold the newest progress: the game never replaces it, runs on the backup and says why. The
/// test platform refuses reads the way the file system refuses them to a normal user.
/// </summary>
public sealed class UnreadableFileTests : IDisposable
{
    private const int NewestMarker = 90;
    private const int OlderMarker = 30;

    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    public static TheoryData<bool, bool> Records() => new()
    {
        { true, true },   // progress, with a backup
        { true, false },  // progress, no backup
        { false, true },  // settings, with a backup
        { false, false }, // settings, no backup
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void An_unreadable_main_file_is_never_replaced_and_the_game_saves_into_its_backup(bool progress, bool withBackup)
    {
        var files = Files(progress);
        byte[] newest = RecordBytes(progress, NewestMarker);
        File.WriteAllBytes(files.main, newest);
        if (withBackup)
        {
            File.WriteAllBytes(files.backup, RecordBytes(progress, OlderMarker));
        }

        Refuse(files.main);
        var storage = RecordFiles.StartStorage();

        // The game runs on the backup (or on a new record) and tells why.
        int fresh = progress ? new Data().totalTime : new SettingsData().MusicVolume;
        Assert.Equal(withBackup ? OlderMarker : fresh, Marker(progress));
        Assert.Equal(1, _game.CountLogged($"Reading {(progress ? "level data" : "settings")} failed: "));
        Assert.Equal(1, _game.CountLogged($"The {files.label} file {files.main} cannot be read"));
        Assert.True(storage.lowStorageShown);
        Assert.Equal(Storage.UnreadableFileMessage, storage.message);

        // Two saves: the main file keeps its bytes, the record goes into the backup's place.
        SetMarker(progress, 55);
        Assert.True(Save(progress), _game.Problems());
        SetMarker(progress, 56);
        Assert.True(Save(progress), _game.Problems());

        Assert.Equal(newest, File.ReadAllBytes(files.main));
        Assert.Equal(56, MarkerOf(progress, File.ReadAllBytes(files.backup)));
        Assert.Equal(2, _game.CountLogged($"Saved {files.label} to {files.backup}: {files.main} cannot be read and is left as it is."));
        Assert.False(File.Exists(files.main + AccessData.TemporarySuffix));
    }

    [Fact]
    public void The_next_start_continues_from_the_backup_and_the_file_readable_again_still_holds_the_newest_progress()
    {
        File.WriteAllBytes(_game.savePath, RecordBytes(true, NewestMarker));
        File.WriteAllBytes(_game.saveBackupPath, RecordBytes(true, OlderMarker));
        Refuse(_game.savePath);
        RecordFiles.StartStorage();
        Storage.GameData.totalTime = OlderMarker + 5;
        Assert.True(Storage.SaveData());

        // Still unreadable at the next start: the play of the run before is there.
        Quibbet.Flow.GameRun.Reset(); // the next start of the game
        RecordFiles.StartStorage();
        Assert.Equal(OlderMarker + 5, Storage.GameData.totalTime);

        // The player gives the file its permission back: the newest progress loads.
        _game.platform.unreadableFiles.Clear();
        Quibbet.Flow.GameRun.Reset(); // the next start of the game
        RecordFiles.StartStorage();
        Assert.Equal(NewestMarker, Storage.GameData.totalTime);
    }

    [Fact]
    public void The_warning_stays_through_the_game_s_own_saves_and_the_player_s_retry_closes_it()
    {
        File.WriteAllBytes(_game.savePath, RecordBytes(true, NewestMarker));
        Refuse(_game.savePath);
        var storage = RecordFiles.StartStorage();
        var drawn = LowStoragePanel.Create(storage.transform);

        // The records load before the panel is built; the panel shows the warning once attached.
        storage.panel = drawn;
        Assert.True(drawn.shown);
        Assert.Equal(Storage.UnreadableFileMessage, drawn.message!.text);

        // A save made by the game (the menu's) does not hide the warning unseen.
        Assert.True(Storage.SaveData());
        _game.host.RunFrames(60);
        Assert.True(drawn.shown);

        drawn.button!.Press();
        _game.host.RunFrames(35);
        Assert.Equal("Saved", drawn.warningButtonText!.text);
        _game.host.RunFrames(35);
        Assert.False(drawn.shown);

        // Later saves keep going into the backup without showing it again.
        Assert.True(Storage.SaveData());
        Assert.False(storage.lowStorageShown);
        Assert.Equal(0, _game.CountLogged("Low memory - space needed"));
    }

    [Fact]
    public void A_main_file_that_becomes_unreadable_during_the_run_is_left_as_it_is()
    {
        RecordFiles.StartStorage();
        Assert.True(Storage.SaveData());

        // Something outside the game writes the file and takes its read permission away.
        byte[] outside = RecordBytes(true, NewestMarker);
        File.WriteAllBytes(_game.savePath, outside);
        Refuse(_game.savePath);
        Storage.GameData.totalTime = 12;

        Assert.True(Storage.SaveData());

        Assert.Equal(outside, File.ReadAllBytes(_game.savePath));
        Assert.Equal(12, MarkerOf(true, File.ReadAllBytes(_game.saveBackupPath)));
        Assert.Equal(1, _game.CountLogged($"The game data file {_game.savePath} cannot be read"));
    }

    [Fact]
    public void With_the_backup_unreadable_too_nothing_is_written_and_the_warning_shows()
    {
        byte[] main = RecordBytes(true, NewestMarker);
        byte[] backup = RecordBytes(true, OlderMarker);
        File.WriteAllBytes(_game.savePath, main);
        File.WriteAllBytes(_game.saveBackupPath, backup);
        Refuse(_game.savePath);
        Refuse(_game.saveBackupPath);
        var storage = RecordFiles.StartStorage();

        Assert.Equal(new Data().totalTime, Storage.GameData.totalTime);
        Assert.False(Storage.SaveData());

        Assert.Equal(main, File.ReadAllBytes(_game.savePath));
        Assert.Equal(backup, File.ReadAllBytes(_game.saveBackupPath));
        Assert.True(storage.lowStorageShown);
        Assert.Equal(1, _game.CountLogged("nor its backup"));
        Assert.Equal(1, _game.CountLogged("Low memory - space needed"));
    }

    [Fact]
    public void A_failed_write_never_restores_the_backup_over_an_unreadable_main_file()
    {
        RecordFiles.StartStorage();
        Assert.True(Storage.SaveData());
        Storage.GameData.totalTime = 3;
        Assert.True(Storage.SaveData());

        byte[] outside = RecordBytes(true, NewestMarker);
        File.WriteAllBytes(_game.savePath, outside);
        Refuse(_game.savePath);
        Directory.CreateDirectory(_game.savePath + AccessData.TemporarySuffix);

        Assert.False(Storage.SaveData());

        Assert.Equal(outside, File.ReadAllBytes(_game.savePath));
        Assert.Equal(0, _game.CountLogged("No backup to restore."));
    }

    private (string main, string backup, string label) Files(bool progress) => progress
        ? (_game.savePath, _game.saveBackupPath, "game data")
        : (_game.settingsPath, _game.settingsBackupPath, "settings");

    private void Refuse(string path) => _game.platform.unreadableFiles.Add(Path.GetFullPath(path));

    private static byte[] RecordBytes(bool progress, int marker) => progress ? RecordFiles.ProgressFile(marker) : RecordFiles.SettingsFile(marker);

    private static int Marker(bool progress) => progress ? Storage.GameData.totalTime : Storage.GameSettings.MusicVolume;

    private static void SetMarker(bool progress, int marker)
    {
        if (progress)
        {
            Storage.GameData.totalTime = marker;
        }
        else
        {
            Storage.GameSettings.MusicVolume = marker;
        }
    }

    private static int MarkerOf(bool progress, byte[] bytes) => progress
        ? RecordSerializer.DeserializeData(bytes).totalTime
        : RecordSerializer.DeserializeSettings(bytes).MusicVolume;

    private static bool Save(bool progress) => progress ? Storage.SaveData() : Storage.SaveSettings();
}
