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

    /// <summary>The path of <paramref name="scene"/>'s file under <paramref name="contentRoot"/>.</summary>
    public static string PathFor(string contentRoot, string scene) => Path.Combine(contentRoot, Folder, scene + ".yaml");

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

            foreach (var s in file.solutions)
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

            return file;
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            error = $"{path}:{e.Start.Line}:{e.Start.Column}: {e.Message}";
            return null;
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
            text.Append(CultureInfo.InvariantCulture, $"  - keys: {s.keys}\n");
            text.Append(CultureInfo.InvariantCulture, $"    time: {s.time.ToString("0.00", CultureInfo.InvariantCulture)}\n");
            text.Append(CultureInfo.InvariantCulture, $"    taps: [{string.Join(", ", s.taps)}]\n");
            if (s.steps > 0)
            {
                text.Append(CultureInfo.InvariantCulture, $"    steps: {s.steps}\n");
            }

            if (s.ball.Count == Solution.PoseLength)
            {
                text.Append("    ball: [");
                text.AppendJoin(", ", s.ball.ConvertAll(v => v.ToString("R", CultureInfo.InvariantCulture)));
                text.Append("]\n");
            }
        }

        File.WriteAllText(path, text.ToString());
    }
}
