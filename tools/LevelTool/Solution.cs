using System.Numerics;
using Quibbet.Headless;

namespace Quibbet.LevelTool;

/// <summary>
/// One stored run of a level: the keys it finished with, its finish time, its taps in physics
/// steps, and, to check that a replay is the same run to the bit, the step in which it crossed
/// the finish line and the ball's pose there (position x, y, velocity x, y, rotation).
/// </summary>
public sealed class Solution
{
    /// <summary>Numbers in <see cref="ball"/>.</summary>
    public const int PoseLength = 5;

    public int keys { get; set; }

    public float time { get; set; }

    public List<int> taps { get; set; } = new();

    /// <summary>Physics steps since the countdown's end up to the finish (0: not recorded).</summary>
    public int steps { get; set; }

    /// <summary>The ball at the finish: x, y, velocity x, y, rotation in degrees (empty: not recorded).</summary>
    public List<float> ball { get; set; } = new();

    /// <summary>The stored ball pose, or null when none was recorded.</summary>
    public BallPose? pose => ball.Count == PoseLength ? new BallPose(new Vector2(ball[0], ball[1]), new Vector2(ball[2], ball[3]), ball[4]) : null;

    /// <summary>
    /// A stored run of <paramref name="taps"/> from the finished attempt <paramref name="result"/>;
    /// taps from its finish step on never played and are left out (a run grown from a longer
    /// schedule may carry them, and the game's boards refuse taps after an attempt's end).
    /// </summary>
    public static Solution From(IReadOnlyList<int> taps, in AttemptResult result) => new()
    {
        keys = result.keys,
        time = result.time,
        taps = PlayedTaps(taps, result.steps),
        steps = result.steps,
        ball = [result.ball.position.X, result.ball.position.Y, result.ball.velocity.X, result.ball.velocity.Y, result.ball.rotation],
    };

    /// <summary>The taps before step <paramref name="steps"/>, the ones an attempt that ends there plays.</summary>
    public static List<int> PlayedTaps(IReadOnlyList<int> taps, int steps)
    {
        var played = new List<int>(taps.Count);
        foreach (int tap in taps)
        {
            if (tap < steps)
            {
                played.Add(tap);
            }
        }

        return played;
    }
}
