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

    /// <summary>Uses the data folder of the installed platform.</summary>
    public AccessData()
        : this(GamePlatform.storage)
    {
    }

    public AccessData(IDeviceStorage storage)
    {
        _storage = storage;
    }

    /// <summary>
    /// Whether a write waits until its bytes are on the disk before the new file replaces the old
    /// one. On by default: without it a power cut right after a save may leave the new file empty
    /// on some file systems. Tools that write many records may turn it off.
    /// </summary>
    public bool flushToDisk { get; set; } = true;

    public string SaveGamePath => _storage.persistentDataPath + "/save.dat";

    public string SaveGameBackupPath => _storage.persistentDataPath + "/save_backup.dat";

    public string SettingsPath => _storage.persistentDataPath + "/settings.dat";

    public string SettingsBackupPath => _storage.persistentDataPath + "/settings_backup.dat";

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

        // The previous file becomes the backup and the new one takes its place in one step. A
        // damaged previous file is not kept: the backup stays as it is.
        bool previousIntact = IsUnchangedSinceWritten(path) || IsIntactFile(path, kind);
        if (previousIntact)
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
        else if (File.Exists(path))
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

    private static bool Saved(RecordKind kind)
    {
        Storage.Manager?.RecordSaved(kind);
        Storage.Manager?.CloseLowStorageWarning();
        return true;
    }

    private bool WriteFailed(Exception e, RecordKind kind, string label, string path, string backupPath)
    {
        Log.Error($"Writing {label} for save failed.\n{e}");
        if (!IsIntactFile(path, kind))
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
    /// missing or damaged, so copying straight over it cannot lose anything; the backup itself is
    /// only read.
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

    /// <summary>The settings record from its file (or its backup), or a new one.</summary>
    public SettingsData LoadSettings()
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
                break;
            case ReadProblem.Empty:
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

    private static T? FromBackup<T>(string backupPath, RecordKind kind, string label, Decoder<T> decode)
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
        Unreadable,
        Empty,
        Undecodable,
    }

    private readonly record struct ReadResult<T>(T? record, ReadProblem problem, string detail)
        where T : class;

    /// <summary>Reads and decodes one record file, answering the record or what was wrong.</summary>
    private static ReadResult<T> Read<T>(string path, RecordKind kind, Decoder<T> decode)
        where T : class
    {
        if (!File.Exists(path))
        {
            return new(null, ReadProblem.Missing, "");
        }

        byte[] bytes;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaximumRecordFileBytes)
            {
                return new(null, ReadProblem.Unreadable, $"the file holds {length} bytes, more than the {MaximumRecordFileBytes} a record may hold");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return new(null, ReadProblem.Unreadable, e.ToString());
        }

        if (bytes.Length == 0)
        {
            return new(null, ReadProblem.Empty, "");
        }

        try
        {
            return new(decode(bytes), ReadProblem.None, "");
        }
        catch (RecordFormatException e)
        {
            return new(null, ReadProblem.Undecodable, e.ToString());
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

    /// <summary>Whether the file exists and is a whole record file of that kind (read into a pooled buffer).</summary>
    private static bool IsIntactFile(string path, RecordKind kind)
    {
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            using var handle = File.OpenHandle(path);
            long length = RandomAccess.GetLength(handle);
            if (length > MaximumRecordFileBytes)
            {
                return false;
            }

            byte[] buffer = ArrayPool<byte>.Shared.Rent((int)length);
            try
            {
                int read = RandomAccess.Read(handle, buffer.AsSpan(0, (int)length), 0);
                return read == length && RecordSerializer.IsIntact(buffer.AsSpan(0, read), kind);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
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
