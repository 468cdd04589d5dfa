using System.Globalization;
using System.Text;
using Quibbet.Play.Levels;

namespace Quibbet.LevelTool;

/// <summary>
/// Writes the episode's level list as Markdown: for each level its name, its idea (the level
/// file's opening comment), the keys the gate needs, par, the solver's best times, and the
/// pictures from <c>render</c>, into its own section of the document (between two markers), so
/// that the rest of the document stays as its writers left it.
/// </summary>
public static class LevelTable
{
    /// <summary>Marks the start of the generated list in the document; the rest is left as it is.</summary>
    public const string Begin = "<!-- level list: written by LevelTool render -->";

    /// <summary>Marks the end of the generated list.</summary>
    public const string End = "<!-- end of level list -->";

    /// <summary>Width of the pictures in the list, pixels.</summary>
    public const int ThumbnailWidth = 120;

    public static void Write(string content, List<string> scenes, string path, string pictures)
    {
        var text = new StringBuilder();
        text.Append(Begin).Append('\n');
        text.Append("## Episode 1\n\n");
        text.Append("Written by `LevelTool render` from the level files, the catalogue and the solver's results\n");
        text.Append(CultureInfo.InvariantCulture, $"(`LevelTool solve`). Par is the solver's best time with the keys the gate needs × {ParTimes.HumanMargin},\n");
        text.Append(CultureInfo.InvariantCulture, $"rounded up to {ParTimes.Rounding} s (`ParTimes`). Levels 21 to 25 are the bonus levels.\n\n");
        text.Append("| Level | Name | Idea | Keys needed | Par (s) | Solver's best (s) | Plan | Start view |\n");
        text.Append("|---|---|---|---|---|---|---|---|\n");
        string relative = Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFullPath(pictures)).Replace('\\', '/');
        foreach (string scene in scenes)
        {
            string file = LevelFileLoader.PathFor(content, scene);
            var level = LevelFileLoader.Load(file, out _);
            if (level is null)
            {
                continue;
            }

            var solutions = SolutionFile.Read(SolutionFile.PathFor(content, scene), out _);
            var best = new List<string>();
            if (solutions is not null)
            {
                foreach (var s in solutions.solutions)
                {
                    best.Add(string.Create(CultureInfo.InvariantCulture, $"{s.keys} key{(s.keys == 1 ? "" : "s")}: {s.time:0.00}"));
                }
            }

            string plan = File.Exists(Path.Combine(pictures, scene + "-plan.png")) ? $"<img src=\"{relative}/{scene}-plan.png\" alt=\"{scene} plan\" width=\"{ThumbnailWidth}\">" : "";
            string start = File.Exists(Path.Combine(pictures, scene + "-start.png")) ? $"<img src=\"{relative}/{scene}-start.png\" alt=\"{scene} start view\" width=\"{ThumbnailWidth}\">" : "";
            text.Append(CultureInfo.InvariantCulture,
                $"| {scene} | {level.catalogue.Name} | {Idea(file)} | {level.catalogue.MinKeys} | {level.catalogue.ParTime} | {(best.Count == 0 ? "unsolved" : string.Join("<br>", best))} | {plan} | {start} |\n");
        }

        text.Append(End).Append('\n');
        File.WriteAllText(path, Splice(File.Exists(path) ? File.ReadAllText(path) : "# Levels\n", text.ToString()));
    }

    /// <summary>The document with its level list replaced (between the markers), or added at its end.</summary>
    public static string Splice(string document, string list)
    {
        int begin = document.IndexOf(Begin, StringComparison.Ordinal);
        int end = document.IndexOf(End, StringComparison.Ordinal);
        if (begin >= 0 && end > begin)
        {
            int after = end + End.Length;
            if (after < document.Length && document[after] == '\n')
            {
                after++;
            }

            return document[..begin] + list + document[after..];
        }

        return document.TrimEnd('\n') + "\n\n" + list;
    }

    /// <summary>The level file's opening comment as one line.</summary>
    private static string Idea(string file)
    {
        var words = new List<string>();
        foreach (string line in File.ReadLines(file))
        {
            if (!line.StartsWith('#'))
            {
                break;
            }

            words.Add(line.TrimStart('#').Trim());
        }

        return string.Join(" ", words).Replace("|", "/", StringComparison.Ordinal);
    }
}
