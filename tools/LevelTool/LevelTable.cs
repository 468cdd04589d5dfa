/*
 * Builds the Markdown level list as one text and splices it into a document. `Write` goes through
 * the scenes in the order given, adding a table row per level that loads and collecting the same
 * level's figures in a list of rows. When the episode number changes, and once more after the
 * loop, `AppendTargets` closes the table with the verdict from `LevelTargets.Misses` and empties
 * that list. Scenes must therefore come grouped by episode, or an episode would get two headings
 * and be judged in pieces. `Splice` then decides where the finished text goes.
 */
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
        text.Append("Written by `LevelTool render` from the level files, the catalogue and the solver's results\n");
        text.Append(CultureInfo.InvariantCulture, $"(`LevelTool solve`). Par is the solver's best time with the keys the gate needs × {ParTimes.HumanMargin},\n");
        text.Append(CultureInfo.InvariantCulture, $"rounded up to {ParTimes.Rounding} s (`ParTimes`). Levels {LevelTargets.FirstBonus} to 25 are the bonus levels. Effort is the search's\n");
        text.Append("attempts until its first finish with the needed keys; fairness the share of ");
        text.Append(CultureInfo.InvariantCulture, $"{TapJitter.Trials} trials, every tap moved by a\nnormal error of {TapJitter.SigmaSeconds * 1000:0} ms, that still finish, for the most forgiving run found; three keys: how much\n");
        text.Append(CultureInfo.InvariantCulture, $"longer the three-key run takes than the fastest (a detour from {Choice.DetourSeconds:0.#} s on).\n");
        // Image links must hold from the document's own folder: a document `docs/levels.md` with
        // pictures in `docs/img` gives `img`. Both paths are made full first because a bare file
        // name has an empty directory, which `GetRelativePath` rejects. Links need forward slashes
        // on Windows too.
        string relative = Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFullPath(pictures)).Replace('\\', '/');
        int episode = 0;
        var rows = new List<LevelTargets.Row>();
        foreach (string scene in scenes)
        {
            string file = LevelFileLoader.PathFor(content, scene);
            var level = LevelFileLoader.Load(file, out _);
            if (level is null)
            {
                continue;
            }

            // On the first heading the rows are still empty, so `AppendTargets` writes nothing.
            if (level.episode != episode)
            {
                AppendTargets(text, rows);
                episode = level.episode;
                text.Append(CultureInfo.InvariantCulture, $"\n## Episode {episode}\n\n");
                text.Append("| Level | Name | Idea | Keys needed | Par (s) | Solver's best (s) | Effort | Fairness | Three keys | Plan | Start view |\n");
                text.Append("|---|---|---|---|---|---|---|---|---|---|---|\n");
            }

            var solutions = SolutionFile.Read(SolutionFile.PathFor(content, scene), out _);
            var best = new List<string>();
            // Stays at the maximum when no stored run has the needed keys, so the minimum-time
            // target does not report such a level as too quick.
            float fastest = float.MaxValue;
            Choice? choice = null;
            if (solutions is not null)
            {
                foreach (var s in solutions.solutions)
                {
                    best.Add(string.Create(CultureInfo.InvariantCulture, $"{s.keys} key{(s.keys == 1 ? "" : "s")}: {s.time:0.00}"));
                }

                fastest = SolutionFile.Fastest(solutions.solutions, level.catalogue.MinKeys)?.time ?? float.MaxValue;
                choice = Choice.Of(solutions, level.catalogue.MinKeys);
            }

            var m = solutions?.measures;
            // The zeros for missing measures are not judged: with `measured` false, `Misses`
            // reports the level as not measured and skips its other checks.
            rows.Add(new LevelTargets.Row(level.episode, level.level, fastest, m?.effort ?? 0, m?.fairness ?? 0, m is not null, m?.tapless ?? false, choice));
            string effort = m is null ? "—" : m.effort.ToString(CultureInfo.InvariantCulture);
            string fairness = m is null ? "—" : string.Create(CultureInfo.InvariantCulture, $"{m.fairness * 100:0}%{(m.tapless ? " (no tap needed)" : "")}");
            // A gate that needs every key leaves no choice to rate. Otherwise an `extra` of 1.5
            // shows as `+1.50 s`, with a note when it is no detour.
            string three = level.catalogue.MinKeys >= ContentValidator.KeysPerLevel ? "needed"
                : choice is not { } c ? "—"
                : string.Create(CultureInfo.InvariantCulture, $"+{c.extra:0.00} s{(c.detour ? "" : " (no detour)")}");
            // A picture that was not drawn leaves its cell empty instead of a broken image.
            string plan = File.Exists(Path.Combine(pictures, scene + "-plan.png")) ? $"<img src=\"{relative}/{scene}-plan.png\" alt=\"{scene} plan\" width=\"{ThumbnailWidth}\">" : "";
            string start = File.Exists(Path.Combine(pictures, scene + "-start.png")) ? $"<img src=\"{relative}/{scene}-start.png\" alt=\"{scene} start view\" width=\"{ThumbnailWidth}\">" : "";
            text.Append(CultureInfo.InvariantCulture,
                $"| {scene} | {level.catalogue.Name} | {Idea(file)} | {level.catalogue.MinKeys} | {level.catalogue.ParTime} | {(best.Count == 0 ? "unsolved" : string.Join("<br>", best))} | {effort} | {fairness} | {three} | {plan} | {start} |\n");
        }

        // No change of episode follows the last level, so its episode's verdict is written here.
        AppendTargets(text, rows);
        text.Append(End).Append('\n');
        File.WriteAllText(path, Splice(File.Exists(path) ? File.ReadAllText(path) : "# Levels\n", text.ToString()));
    }

    /// <summary>The episode's targets as met or missed, after its table; empties <paramref name="rows"/>.</summary>
    private static void AppendTargets(StringBuilder text, List<LevelTargets.Row> rows)
    {
        // Without this, "Every target is met." would appear above the first heading.
        if (rows.Count == 0)
        {
            return;
        }

        var misses = LevelTargets.Misses(rows);
        // The leading newline makes the blank line that ends the Markdown table.
        text.Append('\n').Append(misses.Count == 0 ? "Every target is met.\n" : "Targets missed:\n\n");
        foreach (string miss in misses)
        {
            text.Append("- ").Append(miss).Append('\n');
        }

        // Effort correlation and detour share are judged per episode, so no row may carry over.
        rows.Clear();
    }

    /// <summary>The document with its level list replaced (between the markers), or added at its end.</summary>
    public static string Splice(string document, string list)
    {
        int begin = document.IndexOf(Begin, StringComparison.Ordinal);
        int end = document.IndexOf(End, StringComparison.Ordinal);
        // A missing marker gives -1, so a lone or reversed pair falls through to appending.
        if (begin >= 0 && end > begin)
        {
            int after = end + End.Length;
            // The list brings its own final newline; dropping the old one keeps repeated writes
            // from adding blank lines.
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
            // Only the unbroken run of `#` lines at the very top counts, so a file that starts
            // with a blank line has an empty idea.
            if (!line.StartsWith('#'))
            {
                break;
            }

            words.Add(line.TrimStart('#').Trim());
        }

        // A pipe would end the table cell early.
        return string.Join(" ", words).Replace("|", "/", StringComparison.Ordinal);
    }
}
