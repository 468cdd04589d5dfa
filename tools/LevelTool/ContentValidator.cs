/*
 * Validate loads the catalogue through the engine's own resource loader, then walks the level
 * files and passes each to CheckLevel, which compares the level with its catalogue entry and its
 * stored solver runs. Problems are added to one shared list instead of being thrown, so a single
 * run reports as many as it can; CheckLevel stops early only where the later checks would have
 * nothing to work on. Compare, LateTap and Line help to build the messages, with Line searching
 * the file again to find the place to point at.
 */
using System.Globalization;
using Quibbet.Engine;
using Quibbet.Engine.Resources;
using Quibbet.Play.Levels;
using Quibbet.Progress;

namespace Quibbet.LevelTool;

/// <summary>
/// Checks the whole content folder at once and reports every problem with file and line: each
/// level file as the game reads it, its three keys and a requirement it can meet, its catalogue
/// entry (present, equal to the level file's values), catalogue entries without a level, and the
/// level's solution file (present, readable, with a finish that meets the requirement and one
/// with all three keys, and a par time no faster than the solver's best).
/// </summary>
public static class ContentValidator
{
    /// <summary>Keys every level holds, so that each can be finished with all three.</summary>
    public const int KeysPerLevel = Data.KeysPerLevel;

    /// <summary>Every problem of the content folder, as "file:line:column: message" lines.</summary>
    public static List<string> Validate(string content)
    {
        // Filled in a fixed order: catalogue loading errors first, then problems level by level,
        // then catalogue entries without a level. An empty list means that nothing was found.
        var problems = new List<string>();
        using var host = new EngineHost();
        // Set before LoadAll, so that the catalogue comes from the folder being checked.
        Quibbet.Engine.Resources.Resources.contentRoot = content;
        var catalogue = LevelCatalogueValidator.Validate(Quibbet.Engine.Resources.Resources.LoadAll<LevelInformation>(LevelInfo.CatalogueFolder));
        // Loading and validating the catalogue report trouble through the host's log, so the log
        // is read back here. These entries carry no line number, only the folder; warnings and
        // plain messages are left out.
        foreach (var entry in host.log.entries)
        {
            if (entry.kind is LogKind.Error or LogKind.Exception)
            {
                problems.Add($"{Path.Combine(content, LevelInfo.CatalogueFolder)}: {entry.text}");
            }
        }

        var levels = ContentFolder.Levels(content);
        foreach (string scene in levels)
        {
            CheckLevel(content, scene, catalogue, problems);
        }

        // The reverse of CheckLevel's lookup: from entry to level file. The name is rebuilt from
        // the numbers and compared as text, so a level file called 01_2 does not answer for entry
        // 1_2.
        foreach (var entry in catalogue)
        {
            string scene = $"{entry.Episode}_{entry.LevelNumber}";
            if (!levels.Contains(scene))
            {
                problems.Add($"{ContentFolder.CataloguePath(content, scene)}:1:1: catalogue entry {scene} has no level file");
            }
        }

        return problems;
    }

    private static void CheckLevel(string content, string scene, List<LevelInformation> catalogue, List<string> problems)
    {
        string path = LevelFileLoader.PathFor(content, scene);
        var (episode, number) = ContentFolder.Split(scene);
        // Split gives (0, 0) for a name that is not two numbers joined by an underscore, so such a
        // file is caught here as well. Nothing more is checked for it.
        if (episode < 1 || episode > Data.EpisodeCount || number < 1 || number > Data.LevelsPerEpisode)
        {
            problems.Add($"{path}:1:1: '{scene}' is not a level of the game (episode 1-{Data.EpisodeCount}, level 1-{Data.LevelsPerEpisode})");
            return;
        }

        var level = LevelFileLoader.Load(path, out var errors);
        foreach (var e in errors)
        {
            problems.Add($"{path}:{e.line}:{e.column}: {e.message}");
        }

        // The errors are already in the list. A level that loads in spite of some errors goes on
        // to the other checks.
        if (level is null)
        {
            return;
        }

        int keys = 0;
        foreach (var piece in level.pieces)
        {
            // Only pieces with exactly this template count as keys, upper and lower case included.
            if (piece.template == "Key")
            {
                keys++;
            }
        }

        if (keys != KeysPerLevel)
        {
            problems.Add($"{path}:{Line(path, "pieces:")}:1: the level holds {keys} keys; every level holds {KeysPerLevel}");
        }

        var info = level.catalogue;
        // Matched by number and not by file name, since the loaded entries hold their episode and
        // level as values.
        var entry = catalogue.Find(c => c.Episode == episode && c.LevelNumber == number);
        string entryPath = ContentFolder.CataloguePath(content, scene);
        if (entry is null)
        {
            problems.Add($"{path}:{Line(path, "catalogue:")}:1: level {scene} has no catalogue entry ({entryPath})");
        }
        else
        {
            // The level file is the reference: a difference is reported at the catalogue entry's
            // line, not at the level's.
            Compare(entryPath, "Name", entry.Name, info.Name, problems);
            Compare(entryPath, "MinKeys", entry.MinKeys, info.MinKeys, problems);
            Compare(entryPath, "ParTime", entry.ParTime, info.ParTime, problems);
            Compare(entryPath, "Price", entry.Price, info.Price, problems);
        }

        string solutionPath = SolutionFile.PathFor(content, scene);
        var solutions = SolutionFile.Read(solutionPath, out string? error);
        if (solutions is null)
        {
            problems.Add(error!);
            // Everything below needs the stored runs, so an unreadable or absent solution file
            // gives one message and not a row of follow-up ones.
            return;
        }

        // Reported without stopping, so the runs in a file with the wrong level name are still
        // checked against this level.
        if (solutions.level != scene)
        {
            problems.Add($"{solutionPath}:{Line(solutionPath, "level:")}:1: the file holds runs of level '{solutions.level}', not of {scene}");
        }

        foreach (var s in solutions.solutions)
        {
            if (s.keys < 0 || s.keys > KeysPerLevel)
            {
                problems.Add($"{solutionPath}:{Line(solutionPath, "- keys: " + s.keys)}:1: a run with {s.keys} keys; a level holds {KeysPerLevel}");
            }

            // A replay is checked against the finish step and the ball's pose, so a run lacking
            // either is reported. The late-tap test is skipped for it, as there may be no finish
            // step to compare with.
            if (s.steps <= 0 || s.pose is null)
            {
                problems.Add($"{solutionPath}:1:1: the {s.keys}-key run has no finish step and ball pose to check replays against (run `LevelTool record {scene}`)");
            }
            else
            {
                LateTap(solutionPath, s, problems);
            }
        }

        // The forgiving run is stored apart from the list above, so it needs its own late-tap
        // check; without a finish step there is nothing to compare.
        if (solutions.measures?.forgiving is { steps: > 0 } forgiving)
        {
            LateTap(solutionPath, forgiving, problems);
        }

        // Null when no stored run meets the level's key requirement, in which case the par time
        // has nothing to be compared with.
        var fastest = SolutionFile.Fastest(solutions.solutions, info.MinKeys);

        if (fastest is null)
        {
            problems.Add($"{solutionPath}:1:1: no stored run finishes with the {info.MinKeys} keys the level needs");
        }
        else if (info.ParTime < fastest.time)
        {
            // The branches exclude each other, so a wrong par gives one message. With a best run
            // of 12.30 s, a par of 12 is reported here as unreachable; a par of 12.30 s or more
            // falls to the next test, which demands exactly the value ParTimes.From computes.
            problems.Add($"{path}:{Line(path, "ParTime:")}:1: par {info.ParTime.ToString(CultureInfo.InvariantCulture)} s is faster than the solver's best {fastest.time.ToString("0.00", CultureInfo.InvariantCulture)} s");
        }
        else if (info.ParTime != ParTimes.From(fastest.time))
        {
            problems.Add($"{path}:{Line(path, "ParTime:")}:1: par {info.ParTime.ToString(CultureInfo.InvariantCulture)} s is not the solver's best {fastest.time.ToString("0.00", CultureInfo.InvariantCulture)} s × {ParTimes.HumanMargin.ToString(CultureInfo.InvariantCulture)} rounded up ({ParTimes.From(fastest.time).ToString(CultureInfo.InvariantCulture)} s): run `LevelTool solve {scene}`");
        }

        // Unlike the late-tap check, this also covers a forgiving run without a finish step, as
        // only its key count matters.
        if (solutions.measures?.forgiving is { } calm && calm.keys < info.MinKeys)
        {
            problems.Add($"{solutionPath}:{Line(solutionPath, "forgiving:")}:1: the most forgiving run has {calm.keys} keys; the gate needs {info.MinKeys}");
        }

        if (solutions.WithKeys(KeysPerLevel) is null)
        {
            problems.Add($"{solutionPath}:1:1: no stored run finishes with all {KeysPerLevel} keys");
        }
    }

    /// <summary>A run whose last tap comes at or after its finish step: the boards refuse it, and it never played that tap.</summary>
    private static void LateTap(string solutionPath, Solution run, List<string> problems)
    {
        // Looks only at the last tap, which relies on the taps being stored in rising order. With
        // a finish at step 600, a last tap at 599 passes and one at 600 is reported. A run without
        // taps passes.
        if (run.taps.Count > 0 && run.taps[^1] >= run.steps)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{solutionPath}:{Line(solutionPath, "steps: " + run.steps)}:1: the {run.keys}-key run taps at step {run.taps[^1]}, after its finish at step {run.steps} (run `LevelTool record`)"));
        }
    }

    private static void Compare<T>(string entryPath, string field, T entry, T level, List<string> problems)
    {
        // Exact equality, for the par time too: no rounding tolerance is applied, so the two files
        // must hold the same number.
        if (!EqualityComparer<T>.Default.Equals(entry, level))
        {
            problems.Add($"{entryPath}:{Line(entryPath, field + ":")}:1: {field} is {entry} here but {level} in the level file");
        }
    }

    /// <summary>The first line of <paramref name="path"/> that starts (after spaces) with <paramref name="prefix"/>, else 1.</summary>
    private static int Line(string path, string prefix)
    {
        // Called only while a message is being built, so reading the file again costs nothing when
        // the content is in order. Lines count from 1, and reading stops at the first match.
        try
        {
            int n = 0;
            foreach (string line in File.ReadLines(path))
            {
                n++;
                if (line.TrimStart().StartsWith(prefix, StringComparison.Ordinal))
                {
                    return n;
                }
            }
        }
        catch (IOException)
        {
        }

        // Also reached when the file is missing or cannot be read: the problem is then reported at
        // the top of the file, and the failed read does not hide it.
        return 1;
    }
}
