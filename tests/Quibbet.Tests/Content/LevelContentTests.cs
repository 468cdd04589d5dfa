using Quibbet.Flow;
using Quibbet.Headless;
using Quibbet.LevelTool;
using Quibbet.Play.Levels;
using Quibbet.Progress;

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

    [Fact]
    public void Every_marathon_board_has_medal_goals_from_the_par_times_of_its_levels()
    {
        using var game = new GameFixture();
        LevelInfo.contentRoot = Content;
        LevelInfo.LoadCatalogue();

        // The par times as the level files give them, summed per episode: a catalogue entry that
        // lost its level, or a par that never reached the catalogue, shows as a different goal.
        var parOfEpisode = new float[Data.EpisodeCount + 1];
        foreach (string scene in ContentFolder.Levels(Content))
        {
            var level = LevelFileLoader.Load(LevelFileLoader.PathFor(Content, scene), out _);
            Assert.NotNull(level);
            Assert.True(level.catalogue.ParTime > 0, $"{scene} has no par time");
            parOfEpisode[level.episode] += level.catalogue.ParTime;
        }

        for (int episode = 1; episode <= Data.EpisodeCount; episode++)
        {
            foreach (bool multiple in new[] { false, true })
            {
                float gold = 0;
                for (int e = multiple ? 1 : episode; e <= episode; e++)
                {
                    gold += parOfEpisode[e];
                }

                var goals = new MedalSet(episode, multiple);
                string board = $"episode {episode}{(multiple ? " and before" : "")}";
                Assert.True(parOfEpisode[episode] == 0 || goals.Gold > 0, $"{board}: no gold goal");
                Assert.Equal(gold, goals.Gold, 0.01f);
                Assert.Equal(gold * MedalSet.SilverFactor, goals.Silver, 0.01f);
                Assert.Equal(gold * MedalSet.BronzeFactor, goals.Bronze, 0.01f);
            }
        }
    }
}
