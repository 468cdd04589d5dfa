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

    /// <summary>The version of <paramref name="scene"/> under <paramref name="contentRoot"/>, or null when its files cannot be read.</summary>
    public static string? Of(string contentRoot, string scene)
    {
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            hash.AppendData(File.ReadAllBytes(LevelFileLoader.PathFor(contentRoot, scene)));
            hash.AppendData([0]);
            hash.AppendData(File.ReadAllBytes(Path.Combine(contentRoot, LevelInfo.CatalogueFolder, scene + ".yaml")));
            return Convert.ToHexStringLower(hash.GetHashAndReset())[..Length];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
