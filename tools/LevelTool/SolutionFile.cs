using System.Globalization;
using System.Text;
using Quibbet.Engine.Resources;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Quibbet.LevelTool;

/// <summary>
/// The solver's results for one level, <c>content/solutions/{episode}_{level}.yaml</c>: for each
/// key count it reached, the best finish time and its tap schedule in physics steps since the
/// countdown's end (a tap at step n comes at level time n × 0.02 s), with the finish step and
/// the ball's pose there written exactly (round-trip numbers), so a replay can be checked bit for bit.
/// </summary>
public sealed class SolutionFile
{
    /// <summary>Folder of the solution files under the content folder.</summary>
    public const string Folder = "solutions";

    public string level { get; set; } = "";

    public List<Solution> solutions { get; set; } = new();

    /// <summary>How the level plays (effort, fairness, the most forgiving run), or null when not measured.</summary>
    public LevelMeasures? measures { get; set; }

    /// <summary>
    /// <paramref name="found"/> with, for each key count, a stored run kept where it is faster
    /// than the found one or the found file lacks that key count: a new search never writes a
    /// worse run over a better one. Only stored runs that were replayed and still finish
    /// (<paramref name="stillFinishing"/>, with their replayed times) count.
    /// </summary>
    public static SolutionFile KeepBetter(SolutionFile found, IEnumerable<Solution> stillFinishing)
    {
        foreach (var old in stillFinishing)
        {
            var now = found.WithKeys(old.keys);
            if (now is null)
            {
                found.solutions.Add(old);
            }
            else if (old.time < now.time || (old.time == now.time && old.taps.Count < now.taps.Count))
            {
                found.solutions[found.solutions.IndexOf(now)] = old;
            }
        }

        return found;
    }

    /// <summary>The path of <paramref name="scene"/>'s file under <paramref name="contentRoot"/>.</summary>
    public static string PathFor(string contentRoot, string scene) => Path.Combine(contentRoot, Folder, scene + ".yaml");

    /// <summary>The fastest run of <paramref name="runs"/> with at least <paramref name="minKeys"/> keys (fewer taps on a tie), or null.</summary>
    public static Solution? Fastest(IEnumerable<Solution> runs, int minKeys)
    {
        Solution? fastest = null;
        foreach (var s in runs)
        {
            if (s.keys >= minKeys && (fastest is null || s.time < fastest.time || (s.time == fastest.time && s.taps.Count < fastest.taps.Count)))
            {
                fastest = s;
            }
        }

        return fastest;
    }

    /// <summary>The best solution with exactly <paramref name="keys"/> keys, or null.</summary>
    public Solution? WithKeys(int keys) => solutions.Find(s => s.keys == keys);

    /// <summary>Reads a solution file; a missing or malformed file is an error message instead.</summary>
    public static SolutionFile? Read(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path))
        {
            error = $"{path}:1:1: no solution file (run `LevelTool solve`)";
            return null;
        }

        try
        {
            var reader = new DeserializerBuilder().WithNamingConvention(NullNamingConvention.Instance).Build();
            var file = YamlText.Deserialize<SolutionFile>(reader, File.ReadAllText(path));
            if (file is null || file.solutions.Count == 0)
            {
                error = $"{path}:1:1: the file holds no solution";
                return null;
            }

            var runs = new List<Solution>(file.solutions);
            if (file.measures?.forgiving is { } calm)
            {
                runs.Add(calm);
            }

            foreach (var s in runs)
            {
                for (int i = 0; i < s.taps.Count; i++)
                {
                    if (s.taps[i] < 0 || (i > 0 && s.taps[i] <= s.taps[i - 1]))
                    {
                        error = $"{path}:1:1: the taps of the {s.keys}-key solution are not rising step numbers";
                        return null;
                    }
                }

                if (s.ball.Count is not (0 or Solution.PoseLength) || s.steps < 0)
                {
                    error = $"{path}:1:1: the {s.keys}-key solution's finish (steps, ball) is not a step count and {Solution.PoseLength} numbers";
                    return null;
                }
            }

            if (file.measures is { } m && (m.fairness is < 0 or > 1 || float.IsNaN(m.fairness) || m.effort < 0 || m.trials < 0))
            {
                error = $"{path}:1:1: the measures are out of range (fairness 0 to 1, effort and trials not negative)";
                return null;
            }

            return file;
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            error = $"{path}:{e.Start.Line}:{e.Start.Column}: {e.Message}";
            return null;
        }
    }

    /// <summary>One run's lines, the first after <paramref name="first"/> ("  - " in the list), the rest indented to match.</summary>
    private static void AppendRun(StringBuilder text, Solution s, string first)
    {
        string indent = new(' ', first.Length);
        text.Append(CultureInfo.InvariantCulture, $"{first}keys: {s.keys}\n");
        text.Append(CultureInfo.InvariantCulture, $"{indent}time: {s.time.ToString("0.00", CultureInfo.InvariantCulture)}\n");
        text.Append(CultureInfo.InvariantCulture, $"{indent}taps: [{string.Join(", ", s.taps)}]\n");
        if (s.steps > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $"{indent}steps: {s.steps}\n");
        }

        if (s.ball.Count == Solution.PoseLength)
        {
            text.Append(CultureInfo.InvariantCulture, $"{indent}ball: [");
            text.AppendJoin(", ", s.ball.ConvertAll(v => v.ToString("R", CultureInfo.InvariantCulture)));
            text.Append("]\n");
        }
    }

    /// <summary>Writes the file, keys ascending, with a header saying what made it.</summary>
    public void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        solutions.Sort((a, b) => a.keys.CompareTo(b.keys));
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# Best runs the solver found for level {level} (LevelTool solve). Taps are physics steps\n");
        text.Append("# of 0.02 s since the countdown's end; time is the finish time in seconds; steps is the finish\n");
        text.Append("# step and ball the ball's x, y, velocity x, y and rotation there, exactly.\n");
        text.Append(CultureInfo.InvariantCulture, $"level: {level}\n");
        text.Append("solutions:\n");
        foreach (var s in solutions)
        {
            AppendRun(text, s, "  - ");
        }

        if (measures is { } m)
        {
            text.Append("# effort: the search's attempts until its first finish with the keys the gate needs; fairness:\n");
            text.Append("# the share of trials, each tap moved by a normal error, that still finish, for the most\n");
            text.Append("# forgiving run found (forgiving); tapless: the ball reaches the gate without a tap.\n");
            text.Append("measures:\n");
            text.Append(CultureInfo.InvariantCulture, $"  effort: {m.effort}\n");
            text.Append(CultureInfo.InvariantCulture, $"  fairness: {m.fairness.ToString("0.###", CultureInfo.InvariantCulture)}\n");
            text.Append(CultureInfo.InvariantCulture, $"  trials: {m.trials}\n");
            text.Append(CultureInfo.InvariantCulture, $"  tapless: {(m.tapless ? "true" : "false")}\n");
            if (m.forgiving is { } f)
            {
                text.Append("  forgiving:\n");
                AppendRun(text, f, "    ");
            }
        }

        File.WriteAllText(path, text.ToString());
    }
}
