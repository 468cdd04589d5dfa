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

    [Fact]
    public void The_content_folder_has_no_problems()
    {
        Assert.NotEmpty(ContentFolder.Levels(Content));
        var problems = ContentValidator.Validate(Content);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_stored_run_still_finishes_its_level_with_its_keys_in_its_time()
    {
        // Every level's runs, the most forgiving ones too, played side by side on a pool of games.
        var requests = new List<AttemptRequest>();
        var runs = new List<(string scene, string what, Solution run)>();
        foreach (string scene in ContentFolder.Levels(Content))
        {
            var file = SolutionFile.Read(SolutionFile.PathFor(Content, scene), out string? error);
            Assert.True(file is not null, error);
            foreach (var run in file.solutions)
            {
                runs.Add((scene, $"{run.keys}-key run", run));
            }

            if (file.measures?.forgiving is { } calm)
            {
                runs.Add((scene, "most forgiving run", calm));
            }
        }

        foreach (var (scene, _, run) in runs)
        {
            requests.Add(new AttemptRequest(scene, run.taps, HeadlessLevel.MaxSteps));
        }

        using var pool = new AttemptPool(Content, DeterminismTests.Pool.Workers);
        var results = pool.Play(requests);
        var wrong = new List<string>();
        for (int i = 0; i < results.Length; i++)
        {
            var (scene, what, run) = runs[i];
            var r = results[i];
            if (!r.finished || r.keys != run.keys || MathF.Abs(r.time - run.time) > 0.006f)
            {
                wrong.Add($"{scene}: the {what} ({string.Join(", ", run.taps)}) ended {r.outcome} at {r.time:F2} s with {r.keys} keys; stored {run.keys} keys at {run.time:F2} s");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong) + "\n" + string.Join("\n", pool.problems));
        Assert.Empty(pool.problems);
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
