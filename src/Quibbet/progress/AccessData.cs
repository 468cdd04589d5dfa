using System.Buffers;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Platform;

namespace Quibbet.Progress;

/// <summary>
/// Reads and writes the progress and settings records in the data folder, each file with a
/// backup beside it, and builds a new progress record from the level catalogue.
/// <para>
/// Writing never leaves both copies damaged: the new bytes go to a temporary file, flushed to
/// the disk, which then takes the main file's place while the previous main file becomes the
/// backup (renames only, no copies). A damaged previous file never replaces the backup, and a
/// crash or a full disk at any point leaves the old main file or its backup readable. Loading prefers the main file and falls back to the backup when the
/// main file is missing or damaged. Every file error is logged and leaves the records in memory
/// unchanged.
/// </para>
/// <para>
/// A main file that exists but cannot be read (no read permission, an I/O error) may hold newer
/// progress than anything the game could load, so it is never replaced, moved or restored over
/// for the rest of the run: the game runs on the backup, saves that record into the backup's
/// place instead, and shows the warning once with the reason logged.
/// </para>
/// </summary>
public sealed class AccessData
{
    /// <summary>A save needs more than this many megabytes free.</summary>
    public const int MinimumStorageSpace = 10;

    /// <summary>
    /// Largest record file that is read, in bytes; a bigger one is damaged (a full record with
    /// long tap lists holds well under a megabyte).
    /// </summary>
    public const long MaximumRecordFileBytes = 16L << 20;

    /// <summary>Ending of the temporary file a write goes through before it replaces its file.</summary>
    public const string TemporarySuffix = ".tmp";

    private const string ProgressLabel = "game data";
    private const string SettingsLabel = "settings";

    private readonly IDeviceStorage _storage;

    // The files this instance wrote, with their length and write time then: a file that still
    // matches is the record we wrote and checked, so the next save need not read it back.
    private readonly Dictionary<string, (long length, DateTime written)> _written = new(StringComparer.Ordinal);

    // Main files that could not be read this run: never replaced; their record is saved in the backup's place.
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);

    /// <summary>Uses the data folder of the installed platform.</summary>
    public AccessData()
        : this(GamePlatform.storage)
    {
    }

    public AccessData(IDeviceStorage storage)
    {
        _storage = storage;
        flushToDisk = storage.flushesToDisk;
    }

    /// <summary>
    /// Whether a write waits until its bytes are on the disk before the new file replaces the old
    /// one. On by default: without it a power cut right after a save may leave the new file empty
    /// on some file systems. Starts as the data folder's <see cref="IDeviceStorage.flushesToDisk"/>
    /// says; tools that write many records may turn it off.
    /// </summary>
    public bool flushToDisk { get; set; } = true;

    public string SaveGamePath => _storage.persistentDataPath + "/save.dat";

    public string SaveGameBackupPath => _storage.persistentDataPath + "/save_backup.dat";

    public string SettingsPath => _storage.persistentDataPath + "/settings.dat";

    public string SettingsBackupPath => _storage.persistentDataPath + "/settings_backup.dat";

    /// <summary>Main files that could not be read this run; the game leaves them as they are.</summary>
    public IReadOnlyCollection<string> unreadableFiles => _unreadable;

    /// <summary>More than <see cref="MinimumStorageSpace"/> megabytes are free.</summary>
    public bool HasStorageSpace => _storage.FreeMegabytes() > MinimumStorageSpace;

    /// <summary>Writes the settings file with its backup; answers whether the new file is in place.</summary>
    public bool Save(SettingsData settingsData) => Save(settingsData, null);

    /// <summary>Writes the progress file with its backup; answers whether the new file is in place.</summary>
    public bool Save(Data saveData) => Save(null, saveData);

    /// <summary>
    /// Writes the settings record when one is given, else the progress record: checks the free
    /// space, serializes, keeps the previous file as the backup and puts the new file in place.
    /// A failure shows the low-storage warning; a success closes it.
    /// </summary>
    public bool Save(SettingsData? settingsData, Data? saveData)
    {
        bool settings = settingsData is not null;
        if (!settings && saveData is null)
        {
            Log.Error("Nothing to save: neither settings nor game data were given.");
            return false;
        }

        var kind = settings ? RecordKind.Settings : RecordKind.Progress;
        string label = settings ? SettingsLabel : ProgressLabel;
        string path = settings ? SettingsPath : SaveGamePath;
        string backupPath = settings ? SettingsBackupPath : SaveGameBackupPath;

        if (!HasStorageSpace)
        {
            Storage.Manager?.RecordUnsaved(kind);
            LowSizeWarning();
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = settings ? RecordSerializer.Serialize(settingsData!) : RecordSerializer.Serialize(saveData!);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Serializing {label} for save failed.\n{e}");
            return false;
        }

        string temporary = path + TemporarySuffix;
        try
        {
            WriteDurably(temporary, bytes, flushToDisk);
        }
        catch (Exception e) when (IsFileError(e))
        {
            TryDelete(temporary);
            return WriteFailed(e, kind, label, path, backupPath);
        }

        if (_unreadable.Contains(path))
        {
            return SaveInPlaceOfBackup(temporary, kind, label, path, backupPath);
        }

        var previous = IsUnchangedSinceWritten(path) ? (state: FileState.Intact, detail: "") : Inspect(path, kind);
        if (previous.state == FileState.Unreadable)
        {
            HoldUnreadable(path, label, previous.detail);
            return SaveInPlaceOfBackup(temporary, kind, label, path, backupPath);
        }

        // The previous file becomes the backup and the new one takes its place in one step. A
        // damaged previous file is not kept: the backup stays as it is.
        if (previous.state == FileState.Intact)
        {
            try
            {
                File.Replace(temporary, path, backupPath, ignoreMetadataErrors: true);
                RememberWritten(path);
                return Saved(kind);
            }
            catch (Exception e) when (IsFileError(e))
            {
                Log.Error($"Creating backup of {label} for save failed.\n{e}");
                LowSizeWarning();
            }
        }
        else if (previous.state == FileState.Damaged)
        {
            Log.Warning($"The {label} file is damaged; its backup is kept as it is.");
        }

        try
        {
            File.Move(temporary, path, overwrite: true);
            RememberWritten(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            TryDelete(temporary);
            return WriteFailed(e, kind, label, path, backupPath);
        }

        return Saved(kind);
    }

    /// <summary>
    /// Saves a record whose main file cannot be read: the written temporary file takes the
    /// backup's place (the records in memory started from the backup or from a newer file, so
    /// nothing in the backup is lost), and the main file is left alone. A backup that cannot be
    /// read either is not replaced: the save fails and shows the warning.
    /// </summary>
    private bool SaveInPlaceOfBackup(string temporary, RecordKind kind, string label, string path, string backupPath)
    {
        if (!IsUnchangedSinceWritten(backupPath) && Inspect(backupPath, kind).state == FileState.Unreadable)
        {
            TryDelete(temporary);
            Log.Error($"Writing {label} for save failed: neither {path} nor its backup {backupPath} can be read, and a file that cannot be read is never replaced.");
            Storage.Manager?.RecordUnsaved(kind);
            LowSizeWarning();
            return false;
        }

        try
        {
            File.Move(temporary, backupPath, overwrite: true);
            RememberWritten(backupPath);
        }
        catch (Exception e) when (IsFileError(e))
        {
            TryDelete(temporary);
            Log.Error($"Writing {label} for save failed.\n{e}");
            Storage.Manager?.RecordUnsaved(kind);
            LowSizeWarning();
            return false;
        }

        Log.Warning($"Saved {label} to {backupPath}: {path} cannot be read and is left as it is.");
        return Saved(kind);
    }

    /// <summary>Keeps a main file that could not be read out of every later write; logs why and shows the warning once.</summary>
    private void HoldUnreadable(string path, string label, string detail)
    {
        if (!_unreadable.Add(path))
        {
            return;
        }

        string reason = detail.Split('\n', 2)[0].Trim();
        Log.Error($"The {label} file {path} cannot be read ({reason}). It is left as it is: the game runs on its backup and saves {label} there until the file can be read at a later start.");
        Storage.Manager?.ShowUnreadableFileWarning();
    }

    private static bool Saved(RecordKind kind)
    {
        Storage.Manager?.RecordSaved(kind);
        Storage.Manager?.CloseLowStorageWarning();
        return true;
    }

    private bool WriteFailed(Exception e, RecordKind kind, string label, string path, string backupPath)
    {
        Log.Error($"Writing {label} for save failed.\n{e}");
        var state = Inspect(path, kind).state;
        if (state is FileState.Missing or FileState.Damaged)
        {
            RestoreFromBackup(path, backupPath);
        }

        Storage.Manager?.RecordUnsaved(kind);
        LowSizeWarning();
        return false;
    }

    /// <summary>Shows the low-storage warning panel.</summary>
    public void LowSizeWarning() => Storage.Manager?.ShowLowStorageWarning();

    /// <summary>
    /// Puts the backup back in place of the main file. It is only called when the main file is
    /// missing or damaged (never when it merely cannot be read), so copying straight over it
    /// cannot lose anything; the backup itself is only read.
    /// </summary>
    public void RestoreFromBackup(string path, string backupPath)
    {
        if (!File.Exists(backupPath))
        {
            Log.Warning("No backup to restore.");
            return;
        }

        try
        {
            File.Copy(backupPath, path, overwrite: true);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"Restoring backup failed.\n{e}");
        }
    }

    /// <summary>
    /// The settings record from its file (or its backup), or a new one; a loaded value outside
    /// its range is brought into it, with a log line.
    /// </summary>
    public SettingsData LoadSettings()
    {
        var settings = ReadSettings();
        foreach (string change in settings.KeepInRange())
        {
            Log.Warning($"Settings value {change}");
        }

        return settings;
    }

    private SettingsData ReadSettings()
    {
        var main = Read(SettingsPath, RecordKind.Settings, RecordSerializer.DeserializeSettings);
        if (main.record is { } settings)
        {
            return settings;
        }

        bool backupExists = File.Exists(SettingsBackupPath);
        switch (main.problem)
        {
            case ReadProblem.Missing:
                Log.Warning(backupExists
                    ? "No settings file exists - restoring it from its backup."
                    : "No settings file exists - setting up new data.");
                break;
            case ReadProblem.Unreadable:
                Log.Error($"Reading settings failed: {main.detail}");
                HoldUnreadable(SettingsPath, SettingsLabel, main.detail);
                break;
            case ReadProblem.TooLarge:
                Log.Error($"Reading settings failed: {main.detail}");
                break;
            case ReadProblem.Empty:
                Log.Error("Settings file was empty; returning new data.");
                break;
            case ReadProblem.Undecodable:
                Log.Error($"Deserializing settings file failed: {main.detail}");
                break;
        }

        return FromBackup(SettingsBackupPath, RecordKind.Settings, SettingsLabel, RecordSerializer.DeserializeSettings)
            ?? new SettingsData();
    }

    /// <summary>
    /// The progress record from its file (or its backup), or a new one. A loaded record gets
    /// entries for catalogue levels and marathons it lacks, so levels added to the game have
    /// progress entries.
    /// </summary>
    public Data LoadData()
    {
        var fresh = CreateNewGameData();
        var main = Read(SaveGamePath, RecordKind.Progress, RecordSerializer.DeserializeData);
        if (main.record is { } loaded)
        {
            return CompleteLoadedData(loaded);
        }

        bool backupExists = File.Exists(SaveGameBackupPath);
        switch (main.problem)
        {
            case ReadProblem.Missing:
                Log.Warning(backupExists
                    ? "No data file exists - restoring it from its backup."
                    : "No data file exists - setting up new data.");
                break;
            case ReadProblem.Unreadable:
                Log.Error($"Reading level data failed: {main.detail}");
                HoldUnreadable(SaveGamePath, ProgressLabel, main.detail);
                break;
            case ReadProblem.TooLarge:
                Log.Error($"Reading level data failed: {main.detail}");
                break;
            case ReadProblem.Empty:
                Log.Error("Data file was empty; returning new data.");
                break;
            case ReadProblem.Undecodable:
                Log.Error($"Deserializing level data failed: {main.detail}");
                break;
        }

        var backup = FromBackup(SaveGameBackupPath, RecordKind.Progress, ProgressLabel, RecordSerializer.DeserializeData);
        return backup is null ? fresh : CompleteLoadedData(backup);
    }

    /// <summary>A new progress record: one entry per catalogue level with level 1-1 open, and every marathon.</summary>
    public Data CreateNewGameData()
    {
        var data = new Data();
        AddLevelsToData(data);
        AddMarathonsToData(data);
        return data;
    }

    /// <summary>Appends an entry for every catalogue level past the record's last one, then opens level 1-1.</summary>
    public void AddLevelsToData(Data data)
    {
        try
        {
            var catalogue = LevelInfo.AllLevels;
            for (int i = data.levels.Count; i < catalogue.Count; i++)
            {
                data.levels.Add(new LevelData(catalogue[i].LevelNumber) { episode = catalogue[i].Episode });
            }

            var first = data.LevelByEpisodeAndLevel(1, 1) ?? throw new InvalidOperationException("the catalogue has no level 1_1");
            first.unlocked = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Couldn't add levels to data: {e}");
        }
    }

    /// <summary>Appends the marathons of every episode: single runs for each, multiple runs from episode 2.</summary>
    public void AddMarathonsToData(Data data)
    {
        try
        {
            for (int e = 1; e <= Data.EpisodeCount; e++)
            {
                foreach (var type in MarathonTypesOf(e))
                {
                    data.marathons.Add(new MarathonData(e, type));
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Couldn't add marathons to data: {e}");
        }
    }

    /// <summary>The marathon types an episode has, in record order.</summary>
    private static DataManager.MarathonType[] MarathonTypesOf(int episode) => episode == 1
        ? [DataManager.MarathonType.anyKeySingle, DataManager.MarathonType.threeKeySingle]
        : [DataManager.MarathonType.anyKeySingle, DataManager.MarathonType.threeKeySingle,
           DataManager.MarathonType.anyKeyMultiple, DataManager.MarathonType.threeKeyMultiple];

    /// <summary>
    /// Gives a loaded record an entry, in catalogue order, for every catalogue level it lacks
    /// and every marathon it lacks. Entries are never removed or changed.
    /// </summary>
    private static Data CompleteLoadedData(Data data)
    {
        var catalogue = LevelInfo.AllLevels;
        int missingLevels = 0;
        foreach (var info in catalogue)
        {
            if (data.LevelByEpisodeAndLevel(info.Episode, info.LevelNumber) is null)
            {
                missingLevels++;
            }
        }

        if (missingLevels > 0)
        {
            var ordered = new List<LevelData>(catalogue.Count + data.levels.Count);
            foreach (var info in catalogue)
            {
                ordered.Add(data.LevelByEpisodeAndLevel(info.Episode, info.LevelNumber)
                    ?? new LevelData(info.LevelNumber) { episode = info.Episode });
            }

            foreach (var level in data.levels)
            {
                if (!ordered.Contains(level))
                {
                    ordered.Add(level);
                }
            }

            data.levels = ordered;
            if (data.LevelByEpisodeAndLevel(1, 1) is { } first)
            {
                first.unlocked = true;
            }

            Log.Info($"Added {missingLevels} new levels to the game data.");
        }

        for (int e = 1; e <= Data.EpisodeCount; e++)
        {
            foreach (var type in MarathonTypesOf(e))
            {
                if (data.Marathon(e, type) is null)
                {
                    data.marathons.Add(new MarathonData(e, type));
                }
            }
        }

        return data;
    }

    private T? FromBackup<T>(string backupPath, RecordKind kind, string label, Decoder<T> decode)
        where T : class
    {
        var backup = Read(backupPath, kind, decode);
        if (backup.record is not null)
        {
            Log.Warning($"Loaded {label} from its backup.");
        }
        else if (backup.problem != ReadProblem.Missing)
        {
            Log.Warning($"The backup of {label} could not be used either ({backup.problem}): {backup.detail}");
        }

        return backup.record;
    }

    private delegate T Decoder<T>(ReadOnlySpan<byte> bytes);

    private enum ReadProblem
    {
        None,
        Missing,

        /// <summary>The file exists but could not be opened or read (permissions, an I/O error).</summary>
        Unreadable,

        /// <summary>The file is bigger than any record: damaged.</summary>
        TooLarge,
        Empty,
        Undecodable,
    }

    /// <summary>What a file on disk holds, as a save sees it.</summary>
    private enum FileState
    {
        Missing,

        /// <summary>It exists but cannot be read: it may hold anything, so it is never replaced.</summary>
        Unreadable,

        /// <summary>It was read and is not a whole record file.</summary>
        Damaged,
        Intact,
    }

    private readonly record struct ReadResult<T>(T? record, ReadProblem problem, string detail)
        where T : class;

    /// <summary>Reads and decodes one record file, answering the record or what was wrong.</summary>
    private ReadResult<T> Read<T>(string path, RecordKind kind, Decoder<T> decode)
        where T : class
    {
        var problem = ReadWhole(path, bytes => decode(bytes), out T? record, out string detail);
        return new(record, problem, detail);
    }

    /// <summary>Whether the file is missing, cannot be read, is damaged or is a whole record file of that kind.</summary>
    private (FileState state, string detail) Inspect(string path, RecordKind kind)
    {
        var problem = ReadWhole(path, bytes => RecordSerializer.IsIntact(bytes, kind), out bool intact, out string detail);
        var state = problem switch
        {
            ReadProblem.Missing => FileState.Missing,
            ReadProblem.Unreadable => FileState.Unreadable,
            ReadProblem.None when intact => FileState.Intact,
            _ => FileState.Damaged,
        };
        return (state, detail);
    }

    /// <summary>
    /// Reads a whole file through the device's storage into a pooled buffer and hands the bytes
    /// to <paramref name="use"/>; answers what kept it from doing so.
    /// </summary>
    private ReadProblem ReadWhole<T>(string path, Decoder<T> use, out T? result, out string detail)
    {
        result = default;
        detail = "";
        if (!File.Exists(path))
        {
            return ReadProblem.Missing;
        }

        try
        {
            using var stream = _storage.OpenRead(path);
            long length = stream.Length;
            if (length > MaximumRecordFileBytes)
            {
                detail = $"the file holds {length} bytes, more than the {MaximumRecordFileBytes} a record may hold";
                return ReadProblem.TooLarge;
            }

            if (length == 0)
            {
                return ReadProblem.Empty;
            }

            byte[] buffer = ArrayPool<byte>.Shared.Rent((int)length);
            try
            {
                stream.ReadExactly(buffer, 0, (int)length);
                result = use(buffer.AsSpan(0, (int)length));
                return ReadProblem.None;
            }
            catch (RecordFormatException e)
            {
                detail = e.ToString();
                return ReadProblem.Undecodable;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            detail = e.ToString();
            return ReadProblem.Unreadable;
        }
    }

    private bool IsUnchangedSinceWritten(string path)
    {
        if (!_written.TryGetValue(path, out var known))
        {
            return false;
        }

        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == known.length && info.LastWriteTimeUtc == known.written;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    private void RememberWritten(string path)
    {
        try
        {
            var info = new FileInfo(path);
            _written[path] = (info.Length, info.LastWriteTimeUtc);
        }
        catch (Exception e) when (IsFileError(e))
        {
            _written.Remove(path);
        }
    }

    /// <summary>Writes the bytes to a new file (flushed to the disk when asked) before it is renamed into place.</summary>
    internal static void WriteDurably(string path, byte[] bytes, bool flushToDisk)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            // The stale temporary file is replaced by the next write.
        }
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException;
}
