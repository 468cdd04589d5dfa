using Quibbet.Headless;

namespace Quibbet.Tests.LevelPlay;

/// <summary>The headless runner tells each way an attempt ends, in the step it ends, and refuses pacings that make no frames.</summary>
public sealed class HeadlessLevelTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Theory]
    [InlineData("1_13", new[] { 8, 53, 70 }, 5000, AttemptOutcome.Finished, 83, 1)] // a stored run
    [InlineData("1_15", new[] { 8, 30 }, 5000, AttemptOutcome.Died, 61, 2)] // off the table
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
    public void The_step_watcher_sees_every_step_once_at_any_frame_rate()
    {
        using var game = new HeadlessLevel(Content);
        foreach (var pacing in new[] { FramePacing.PerStep, FramePacing.Hz(30), FramePacing.Cycle("jitter", 0.011, 0.019, 0.027) })
        {
            var seen = new List<int>();
            var r = game.Play("1_13", [8, 53, 70], 5000, pacing, (step, _) => seen.Add(step));
            Assert.Equal(83, r.steps);
            Assert.Equal(Enumerable.Range(1, 83), seen);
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
