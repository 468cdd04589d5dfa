using Quibbet.Engine;

namespace Quibbet.Progress;

/// <summary>
/// Keeps the level catalogue sound: an entry that names a level outside the game's episodes and
/// levels, asks for impossible keys, a negative price or a non-positive par time, or repeats a
/// level already listed is logged and left out; the other entries stay.
/// </summary>
public static class LevelCatalogueValidator
{
    /// <summary>The valid entries, in the order given.</summary>
    public static List<LevelInformation> Validate(IEnumerable<LevelInformation> entries)
    {
        var valid = new List<LevelInformation>();
        foreach (var entry in entries)
        {
            string level = $"{entry.Episode}_{entry.LevelNumber}";
            if (entry.Episode < 1 || entry.Episode > Data.EpisodeCount || entry.LevelNumber < 1 || entry.LevelNumber > Data.LevelsPerEpisode)
            {
                Log.Error($"Level catalogue entry \"{entry.Name}\" names level {level}, which the game does not have; left out.");
            }
            else if (entry.MinKeys < 0 || entry.MinKeys > Data.KeysPerLevel || entry.Price < 0 || !(entry.ParTime > 0f) || float.IsInfinity(entry.ParTime))
            {
                Log.Error($"Level catalogue entry {level} has keys {entry.MinKeys}, price {entry.Price} or par time {entry.ParTime} out of range; left out.");
            }
            else if (Contains(valid, entry))
            {
                Log.Error($"Level catalogue entry \"{entry.Name}\" repeats level {level}; left out.");
            }
            else
            {
                entry.Name ??= new LevelInformation().Name;
                valid.Add(entry);
            }
        }

        return valid;
    }

    private static bool Contains(List<LevelInformation> entries, LevelInformation entry)
    {
        foreach (var other in entries)
        {
            if (other.Episode == entry.Episode && other.LevelNumber == entry.LevelNumber)
            {
                return true;
            }
        }

        return false;
    }
}
