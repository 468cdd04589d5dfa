using Quibbet.Headless;
using Quibbet.LevelTool;

namespace Quibbet.Tests.Content;

/// <summary>
/// The game's own levels: every file, catalogue entry and solution is valid, and every stored
/// solution still finishes its level with its keys in its time when replayed headless, so that a
/// change to the physics or to a piece that breaks a level fails here.
/// </summary>
public sealed class LevelContentTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (string scene in ContentFolder.Levels(Content))
        {
            data.Add(scene);
        }

        return data;
    }

    [Fact]
    public void The_content_folder_has_no_problems()
    {
        Assert.NotEmpty(ContentFolder.Levels(Content));
        var problems = ContentValidator.Validate(Content);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_stored_solution_still_finishes_its_level(string scene)
    {
        var file = SolutionFile.Read(SolutionFile.PathFor(Content, scene), out string? error);
        Assert.True(file is not null, error);
        using var game = new HeadlessLevel(Content);
        foreach (var run in file.solutions)
        {
            var result = game.Play(scene, run.taps, HeadlessLevel.MaxSteps);
            Assert.True(result.finished, $"{scene}: the {run.keys}-key run ({string.Join(", ", run.taps)}) ended {result.outcome} at {result.time:F2} s with {result.keys} keys\n{string.Join("\n", game.TakeProblems())}");
            Assert.Equal(run.keys, result.keys);
            Assert.Equal(run.time, result.time, 0.006f);
        }

        Assert.Empty(game.TakeProblems());
    }
}
