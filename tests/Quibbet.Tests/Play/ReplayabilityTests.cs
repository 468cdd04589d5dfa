using System.Numerics;

namespace Quibbet.Tests.LevelPlay;

public sealed class ReplayabilityTests
{
    /// <summary>Replays rely on it: the same taps at the same physics steps give the same run, to the bit.</summary>
    [Fact]
    public void The_same_taps_at_the_same_steps_give_the_same_run_and_other_taps_another()
    {
        var first = Play([40, 90, 160]);
        Assert.Equal(first, Play([40, 90, 160]));
        Assert.NotEqual(first, Play([40, 91, 160]));
    }

    private static (Vector2 position, Vector2 velocity, string polarity, int keys) Play(int[] tapSteps)
    {
        using var run = new LevelRun("1_1");
        for (int step = 0; step < 300; step++)
        {
            if (Array.IndexOf(tapSteps, step) >= 0)
            {
                run.Tap();
            }

            run.Run(1);
        }

        return (run.position, run.body.velocity, run.ball.p, run.manager.levelKeys);
    }
}
