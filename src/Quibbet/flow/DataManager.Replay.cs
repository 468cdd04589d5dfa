using System.Collections;
using System.Globalization;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Play;
using Quibbet.Progress;

namespace Quibbet.Flow;

/// <summary>
/// The replay of a level's best run from its recorded taps, re-applied at the same physics steps.
/// <para>
/// A tap is recorded with the fixed level time at which it came: after some whole number of
/// physics steps since the countdown's end. The replay routine runs in the physics phase, after
/// each step, so it meets the same point between two steps. The clock it compares with is the
/// one the countdown's end started, as in the recorded run. A tap at time 0 was the launch at
/// the countdown's end, so the replay arms the same launch instead of waiting for a step. The
/// ball's recorded pose is written back only where the replayed one differs from it, so a
/// faithful replay is left untouched and a drifting one is pulled back at each tap.
/// </para>
/// </summary>
public partial class DataManager
{
    public const string ReplayTag = "replay";

    /// <summary>A recorded tap is replayed at the physics step whose fixed level time lies this close to it.</summary>
    public const float ReplayTapTolerance = 0.015f;

    /// <summary>
    /// The taps of a downloaded run to watch, in physics steps since the countdown's end, or null
    /// when the replay shows the player's own best run. Chosen in the menu (<see cref="ChooseWatch"/>).
    /// </summary>
    public int[]? watchedTaps { get; private set; }

    /// <summary>The next level shown is a replay of a downloaded run with these taps (physics steps, rising).</summary>
    public void ChooseWatch(int[] taps)
    {
        ChooseNextAttempt(true);
        watchedTaps = taps;
    }

    /// <summary>A replay has taps to play: the downloaded run's, or the level's best run's.</summary>
    public bool HasReplayTaps => watchedTaps is not null || (currentLevel?.bestScoreTapTimes.Count ?? 0) > 0;

    /// <summary>Starts replaying the current level's best run (or the watched run); the routine ends with the ball.</summary>
    public void StartReplay()
    {
        if (Run.player is null || currentLevel is null)
        {
            Log.Warning("A replay needs a ball and a level entry; none is played.");
            return;
        }

        // A watched run has only its taps, at whole steps: it is played as they come, without poses.
        var taps = watchedTaps is { } steps
            ? steps.Select(static s => new TapTime { Time = s * FixedDeltaTime }).ToArray()
            : currentLevel.bestScoreTapTimes.ToArray();
        int first = 0;
        if (taps.Length > 0 && taps[0].Time < ReplayTapTolerance)
        {
            // The recorded run launched at the countdown's end: so does the replay.
            _initialStartPressed = true;
            first = 1;
        }

        Run.player.StartRoutine(ReplayRoutine(Run.player, taps, first), RoutinePhase.Physics, ReplayTag);
    }

    private IEnumerator ReplayRoutine(Player ball, TapTime[] taps, int next)
    {
        while (!runTimer)
        {
            yield return null;
        }

        while (next < taps.Length)
        {
            var t = taps[next];
            if (MathF.Abs(fixedLevelTime - t.Time) < ReplayTapTolerance)
            {
                SwitchPlayerPolarity();
                next++;
                if (watchedTaps is null)
                {
                    CheckPose(ball, t, next);
                }
            }

            yield return null;
        }
    }

    /// <summary>Text of the warning when a replayed tap finds the ball elsewhere than the recorded one did.</summary>
    public const string ReplayMismatchLine = "The replay left the recorded run";

    /// <summary>Logs a warning when the ball is not, to the bit, where the recorded tap found it.</summary>
    private static void CheckPose(Player ball, TapTime t, int number)
    {
        if (ball.body is not { } body)
        {
            return;
        }

        var position = new Vector2(t.PositionX, t.PositionY);
        var velocity = new Vector2(t.VelocityX, t.VelocityY);
        if (body.position == position && body.velocity == velocity)
        {
            return;
        }

        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "{0} at tap {1} ({2:0.00} s): the ball is at ({3:R}, {4:R}) moving ({5:R}, {6:R}), the recorded run had it at ({7:R}, {8:R}) moving ({9:R}, {10:R}).",
            ReplayMismatchLine, number, t.Time, body.position.X, body.position.Y, body.velocity.X, body.velocity.Y,
            t.PositionX, t.PositionY, t.VelocityX, t.VelocityY));
    }
}
