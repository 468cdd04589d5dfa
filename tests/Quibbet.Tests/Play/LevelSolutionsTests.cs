namespace Quibbet.Tests.LevelPlay;

public sealed class LevelSolutionsTests
{
    /// <summary>
    /// The tutorial levels can be finished: with these taps (physics steps after the countdown)
    /// the ball collects the keys the gate needs and crosses the finish line within 15 seconds.
    /// A change to a level's layout, a piece or the physics that breaks its way through shows here.
    /// </summary>
    [Theory]
    [InlineData("1_1", new[] { 150 })] // pulled up by the magnet, thrown on by the tap
    [InlineData("1_2", new[] { 0 })] // the first tap drops the ball into the teleportal
    [InlineData("1_3", new[] { 30 })] // the tap lets the magnet push the ball into the boost
    [InlineData("1_4", new[] { 250 })] // the magnet carries the ball over the gap; the tap lets go
    [InlineData("1_5", new[] { 30 })] // let go, the ball drops on the button that opens the door
    public void A_tutorial_level_is_finished_by_its_taps(string scene, int[] taps)
    {
        using var run = new LevelRun(scene);
        int needed = run.manager.RequiredKeys();
        for (int step = 0; step < 750 && !run.manager.levelCompleted && !run.ball.Dying; step++)
        {
            if (Array.IndexOf(taps, step) >= 0)
            {
                run.Tap();
            }

            run.Run(1);
        }

        Assert.True(run.manager.levelCompleted, $"not finished: ball at {run.position}, {run.manager.levelKeys} keys, dying {run.ball.Dying}");
        Assert.True(run.manager.levelKeys >= needed);
    }

    /// <summary>No level of the first episode rolls home on its own: without a tap the ball never crosses the line.</summary>
    [Theory]
    [InlineData("1_1")]
    [InlineData("1_2")]
    [InlineData("1_3")]
    [InlineData("1_4")]
    [InlineData("1_5")]
    public void A_tutorial_level_is_not_finished_without_a_tap(string scene)
    {
        using var run = new LevelRun(scene);
        for (int step = 0; step < 750 && !run.manager.levelCompleted && !run.ball.Dying; step++)
        {
            run.Run(1);
        }

        Assert.False(run.manager.levelCompleted, $"{scene} finished without a tap");
    }
}
