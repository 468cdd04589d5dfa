/*
 * Plays the shipped first level from start to finish through RealGame and checks what is left
 * behind: the entry in memory, the saved file, and the poses of the ball. Taps are given as frame
 * numbers after play began, and every run ticks at the same frame length, so one tap table leads
 * to the same outcome each time. The tests depend on that repeatability: one frame table finishes
 * the level, another loses it, and a replay is compared with its run without tolerance.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.Tests.Attempt;

/// <summary>The shipped first level, played from the loading screen through the chooser with real taps.</summary>
public sealed class RealLevelTests
{
    /// <summary>One tap, three seconds into play: the magnet throws the ball over the key to the open gate.</summary>
    private static readonly int[] Finishing = [180];

    /// <summary>A tap a little later throws the ball at the gate before the key: electrocuted.</summary>
    private static readonly int[] Electrocuting = [210];

    /// <summary>Writes down the ball's pose before every physics step.</summary>
    private sealed class PoseRecorder : Behaviour
    {
        public readonly List<(Vector2 position, Vector2 velocity)> poses = [];

        protected override void FixedUpdate()
        {
            var body = DataManager.player?.body;
            // Nothing is recorded without a ball or once the level is completed, and a missing
            // manager counts as completed; the list therefore covers play alone and not the frames
            // a test happens to tick afterwards.
            if (body is not null && !(DataManager.script?.levelCompleted ?? true))
            {
                poses.Add((body.position, body.velocity));
            }
        }
    }

    [Fact]
    public void The_first_level_is_finished_by_its_tap_and_its_time_score_keys_entry_and_unlocks_are_kept()
    {
        using var game = new RealGame();
        game.Start(1, 1);
        Assert.True(game.Play(Finishing), "the level was not finished\n" + game.fixture.Problems());

        var manager = game.manager;
        var entry = manager.currentLevel!;
        var info = LevelInfo.LevelInformationByEpisodeAndLevel(1, 1)!;
        Assert.Equal(1, manager.levelKeys);
        Assert.InRange(manager.finishedTime, 1f, 10f);
        // The finish time counts whole physics steps since the countdown's end.
        float steps = manager.finishedTime / DataManager.FixedDeltaTime;
        // The time divided by the step length must be a whole number to two decimals, which leaves
        // room for float error but not for a fraction of a step.
        Assert.Equal(MathF.Round(steps), steps, 2);
        // Recomputed from the time and the one key, so the score shown must agree with the scoring
        // rule for this level.
        Assert.Equal(ScoreSystem.GetScore(manager.finishedTime, 1, info), manager.score);
        Assert.Equal(manager.score, entry.bestScore);
        Assert.Equal(manager.finishedTime, entry.fastestTime);
        Assert.Single(entry.bestScoreTapTimes);
        Assert.True(entry.completed);
        Assert.True(Storage.GameData.LevelByEpisodeAndLevel(1, 2)!.unlocked);
        Assert.True(DataManager.cameraAnimator!.IsInState("LevelComplete"));

        // On to the next level: the owed save comes first, then the report.
        manager.LoadNextLevel();
        Assert.True(game.fixture.RunUntil(() => DataManager.InLevel && manager.currentLevel!.number == 2, 600));
        // Read back from disk and not from memory, which proves that the save was done by the time
        // the next level is in play.
        var saved = RecordSerializer.DeserializeData(File.ReadAllBytes(game.fixture.savePath)).LevelByEpisodeAndLevel(1, 1)!;
        Assert.Equal((entry.bestScore, entry.bestScoreTime, entry.fastestTime, 1), (saved.bestScore, saved.bestScoreTime, saved.fastestTime, saved.maxKeysCollected));
        Assert.Single(saved.bestScoreTapTimes);
        Assert.True(RecordSerializer.DeserializeData(File.ReadAllBytes(game.fixture.savePath)).LevelByEpisodeAndLevel(1, 2)!.unlocked);
        // Checked last, so that problems logged during the level change count as well.
        Assert.Equal("", game.fixture.Problems());
    }

    [Fact]
    public void An_electrocution_counts_once_and_the_level_starts_again()
    {
        using var game = new RealGame();
        game.Start(1, 1);
        // False alone could also mean that the frame limit ran out; the count of electrocutions
        // below tells the two apart.
        Assert.False(game.Play(Electrocuting));
        var entry = game.manager.currentLevel!;
        Assert.Equal(1, entry.totalTimesElectrocuted);
        // A second load, with the scrolling and the restart both over, marks the point where the
        // new attempt can take taps.
        Assert.True(game.fixture.RunUntil(() => entry.timesLoaded == 2 && !game.manager.scrolling && !game.manager.restarting, 1200),
            "the level did not start again\n" + game.fixture.Problems());
        // Counted again after the restart, because reloading the level must not add the same death
        // a second time.
        Assert.Equal(1, entry.totalTimesElectrocuted);
        Assert.Equal(0, game.manager.levelKeys);
        Assert.Equal(1, RecordSerializer.DeserializeData(File.ReadAllBytes(game.fixture.savePath)).LevelByEpisodeAndLevel(1, 1)!.totalTimesElectrocuted);

        // The second attempt, played well, finishes.
        Assert.True(game.Play(Finishing));
    }

    [Fact]
    public void The_replay_of_the_first_level_follows_the_recorded_run_step_for_step()
    {
        using var game = new RealGame();
        game.Start(1, 1);
        // Added after Start has returned, here and in the replay, so both lists begin at the same
        // point of play.
        var run = game.ball.gameObject.AddComponent<PoseRecorder>();
        Assert.True(game.Play(Finishing));
        float time = game.manager.finishedTime;
        int keys = game.manager.levelKeys;
        // Copied before the level is left, so the comparison does not depend on the first ball or
        // its recorder.
        var recorded = run.poses.ToArray();

        game.ToMenu();
        game.Start(1, 1, replay: true);
        var replay = game.ball.gameObject.AddComponent<PoseRecorder>();
        // No taps are given, so the replay can finish only by repeating the recorded ones.
        Assert.True(game.Play([]), "the replay did not finish\n" + game.fixture.Problems());
        Assert.Equal(time, game.manager.finishedTime);
        Assert.Equal(keys, game.manager.levelKeys);
        // The lengths are compared first, which keeps the index below within both lists.
        Assert.Equal(recorded.Length, replay.poses.Count);
        for (int i = 0; i < recorded.Length; i++)
        {
            // Positions and velocities must match exactly, since a tiny difference would grow from
            // step to step; the message names the first step where the two part.
            Assert.True(recorded[i] == replay.poses[i], $"step {i}: run {recorded[i]}, replay {replay.poses[i]}");
        }

        // A replay ends in its own camera state, distinct from the LevelComplete state of a played
        // run.
        Assert.True(DataManager.cameraAnimator!.IsInState("ReplayComplete"));
    }
}
