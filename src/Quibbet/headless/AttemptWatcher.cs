using System.Collections;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play;

namespace Quibbet.Headless;

/// <summary>
/// Plays a tap schedule in a running level and decides how the attempt ends, in the physics step
/// it happens: a physics-phase routine on the ball that, after every step, counts the steps of the
/// level clock since the countdown's end, taps through the game manager when a tap's step has come
/// (a tap at step n comes after n steps, where the game records and replays it), and stops at the
/// finish, a death or the step limit. The same watcher serves headless games and a replay in the
/// window, so both give the same result for the same run.
/// </summary>
public sealed class AttemptWatcher
{
    private readonly IReadOnlyList<int> _taps;
    private readonly int _maxSteps;
    private readonly Action<int, Vector2>? _each;
    private Vector2 _finish;
    private float _closest = float.MaxValue;
    private int _keys;
    private int _keySteps;
    private int _steps;
    private Player? _ball;

    /// <summary>Taps at the steps <paramref name="taps"/> (ascending), at most <paramref name="maxSteps"/> steps; <paramref name="each"/> sees the ball after every step.</summary>
    public AttemptWatcher(IReadOnlyList<int> taps, int maxSteps, Action<int, Vector2>? each = null)
    {
        _taps = taps;
        _maxSteps = maxSteps;
        _each = each;
    }

    /// <summary>How the attempt ended, once it has.</summary>
    public AttemptResult? result { get; private set; }

    /// <summary>Taps that came too late to be played at their step (the watcher started after it).</summary>
    public int missedTaps { get; private set; }

    /// <summary>Starts watching the level of <paramref name="manager"/> with <paramref name="ball"/>; best before the countdown ends.</summary>
    public void Start(DataManager manager, Player ball)
    {
        _ball = ball;
        var line = EngineObject.FindObjectOfType<FinishLine>();
        _finish = line is null ? Vector2.Zero : new Vector2(line.transform.position.X, line.transform.position.Y);
        ball.StartRoutine(Run(manager, ball), RoutinePhase.Physics);
    }

    /// <summary>Ends the attempt with <paramref name="outcome"/> as things stand (the game ended it unseen).</summary>
    public void Decide(AttemptOutcome outcome)
    {
        var manager = DataManager.script;
        Decide(outcome, manager?.fixedLevelTime ?? 0f, 0, manager?.levelKeys ?? _keys);
    }

    /// <summary>Steps of the level clock since the countdown's end.</summary>
    private static int LevelStep(DataManager manager) => (int)MathF.Round(manager.fixedLevelTime / DataManager.FixedDeltaTime);

    private IEnumerator Run(DataManager manager, Player ball)
    {
        while (!manager.runTimer)
        {
            yield return null;
        }

        int next = 0;
        while (true)
        {
            int step = LevelStep(manager);
            if (step > 0)
            {
                _steps = step;
                var at = new Vector2(ball.transform.position.X, ball.transform.position.Y);
                _each?.Invoke(step, at);
                _closest = MathF.Min(_closest, Vector2.Distance(at, _finish));
                if (manager.levelKeys != _keys)
                {
                    _keys = manager.levelKeys;
                    _keySteps = step;
                }

                if (manager.levelCompleted)
                {
                    _closest = 0f;
                    Decide(AttemptOutcome.Finished, manager.finishedTime, manager.score, manager.levelKeys);
                    yield break;
                }

                if (ball.Dying)
                {
                    Decide(AttemptOutcome.Died, manager.fixedLevelTime, 0, _keys);
                    yield break;
                }

                if (step >= _maxSteps)
                {
                    Decide(AttemptOutcome.TimedOut, manager.fixedLevelTime, 0, _keys);
                    yield break;
                }
            }

            while (next < _taps.Count && _taps[next] <= step)
            {
                if (_taps[next] == step)
                {
                    manager.SwitchPlayerPolarity();
                }
                else
                {
                    missedTaps++;
                }

                next++;
            }

            yield return null;
        }
    }

    private void Decide(AttemptOutcome outcome, float time, int score, int keys)
    {
        var pose = default(BallPose);
        if (_ball is { body: { } body } && !_ball.isDestroyed)
        {
            pose = new BallPose(body.position, body.velocity, body.rotation);
        }

        result = new AttemptResult(outcome, keys, time, _steps, _closest, _keySteps, score, pose);
    }
}
