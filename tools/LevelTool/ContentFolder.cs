using System.Globalization;
using System.Text.RegularExpressions;
using Quibbet.Play.Levels;
using Quibbet.Progress;

namespace Quibbet.LevelTool;

/// <summary>
/// The game's content folder as the tool edits it: the level files, the catalogue entries and the
/// solution files. By default the repository's own <c>content</c> folder (found above the working
/// directory), so that edits show without a build.
/// </summary>
public static partial class ContentFolder
{
    /// <summary>The content folder: <paramref name="given"/>, else the nearest "content" with levels above the working directory, else the one beside the tool.</summary>
    public static string Resolve(string? given)
    {
        if (!string.IsNullOrEmpty(given))
        {
            return Path.GetFullPath(given);
        }

        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, LevelFileLoader.LevelsFolder)))
            {
                return candidate;
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Scene names of every level file, in episode and level order.</summary>
    public static List<string> Levels(string content)
    {
        var names = new List<string>();
        string folder = Path.Combine(content, LevelFileLoader.LevelsFolder);
        if (Directory.Exists(folder))
        {
            foreach (string file in Directory.GetFiles(folder, "*.yaml"))
            {
                names.Add(Path.GetFileNameWithoutExtension(file));
            }
        }

        names.Sort(CompareScenes);
        return names;
    }

    /// <summary>Orders "1_2" before "1_10".</summary>
    public static int CompareScenes(string a, string b)
    {
        var (ea, la) = Split(a);
        var (eb, lb) = Split(b);
        return ea != eb ? ea.CompareTo(eb) : la != lb ? la.CompareTo(lb) : string.CompareOrdinal(a, b);
    }

    /// <summary>Episode and level of a scene name "{episode}_{level}", or (0, 0).</summary>
    public static (int episode, int level) Split(string scene)
    {
        var m = SceneName().Match(scene);
        return m.Success
            ? (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))
            : (0, 0);
    }

    /// <summary>Path of the catalogue entry of <paramref name="scene"/>.</summary>
    public static string CataloguePath(string content, string scene) => Path.Combine(content, LevelInfo.CatalogueFolder, scene + ".yaml");

    /// <summary>
    /// Writes <paramref name="par"/> as the level's par time into its level file (the catalogue
    /// section's ParTime line, the rest of the file untouched) and rewrites its catalogue entry
    /// from the level file's values.
    /// </summary>
    public static void SetPar(string content, string scene, float par)
    {
        string path = LevelFileLoader.PathFor(content, scene);
        string text = File.ReadAllText(path);
        string value = par.ToString("0.##", CultureInfo.InvariantCulture);
        string updated = ParLine().Replace(text, m => m.Groups[1].Value + value, 1);
        if (updated != text)
        {
            File.WriteAllText(path, updated);
        }

        if (LevelFileLoader.Parse(updated, Path.GetFileName(path), out _) is { } level)
        {
            WriteCatalogue(content, level);
        }
    }

    /// <summary>Writes the catalogue entry of <paramref name="level"/> from its level file's values.</summary>
    public static void WriteCatalogue(string content, LevelFile level)
    {
        var c = level.catalogue;
        string scene = $"{level.episode}_{level.level}";
        string path = CataloguePath(content, scene);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, string.Create(CultureInfo.InvariantCulture,
            $"# Catalogue entry of level {scene}: title, place, keys the finish gate needs, par time (s), key price.\n" +
            $"# Written by LevelTool from the level file; par is the solver's best time with the needed keys x {ParTimes.HumanMargin}.\n" +
            $"Name: \"{c.Name}\"\nEpisode: {level.episode}\nLevelNumber: {level.level}\nMinKeys: {c.MinKeys}\nParTime: {c.ParTime}\nPrice: {c.Price}\n"));
    }

    [GeneratedRegex(@"^(\d+)_(\d+)$")]
    private static partial Regex SceneName();

    [GeneratedRegex(@"^(\s+ParTime:\s*)[0-9.]+", RegexOptions.Multiline)]
    private static partial Regex ParLine();
}
