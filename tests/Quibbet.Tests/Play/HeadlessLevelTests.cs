using Quibbet.Headless;

namespace Quibbet.Tests.LevelPlay;

/// <summary>The headless runner tells each way an attempt ends, in the step it ends, and refuses pacings that make no frames.</summary>
public sealed class HeadlessLevelTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Theory]
    [InlineData("1_13", new[] { 8, 128, 143 }, 5000, AttemptOutcome.Finished, 158, 1)] // a stored run
    [InlineData("1_15", new[] { 8, 30 }, 5000, AttemptOutcome.Died, 62, 2)] // off the table
    [InlineData("1_13", new int[0], 30, AttemptOutcome.TimedOut, 30, 0)] // the step limit comes first
    [InlineData("9_9", new int[0], 100, AttemptOutcome.NotStarted, 0, 0)] // no such level
    public void An_attempt_ends_as_the_game_ended_it_in_its_step(string scene, int[] taps, int maxSteps, AttemptOutcome outcome, int steps, int keys)
    {
        using var game = new HeadlessLevel(Content);
        var r = game.Play(scene, taps, maxSteps);
        Assert.Equal((outcome, steps, keys), (r.outcome, r.steps, r.keys));
        if (outcome == AttemptOutcome.Finished)
        {
            Assert.Equal(steps * HeadlessLevel.Step, r.time, 0.005f);
            Assert.True(r.score > 0, "a finish is scored");
            Assert.Equal(0f, r.closestToFinish);
        }
        else
        {
            Assert.Equal(0, r.score);
        }

        if (outcome != AttemptOutcome.NotStarted)
        {
            Assert.NotEqual(default, r.ball.position); // the ball's pose at the end, from its body
        }
    }

    [Fact]
    public void A_three_key_marathon_locks_the_gate_that_the_level_alone_opens_with_fewer_keys()
    {
        // 1_1 asks for one key; its one-key run reaches the gate with one key at step 177.
        using var game = new HeadlessLevel(Content);
        int[] oneKey = [157];
        var threeKey = new MarathonContext(1, Quibbet.Flow.DataManager.MarathonType.threeKeySingle);
        var anyKey = new MarathonContext(1, Quibbet.Flow.DataManager.MarathonType.anyKeySingle);

        var single = game.Play("1_1", oneKey, 5000);
        var inThreeKey = game.Play("1_1", oneKey, 5000, marathon: threeKey);
        var inAnyKey = game.Play("1_1", oneKey, 5000, marathon: anyKey);
        var singleAgain = game.Play("1_1", oneKey, 5000);

        Assert.Equal((AttemptOutcome.Finished, 177, 1), (single.outcome, single.steps, single.keys));
        Assert.Equal(AttemptOutcome.Died, inThreeKey.outcome);
        Assert.Equal((single.outcome, single.steps, single.ball), (inAnyKey.outcome, inAnyKey.steps, inAnyKey.ball));
        Assert.Equal((single.outcome, single.steps, single.ball), (singleAgain.outcome, singleAgain.steps, singleAgain.ball));

        // All three keys open the gate in the three-key marathon as well.
        var full = game.Play("1_1", [400, 573, 626], 5000, marathon: threeKey);
        Assert.Equal((AttemptOutcome.Finished, 639, 3), (full.outcome, full.steps, full.keys));
    }

    [Fact]
    public void The_step_watcher_sees_every_step_once_at_any_frame_rate()
    {
        using var game = new HeadlessLevel(Content);
        foreach (var pacing in new[] { FramePacing.PerStep, FramePacing.Hz(30), FramePacing.Cycle("jitter", 0.011, 0.019, 0.027) })
        {
            var seen = new List<int>();
            var r = game.Play("1_13", [8, 128, 143], 5000, pacing, (step, _) => seen.Add(step));
            Assert.Equal(158, r.steps);
            Assert.Equal(Enumerable.Range(1, 158), seen);
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.01)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_pacing_of_no_time_or_no_number_is_refused(double frame)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FramePacing.Cycle("bad", 0.016, frame));
        Assert.Throws<ArgumentException>(() => FramePacing.Cycle("empty"));
    }
}
