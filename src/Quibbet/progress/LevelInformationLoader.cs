using Quibbet.Engine;
using YamlDotNet.Core;
using YamlDotNet.Serialization;

namespace Quibbet.Progress;

/// <summary>
/// Reads the level catalogue's entries: one YAML file per level, holding the fields of
/// <see cref="LevelInformation"/>. A file that does not parse, names a level outside the game's
/// episodes or levels, or repeats a level already read is logged and left out; the other entries
/// still load.
/// </summary>
public static class LevelInformationLoader
{
    /// <summary>Largest catalogue file read, in bytes.</summary>
    public const long MaximumFileBytes = 64 * 1024;

    private static readonly IDeserializer Deserializer = new DeserializerBuilder().Build();

    /// <summary>Every valid entry of the ".yaml" files in <paramref name="folder"/>, in file-name order.</summary>
    public static List<LevelInformation> LoadFolder(string folder)
    {
        var entries = new List<LevelInformation>();
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.yaml");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"The level catalogue folder {folder} could not be read: {e.Message}");
            return entries;
        }

        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            string text;
            try
            {
                if (new FileInfo(file).Length > MaximumFileBytes)
                {
                    Log.Error($"Level catalogue entry {Path.GetFileName(file)} is larger than {MaximumFileBytes} bytes; left out.");
                    continue;
                }

                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Level catalogue entry {Path.GetFileName(file)} could not be read: {e.Message}");
                continue;
            }

            if (Parse(text, Path.GetFileName(file)) is { } entry && IsNew(entry, entries, file))
            {
                entries.Add(entry);
            }
        }

        return entries;
    }

    /// <summary>One entry from its YAML text, or null (logged) when it is not a valid entry.</summary>
    public static LevelInformation? Parse(string yaml, string source)
    {
        LevelInformation? entry;
        try
        {
            entry = Deserializer.Deserialize<LevelInformation?>(yaml);
        }
        catch (YamlException e)
        {
            Log.Error($"Level catalogue entry {source} is not valid: {e.Message}");
            return null;
        }

        if (entry is null)
        {
            Log.Error($"Level catalogue entry {source} is empty.");
            return null;
        }

        if (entry.Episode < 1 || entry.Episode > Data.EpisodeCount || entry.LevelNumber < 1 || entry.LevelNumber > Data.LevelsPerEpisode)
        {
            Log.Error($"Level catalogue entry {source} names level {entry.Episode}_{entry.LevelNumber}, which the game does not have.");
            return null;
        }

        if (entry.MinKeys < 0 || entry.MinKeys > Data.KeysPerLevel || entry.Price < 0 || !(entry.ParTime > 0f) || float.IsInfinity(entry.ParTime))
        {
            Log.Error($"Level catalogue entry {source} has keys {entry.MinKeys}, price {entry.Price} or par time {entry.ParTime} out of range.");
            return null;
        }

        entry.Name ??= new LevelInformation().Name;
        return entry;
    }

    private static bool IsNew(LevelInformation entry, List<LevelInformation> entries, string file)
    {
        foreach (var other in entries)
        {
            if (other.Episode == entry.Episode && other.LevelNumber == entry.LevelNumber)
            {
                Log.Error($"Level catalogue entry {Path.GetFileName(file)} repeats level {entry.Episode}_{entry.LevelNumber}; left out.");
                return false;
            }
        }

        return true;
    }
}
