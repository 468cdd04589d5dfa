using Quibbet.LevelTool;

namespace Quibbet.Tests.Content;

/// <summary>
/// The level tool's commands run over a copy of the shipped content. A `solve` writes a line for
/// each level as it ends, each episode's count and the total, and names a level that cannot be
/// finished (or whose results cannot be saved) as such, failing the run while the levels beside
/// it are saved. A `record` measures the most forgiving run's fairness again.
/// </summary>
public sealed class LevelToolRunTests : IDisposable
{
    /// <summary>A level whose ball drops straight off the table: no tap takes it to the gate.</summary>
    private const string Unfinishable = """
        catalogue: { Name: "Trapdoor", MinKeys: 1, ParTime: 5, Price: 0 }
        pieces:
          - { template: TableBounds, id: drop, position: [0, -11], scale: [40, 2] }
          - { template: Ball, id: ball, position: [0, -9], fields: { polarity: red } }
          - { template: FinishGate, id: gate, position: [5, 8], rotation: 90 }
        """;

    private readonly string _content = Directory.CreateTempSubdirectory("quibbet-solve-").FullName;

    public LevelToolRunTests()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (string file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(_content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    [Fact]
    public void Levels_that_cannot_be_finished_or_saved_are_named_and_fail_the_run_while_the_others_are_saved()
    {
        File.WriteAllText(Path.Combine(_content, "levels", "1_1.yaml"), Unfinishable);
        File.Delete(SolutionFile.PathFor(_content, "1_1"));
        string solved = SolutionFile.PathFor(_content, "1_3");
        File.Delete(solved);
        // 1_5's solution file cannot be written: a folder stands in its place.
        string unwritable = SolutionFile.PathFor(_content, "1_5");
        File.Delete(unwritable);
        Directory.CreateDirectory(unwritable);
        var output = new StringWriter();

        int code = Quibbet.LevelTool.Program.Solve(_content, ["1_1", "1_3", "1_5"], workers: 2, budget: 2, hints: [], output);

        string text = output.ToString();
        Assert.Equal(Quibbet.LevelTool.Program.ProblemsExitCode, code);
        Assert.Matches(@"\[\d/3 levels, [\d.]+ min\] 1_1 NOT SOLVED in [\d.]+ s", text);
        Assert.Matches(@"\[\d/3 levels, [\d.]+ min\] 1_3 solved in [\d.]+ s", text);
        Assert.Matches(@"\[\d/3 levels, [\d.]+ min\] 1_5 NOT SOLVED in [\d.]+ s", text);
        Assert.Contains("1_1: no solution with 1 keys found", text);
        Assert.Contains($"1_5: Access to the path '{unwritable}'", text);
        Assert.Contains("episode 1: 1 of 3 levels solved", text);
        Assert.Contains("1 of 3 levels solved with 2 workers in", text);
        Assert.Contains("not solved: 1_1, 1_5", text);
        Assert.False(File.Exists(SolutionFile.PathFor(_content, "1_1")), "nothing is saved for a level without a finish");
        var file = SolutionFile.Read(solved, out string? error);
        Assert.True(file is not null, error);
        Assert.NotNull(file.WithKeys(3));
        Assert.Equal(TapJitter.Trials, file.measures!.trials);
    }

    [Fact]
    public void Record_measures_the_most_forgiving_run_again_instead_of_keeping_its_old_rate()
    {
        const string level = "1_7";
        string path = SolutionFile.PathFor(_content, level);
        var stale = SolutionFile.Read(path, out _)!;
        stale.measures!.fairness = 0.999f; // measured before a change to the physics, say
        stale.Write(path);

        int code = Quibbet.LevelTool.Program.Build().Parse(["record", level, "--content", _content, "--workers", "2"]).Invoke();

        Assert.Equal(0, code);
        var recorded = SolutionFile.Read(path, out string? error);
        Assert.True(recorded is not null, error);
        using var pool = new Quibbet.Headless.AttemptPool(_content, 2);
        Assert.Equal(LevelMeasureTests.JitteredRate(pool, level, 2, recorded.measures!.forgiving!), recorded.measures.fairness, 0.001f);
        Assert.NotEqual(0.999f, recorded.measures.fairness);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_content, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
