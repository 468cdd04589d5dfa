/*
 * Loads each level file of the test output folder through LevelRun, named by its file name without
 * extension, and lets it play untapped, so a newly added file is covered without a change here.
 */
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Play.Levels;
using Quibbet.Progress;

namespace Quibbet.Tests.LevelPlay;

public sealed class LevelFilesTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", LevelFileLoader.LevelsFolder), "*.yaml"))
        {
            data.Add(Path.GetFileNameWithoutExtension(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_file_builds_and_plays_ten_seconds_without_a_fault(string scene)
    {
        using var run = new LevelRun(scene);
        Assert.NotNull(DataManager.finishGate);
        Assert.NotNull(DataManager.magnets);
        // At 0.02 s a step, 500 steps make ten seconds.
        run.Run(500);
        Assert.Empty(run.game.Logged(LogKind.Error));
        Assert.Empty(run.game.Logged(LogKind.Exception));
        // Warnings about an absent data or settings file are accepted.
        Assert.DoesNotContain(run.game.Logged(LogKind.Warning), w => !w.StartsWith("No data file", StringComparison.Ordinal) && !w.StartsWith("No settings file", StringComparison.Ordinal));
    }
}
