using System.Collections.Concurrent;
using System.Security.Cryptography;
using Quibbet.Play.Levels;
using Quibbet.Progress;

namespace Quibbet.Services;

/// <summary>
/// The version of a level's content as the leaderboard server and the game both compute it: a
/// hash of the level file and its catalogue entry (par time, keys). A run recorded on one version
/// of a level is only ranked by a server that holds the same version.
/// </summary>
public static class LevelVersion
{
    /// <summary>Hex digits of a version (the first half of a SHA-256).</summary>
    public const int Length = 32;

    /// <summary>Versions already worked out, by level file, with the files' sizes and times they were worked out from.</summary>
    private static readonly ConcurrentDictionary<string, Known> s_known = new(StringComparer.Ordinal);

    /// <summary>
    /// The version of <paramref name="scene"/> under <paramref name="contentRoot"/>, or null when its
    /// files cannot be read. Every finished run asks for it: a version is hashed once and kept while
    /// both files keep their size and last write time.
    /// </summary>
    public static string? Of(string contentRoot, string scene)
    {
        try
        {
            string level = LevelFileLoader.PathFor(contentRoot, scene);
            string entry = Path.Combine(contentRoot, LevelInfo.CatalogueFolder, scene + ".yaml");
            var levelFile = new FileInfo(level);
            var entryFile = new FileInfo(entry);
            var stamp = Stamp.Of(levelFile, entryFile);
            if (s_known.TryGetValue(level, out var known) && known.stamp == stamp)
            {
                return known.version;
            }

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            hash.AppendData(File.ReadAllBytes(level));
            hash.AppendData([0]);
            hash.AppendData(File.ReadAllBytes(entry));
            string version = Convert.ToHexStringLower(hash.GetHashAndReset())[..Length];

            // Kept only if neither file changed while it was read.
            levelFile.Refresh();
            entryFile.Refresh();
            if (stamp == Stamp.Of(levelFile, entryFile))
            {
                s_known[level] = new Known(stamp, version);
            }

            return version;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The sizes and last write times (ticks) of a level file and its catalogue entry.</summary>
    private readonly record struct Stamp(long levelLength, long levelTicks, long entryLength, long entryTicks)
    {
        public static Stamp Of(FileInfo level, FileInfo entry) =>
            new(level.Length, level.LastWriteTimeUtc.Ticks, entry.Length, entry.LastWriteTimeUtc.Ticks);
    }

    /// <summary>A version worked out, kept by its level file's path (which names the catalogue entry beside it).</summary>
    private sealed record Known(Stamp stamp, string version);
}
