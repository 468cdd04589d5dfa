using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.Tests.Attempt;

public sealed class ReplayTests
{
    /// <summary>Plays the level with taps at the given frames after play began, to the finish; answers the ball's final pose.</summary>
    private static (Vector2 position, Vector2 velocity, float time, int keys) PlayToFinish(AttemptGame game, int[] tapFrames)
    {
        int frame = 0;
        int next = 0;
        Assert.True(game.TickUntil(() =>
        {
            if (game.manager.levelCompleted)
            {
                return true;
            }

            if (next < tapFrames.Length && frame == tapFrames[next])
            {
                game.host.input.Enqueue(InputEvent.KeyDown(game.host.time.realtimeSinceStartup, KeyCode.Space));
                next++;
            }

            frame++;
            return false;
        }), "the run never finished");
        return (game.pull.finishPosition, game.pull.finishVelocity, game.manager.finishedTime, game.manager.levelKeys);
    }

    [Fact]
    public void The_replay_reproduces_the_best_run_exactly()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        // Right, back left for a while, then right again to the finish.
        var run = PlayToFinish(game, [3, 40, 75]);
        var entry = game.manager.currentLevel!;
        Assert.Equal(3, entry.bestScoreTapTimes.Count);
        int bestScore = entry.bestScore;
        var recordedTaps = entry.bestScoreTapTimes;

        game.manager.LoadMainMenu();
        Assert.True(game.TickUntil(() => DataManager.mainMenu is not null));
        game.Tick(2);
        game.StartLevel(1, 1, replay: true);
        Assert.NotNull(game.hud.replayIndicator);
        Assert.True(game.hud.replayIndicator!.activeSelf);
        int taps = entry.totalTaps;
        game.Tap(); // the player's taps are ignored in a replay
        var replay = PlayToFinish(game, []);

        Assert.Equal(run.time, replay.time);
        Assert.Equal(run.keys, replay.keys);
        Assert.Equal(run.position, replay.position);
        Assert.Equal(run.velocity, replay.velocity);
        Assert.Equal(bestScore, game.manager.score);
        Assert.Equal(taps, entry.totalTaps);
        Assert.Same(recordedTaps, entry.bestScoreTapTimes);
        Assert.Equal(1, entry.timesCompleted);
        Assert.True(DataManager.cameraAnimator!.IsInState("ReplayComplete"));
        Assert.False(game.host.log.Contains(LogKind.Warning, DataManager.ReplayMismatchLine)); // every tap found the ball where the run had it
    }

    [Fact]
    public void A_replay_never_moves_the_ball_and_logs_a_tap_that_finds_it_elsewhere()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        var run = PlayToFinish(game, [3, 40, 75]);
        var entry = game.manager.currentLevel!;

        // The second tap's record says the ball was a unit higher and still: a faithful replay
        // is not pulled there, it only reports that it left the recorded run.
        var moved = entry.bestScoreTapTimes[1];
        moved.PositionY += 1f;
        moved.VelocityX = 0f;
        entry.bestScoreTapTimes[1] = moved;
        game.manager.LoadMainMenu();
        Assert.True(game.TickUntil(() => DataManager.mainMenu is not null));
        game.Tick(2);
        game.host.log.Clear();
        game.StartLevel(1, 1, replay: true);
        var replay = PlayToFinish(game, []);

        Assert.Equal(run.position, replay.position);
        Assert.Equal(run.velocity, replay.velocity);
        Assert.Equal(run.time, replay.time);
        int warnings = 0;
        foreach (var line in game.host.log.entries)
        {
            warnings += line.kind == LogKind.Warning && line.text.StartsWith(DataManager.ReplayMismatchLine, StringComparison.Ordinal) ? 1 : 0;
        }

        Assert.Equal(1, warnings); // the other taps matched
    }

    [Fact]
    public void A_replay_whose_first_tap_came_at_the_countdown_end_launches_with_the_fast_tap()
    {
        using var game = new AttemptGame();
        Assert.True(DataManager.mainMenu!.PlayLevel(1, 1, false));
        // Tap during the countdown, shortly before its end.
        Assert.True(game.TickUntil(() => game.hud.countdownAnim!.IsInState("Count")));
        Assert.True(game.TickUntil(() => game.hud.countdownAnim!.GetCurrentAnimatorStateInfo().normalizedTime > 0.95f));
        game.Tap();
        Assert.True(game.TickUntil(() => !game.manager.scrolling));
        Assert.Equal(1, game.fastTaps);
        var run = PlayToFinish(game, []);
        Assert.Equal(0f, game.manager.currentLevel!.bestScoreTapTimes[0].Time);

        game.manager.LoadMainMenu();
        Assert.True(game.TickUntil(() => DataManager.mainMenu is not null));
        game.Tick(2);
        game.StartLevel(1, 1, replay: true);
        Assert.Equal(2, game.fastTaps); // one launch wave for the run, one for its replay
        var replay = PlayToFinish(game, []);
        Assert.Equal(run.position, replay.position);
        Assert.Equal(run.time, replay.time);
    }
}
