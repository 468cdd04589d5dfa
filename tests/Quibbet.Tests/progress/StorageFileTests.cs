/*
 * Runs Storage and AccessData against real files to check what a start loads, what a save writes,
 * and what is left in the main, backup and temporary files when something goes wrong. StartStorage
 * loads both records, so files that a start should see must be written before it, and the tests
 * then work through Storage's static records. Failures are provoked by damaged bytes, by little
 * free space, or by a folder standing where a file should go. Log lines are compared by their
 * text, so rewording a message in the game breaks tests here.
 */
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.Tests.Progress;

public sealed class StorageFileTests : IDisposable
{
    /// <summary>
    /// The markers tell which file was loaded. They are stored as play time in progress files and
    /// as music volume in settings files, so they must differ and stay within 0 to 100, or loading
    /// would clamp the volume.
    /// </summary>
    private const int MainMarker = 42;
    private const int BackupMarker = 11;

    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Says which of the two files is damaged and whether the other one exists, which decides the
    /// record a start should end up with.
    /// </summary>
    public enum Slot
    {
        /// <summary>The main file is damaged; a good backup lies beside it.</summary>
        MainDamagedBackupGood,

        /// <summary>The main file is damaged and there is no backup.</summary>
        MainDamagedNoBackup,

        /// <summary>The backup is damaged; the main file is good.</summary>
        BackupDamagedMainGood,
    }

    /// <summary>
    /// Crosses 2 record kinds, 3 slots and 7 kinds of damage into 42 cases. New enum members join
    /// by themselves, but a new damage must also suit a message in MainProblemMessage.
    /// </summary>
    public static TheoryData<bool, Slot, RecordFileDamage> DamageTable()
    {
        var table = new TheoryData<bool, Slot, RecordFileDamage>();
        foreach (bool progress in new[] { true, false })
        {
            foreach (Slot slot in Enum.GetValues<Slot>())
            {
                foreach (RecordFileDamage damage in Enum.GetValues<RecordFileDamage>())
                {
                    table.Add(progress, slot, damage);
                }
            }
        }

        return table;
    }

    /// <summary>
    /// Each case lays out the files, starts the storage, checks the loaded record and the log, then
    /// saves once and checks both files. The start has to come after the files are in place,
    /// because that is when they are read.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamageTable))]
    public void The_game_starts_with_the_best_record_it_can_get_and_a_later_save_keeps_a_good_copy(bool progress, Slot slot, RecordFileDamage damage)
    {
        string main = progress ? _game.savePath : _game.settingsPath;
        string backup = progress ? _game.saveBackupPath : _game.settingsBackupPath;
        byte[] mainBytes = progress ? RecordFiles.ProgressFile(MainMarker) : RecordFiles.SettingsFile(MainMarker);
        byte[] backupBytes = progress ? RecordFiles.ProgressFile(BackupMarker) : RecordFiles.SettingsFile(BackupMarker);
        switch (slot)
        {
            case Slot.MainDamagedBackupGood:
                RecordFiles.WriteDamaged(main, mainBytes, damage);
                File.WriteAllBytes(backup, backupBytes);
                break;
            case Slot.MainDamagedNoBackup:
                RecordFiles.WriteDamaged(main, mainBytes, damage);
                break;
            case Slot.BackupDamagedMainGood:
                File.WriteAllBytes(main, mainBytes);
                RecordFiles.WriteDamaged(backup, backupBytes, damage);
                break;
        }

        var storage = RecordFiles.StartStorage();

        // With neither file usable, the expected value is the one a newly constructed record has.
        int expected = slot switch
        {
            Slot.MainDamagedBackupGood => BackupMarker,
            Slot.BackupDamagedMainGood => MainMarker,
            _ => progress ? new Data().totalTime : new SettingsData().MusicVolume,
        };
        Assert.Equal(expected, progress ? Storage.GameData.totalTime : Storage.GameSettings.MusicVolume);
        if (progress)
        {
            // A full set of levels is expected whichever file the record came from, and also when
            // it is new.
            Assert.Equal(75, Storage.GameData.levels.Count);
        }

        if (slot == Slot.MainDamagedNoBackup)
        {
            string message = MainProblemMessage(progress, damage);
            Assert.Contains(_game.host.log.entries, e => e.text.StartsWith(message, StringComparison.Ordinal));
        }
        else if (slot == Slot.MainDamagedBackupGood)
        {
            Assert.Equal(1, _game.CountLogged($"Loaded {(progress ? "game data" : "settings")} from its backup."));
        }
        else
        {
            // A damaged backup beside a good main file must not produce an error at start.
            Assert.Empty(_game.Logged(LogKind.Error));
        }

        // A save after the start writes the record in memory and never replaces a good backup with a bad copy.
        bool saved = progress ? Storage.SaveData() : Storage.SaveSettings();
        Assert.True(saved, _game.Problems());
        Assert.False(storage.lowStorageShown);
        byte[] written = File.ReadAllBytes(main);
        if (progress)
        {
            // The file must equal the record in memory, not the bytes that were loaded.
            RecordAssert.Equal(Storage.GameData, RecordSerializer.DeserializeData(written));
        }
        else
        {
            RecordAssert.Equal(Storage.GameSettings, RecordSerializer.DeserializeSettings(written));
        }

        if (slot == Slot.MainDamagedNoBackup)
        {
            // A damaged main file is never copied into the backup.
            Assert.False(File.Exists(backup));
            return;
        }

        byte[] backupNow = File.ReadAllBytes(backup);
        Assert.True(RecordSerializer.IsIntact(backupNow, progress ? RecordKind.Progress : RecordKind.Settings));
        if (slot == Slot.MainDamagedBackupGood)
        {
            // The good backup stays byte for byte, because the main file was damaged when the save
            // began and so must not be copied over it.
            Assert.Equal(backupBytes, backupNow);
        }
        else if (slot == Slot.BackupDamagedMainGood)
        {
            // Here the main file was good, so its bytes from before the save replace the damaged
            // backup.
            Assert.Equal(mainBytes, backupNow);
        }

        // A finished save leaves no temporary file behind.
        Assert.False(File.Exists(main + AccessData.TemporarySuffix));
    }

    [Fact]
    public void First_start_logs_two_warnings_and_builds_a_record_from_the_catalogue()
    {
        RecordFiles.StartStorage();

        // The order is part of the check: the progress file is reported before the settings file.
        Assert.Equal(
            ["No data file exists - setting up new data.", "No settings file exists - setting up new data."],
            _game.Logged(LogKind.Warning));
        var data = Storage.GameData;
        Assert.Equal(75, data.levels.Count);
        Assert.Equal([(1, 1)], data.levels.Where(l => l.unlocked).Select(l => (l.episode, l.number)));
        // Each entry is episode:typeInt in list order. Episode 1 has two marathons and the others
        // four, which gives 2 + 4 + 4 = 10.
        Assert.Equal(
            "1:0 1:2 2:0 2:2 2:1 2:3 3:0 3:2 3:1 3:3",
            string.Join(" ", data.marathons.Select(m => $"{m.episode}:{m.typeInt}")));
        for (int i = 0; i < data.levels.Count; i++)
        {
            // Levels are stored episode by episode, 25 to each. Index 30 gives 30 / 25 + 1 =
            // episode 2 and 30 % 25 + 1 = level 6.
            Assert.Equal((i / 25) + 1, data.levels[i].episode);
            Assert.Equal((i % 25) + 1, data.levels[i].number);
        }

        // Starting only builds the record in memory; a file appears with the first save.
        Assert.False(File.Exists(_game.savePath));
    }

    [Fact]
    public void First_save_writes_only_the_main_file_and_the_second_keeps_the_first_as_backup()
    {
        RecordFiles.StartStorage();
        Assert.True(Storage.SaveData());
        byte[] first = File.ReadAllBytes(_game.savePath);
        Assert.False(File.Exists(_game.saveBackupPath));

        Storage.GameData.totalTime = 99;
        Assert.True(Storage.SaveData());
        // The backup is the first file unchanged, not a fresh serialization of the record.
        Assert.Equal(first, File.ReadAllBytes(_game.saveBackupPath));
        Assert.Equal(99, RecordSerializer.DeserializeData(File.ReadAllBytes(_game.savePath)).totalTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_main_file_damaged_between_two_saves_never_becomes_the_backup(bool sameLength)
    {
        // Two saves are needed before a backup exists: the second one turns the first file into
        // it.
        RecordFiles.StartStorage();
        Assert.True(Storage.SaveData());
        Storage.GameData.totalTime = 7;
        Assert.True(Storage.SaveData());
        byte[] goodBackup = File.ReadAllBytes(_game.saveBackupPath);

        // Something outside the game damages the file the game wrote last.
        byte[] main = File.ReadAllBytes(_game.savePath);
        // One case cuts the file in half and the other keeps its length, so a save that compared
        // only lengths would miss the damage in the second. A byte in the middle is changed in
        // both.
        byte[] damaged = sameLength ? (byte[])main.Clone() : main[..(main.Length / 2)];
        damaged[damaged.Length / 2] ^= 0x5A;
        File.WriteAllBytes(_game.savePath, damaged);

        Storage.GameData.totalTime = 8;
        Assert.True(Storage.SaveData());
        // The third save must skip the backup step, since copying the damaged file would destroy
        // the last good copy, but still write the new record.
        Assert.Equal(goodBackup, File.ReadAllBytes(_game.saveBackupPath));
        Assert.Equal(8, RecordSerializer.DeserializeData(File.ReadAllBytes(_game.savePath)).totalTime);
    }

    [Fact]
    public void Each_save_stores_a_new_timestamp()
    {
        RecordFiles.StartStorage();
        Storage.SaveData();
        long first = RecordSerializer.DeserializeData(File.ReadAllBytes(_game.savePath)).timestamp;
        Storage.SaveData();
        long second = RecordSerializer.DeserializeData(File.ReadAllBytes(_game.savePath)).timestamp;
        Storage.SaveSettings();

        // The stamp is compared with the test platform's clock, which must have moved on by
        // exactly 3 since the first save. An extra save or clock reading in this test can shift
        // that number.
        Assert.Equal(_game.platform.nowMilliseconds - 3, first);
        Assert.True(second > first);
        // The record in memory carries the same stamp as the file, so saving updates both.
        Assert.Equal(Storage.GameData.timestamp, second);
        Assert.Equal(Storage.GameSettings.timestamp, RecordSerializer.DeserializeSettings(File.ReadAllBytes(_game.settingsPath)).timestamp);
    }

    /// <summary>
    /// The limit itself is refused: 10 fails and 11 passes.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(0, false)]
    [InlineData(11, true)]
    public void A_save_needs_more_than_ten_megabytes_free(long freeMegabytes, bool written)
    {
        var storage = RecordFiles.StartStorage();
        // Set after the start, so only the two saves below run with the changed amount of space.
        _game.platform.freeMegabytes = freeMegabytes;

        Assert.Equal(written, Storage.SaveData());
        Assert.Equal(written, Storage.SaveSettings());

        Assert.Equal(written, File.Exists(_game.savePath));
        Assert.Equal(written, File.Exists(_game.settingsPath));
        Assert.Equal(!written, storage.lowStorageShown);
        // Each refused save logs its own line, so the progress and settings saves together give
        // two.
        Assert.Equal(written ? 0 : 2, _game.CountLogged("Low memory - space needed"));
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_file_and_the_record_in_memory_and_shows_the_warning()
    {
        var storage = RecordFiles.StartStorage();
        Storage.GameData.totalTime = 5;
        Storage.SaveData();
        Storage.GameData.totalTime = 6;
        Storage.SaveData();
        // After the two saves the main file holds play time 5 + 1 = 6 and the backup holds 5.
        byte[] before = File.ReadAllBytes(_game.savePath);
        byte[] backupBefore = File.ReadAllBytes(_game.saveBackupPath);

        // The write goes through a temporary file; a folder in its place makes the write fail.
        Directory.CreateDirectory(_game.savePath + AccessData.TemporarySuffix);
        // The reference is kept to show that a failed save does not swap the record in memory for
        // one reloaded from disk.
        var record = Storage.GameData;
        record.totalTime = 7;
        Assert.False(Storage.SaveData());

        Assert.Equal(before, File.ReadAllBytes(_game.savePath));
        // The backup still holds 5. A save that cannot write its new file must not have moved the
        // 6 into the backup either.
        Assert.Equal(backupBefore, File.ReadAllBytes(_game.saveBackupPath));
        Assert.Same(record, Storage.GameData);
        Assert.Equal(7, Storage.GameData.totalTime);
        Assert.True(storage.lowStorageShown);
        Assert.Equal(1, _game.CountLogged("Writing game data for save failed.\n"));
        // A backup exists here, so the line about a missing one must not appear; the next test
        // covers the opposite case.
        Assert.Equal(0, _game.CountLogged("No backup to restore."));
    }

    [Fact]
    public void A_failed_write_with_no_file_and_no_backup_logs_that_there_is_no_backup()
    {
        var storage = RecordFiles.StartStorage();
        // No settings were saved before, so when the write fails there is neither a main file to
        // keep nor a backup to restore.
        Directory.CreateDirectory(_game.settingsPath + AccessData.TemporarySuffix);

        Assert.False(Storage.SaveSettings());

        Assert.Equal(1, _game.CountLogged("Writing settings for save failed.\n"));
        Assert.Equal(1, _game.CountLogged("No backup to restore."));
        Assert.True(storage.lowStorageShown);
        Assert.False(File.Exists(_game.settingsPath));
    }

    [Fact]
    public void A_damaged_main_file_is_restored_from_the_backup_when_the_write_fails()
    {
        var storage = RecordFiles.StartStorage();
        Storage.SaveData();
        Storage.GameData.totalTime = 50;
        Storage.SaveData();
        byte[] backup = File.ReadAllBytes(_game.saveBackupPath);
        // The main file is ruined and the write is blocked, which leaves the backup as the only
        // good copy.
        File.WriteAllBytes(_game.savePath, [1, 2, 3]);
        Directory.CreateDirectory(_game.savePath + AccessData.TemporarySuffix);

        Assert.False(Storage.SaveData());

        // The failed save puts the backup's bytes in the main file's place. It still returns
        // false, because the record in memory, with play time 50, did not reach the disk.
        Assert.Equal(backup, File.ReadAllBytes(_game.savePath));
        Assert.True(storage.lowStorageShown);
    }

    [Fact]
    public void A_failed_backup_copy_is_logged_and_the_new_file_is_still_written()
    {
        RecordFiles.StartStorage();
        Storage.SaveData();

        // A folder where the backup should go makes keeping the backup fail.
        Directory.CreateDirectory(_game.saveBackupPath);
        Storage.GameData.totalTime = 77;

        // The save counts as successful because the new record was written; the lost backup shows
        // only in the log.
        Assert.True(Storage.SaveData());

        Assert.Equal(1, _game.CountLogged("Creating backup of game data for save failed.\n"));
        // The low memory line appears here although the test does not change the free space, so
        // that line alone does not prove that the disk is full.
        Assert.Equal(1, _game.CountLogged("Low memory - space needed"));
        Assert.Equal(77, RecordSerializer.DeserializeData(File.ReadAllBytes(_game.savePath)).totalTime);
    }

    [Fact]
    public void An_unusable_data_folder_gives_new_records_and_failed_saves_without_losing_the_records_in_memory()
    {
        // With an ordinary file at the folder's path, nothing can be read or created below it, so
        // loading and saving both fail. The start must still produce usable records.
        Directory.Delete(_game.folder, recursive: true);
        File.WriteAllText(_game.folder, "not a folder");
        try
        {
            var storage = RecordFiles.StartStorage();
            Storage.GameData.totalTime = 321;

            Assert.False(Storage.SaveData());
            Assert.False(Storage.SaveSettings());

            Assert.Equal(321, Storage.GameData.totalTime);
            Assert.Equal(75, Storage.GameData.levels.Count);
            Assert.True(storage.lowStorageShown);
            Assert.Equal(1, _game.CountLogged("Writing game data for save failed.\n"));
            Assert.Equal(1, _game.CountLogged("Writing settings for save failed.\n"));
        }
        finally
        {
            // Runs even when an assertion fails, and clears the file away before the fixture is
            // disposed.
            File.Delete(_game.folder);
        }
    }

    [Fact]
    public void A_record_saved_with_fewer_levels_gets_the_new_catalogue_levels_and_keeps_its_own()
    {
        // Holds three levels and no marathons, so both lists have to be filled up during loading.
        var old = new Data();
        for (int l = 1; l <= 3; l++)
        {
            old.levels.Add(new LevelData(l) { episode = 1, unlocked = true, bestScore = 100 * l });
        }

        File.WriteAllBytes(_game.savePath, RecordSerializer.Serialize(old));

        RecordFiles.StartStorage();

        var data = Storage.GameData;
        Assert.Equal(75, data.levels.Count);
        // The first three scores come from the file; the fourth level was added by the load and
        // starts at 0.
        Assert.Equal([100, 200, 300, 0], data.levels.Take(4).Select(l => l.bestScore));
        // Index 30 is level 6 of episode 2, as 25 + 6 - 1 = 30. The added levels must therefore
        // stand in catalogue order for the lookup to find the same object.
        Assert.Same(data.levels[30], data.LevelByEpisodeAndLevel(2, 6));
        Assert.Equal(10, data.marathons.Count);
    }

    [Fact]
    public void Reset_replaces_the_progress_record_and_forgets_the_unlock_dialogues_without_writing()
    {
        RecordFiles.StartStorage();
        Storage.GameData.levels[0].bestScore = 10;
        Storage.GameData.SentMessages.Add(Messages.EpisodeUnlockString(2));
        // A message of another sort is added beside the unlock one, and the reset must clear both.
        Storage.GameData.SentMessages.Add(Messages.AssistModeIntro);

        Storage.ResetData();

        Assert.Equal(0, Storage.GameData.levels[0].bestScore);
        Assert.Empty(Storage.GameData.SentMessages);
        // The reset touches only memory, so a progress file is not created until a save follows.
        Assert.False(File.Exists(_game.savePath));
    }

    /// <summary>
    /// Gives only the start of each message, since details may follow it. A huge file fails while
    /// being read, whereas truncated, random, wrong-version and wrong-checksum files are read and
    /// then fail to deserialize, so those four share the last two arms.
    /// </summary>
    private static string MainProblemMessage(bool progress, RecordFileDamage damage) => (progress, damage) switch
    {
        (true, RecordFileDamage.Missing) => "No data file exists - setting up new data.",
        (false, RecordFileDamage.Missing) => "No settings file exists - setting up new data.",
        (true, RecordFileDamage.Empty) => "Data file was empty; returning new data.",
        (false, RecordFileDamage.Empty) => "Settings file was empty; returning new data.",
        (true, RecordFileDamage.Huge) => "Reading level data failed: ",
        (false, RecordFileDamage.Huge) => "Reading settings failed: ",
        (true, _) => "Deserializing level data failed: ",
        (false, _) => "Deserializing settings file failed: ",
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saves_wait_for_the_disk_as_the_data_folder_asks_and_read_back_either_way(bool flushes)
    {
        // A folder name with a new GUID keeps the runs apart from each other and from the
        // fixture's folder, which this test does not use.
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-flush-" + Guid.NewGuid().ToString("N"));
        try
        {
            var access = new AccessData(new Quibbet.Platform.TestPlatform(folder) { flushesToDisk = flushes });
            // Whether bytes have really reached the disk cannot be seen from here, so the test
            // checks that the platform's choice arrives in AccessData and that the record reads
            // back under both settings.
            Assert.Equal(flushes, access.flushToDisk);
            var data = access.CreateNewGameData();
            data.totalTime = 4321;
            Assert.True(access.Save(null, data));
            Assert.Equal(4321, access.LoadData().totalTime);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
