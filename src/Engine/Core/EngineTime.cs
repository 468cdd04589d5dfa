namespace Quibbet.Engine;

/// <summary>
/// A host's clocks. Times are kept in doubles and shown as floats. Nothing here reads the wall clock: the
/// host is told how much real time passed each frame.
/// </summary>
public sealed class EngineTime
{
    /// <summary>The default fixed step, seconds of scaled time.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>
    /// Slack when comparing the owed time with the fixed step, so a frame of exactly one step (1/60 s frames with a
    /// 1/60 s step, whose float value rounds up) still runs it.
    /// </summary>
    private const double FixedStepTolerance = 1e-6;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;

    /// <summary>Scaled seconds since start (the fixed time inside a fixed step).</summary>
    public float time => (float)(inFixedTimeStep ? fixedTimeExact : timeExact);

    /// <summary>Scaled seconds of this frame (the fixed delta inside a fixed step).</summary>
    public float deltaTime => inFixedTimeStep ? _fixedDeltaTime : scaledDelta;

    /// <summary>Real seconds since start, as of this frame.</summary>
    public float unscaledTime => (float)unscaledTimeExact;

    /// <summary>Real seconds of this frame.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since start, as of this frame (same clock as <see cref="unscaledTime"/>).</summary>
    public float realtimeSinceStartup => (float)unscaledTimeExact;

    /// <summary>Scaled seconds since the last single scene load.</summary>
    public float timeSinceLevelLoad => (float)(timeExact - levelLoadTime);

    /// <summary>Scaled time at the start of the current (or last) fixed step.</summary>
    public float fixedTime => (float)fixedTimeExact;

    /// <summary>Number of frames run.</summary>
    public long frameCount { get; private set; }

    /// <summary>Number of fixed steps run.</summary>
    public long fixedStepCount { get; private set; }

    /// <summary>Whether the engine is inside a fixed step (FixedUpdate, physics, physics-phase routines).</summary>
    public bool inFixedTimeStep { get; internal set; }

    /// <summary>How fast game time runs: 0 freezes scaled time and fixed steps, 1 is normal. Negative or non-finite values are rejected.</summary>
    public float timeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error($"Time scale must be a finite number of at least 0, not {value}.");
                return;
            }

            _timeScale = value;
        }
    }

    /// <summary>Length of a fixed step in scaled seconds (0.02 by default). Must be positive.</summary>
    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Error($"Fixed delta time must be a positive number, not {value}.");
                return;
            }

            _fixedDeltaTime = value;
        }
    }

    internal double timeExact { get; private set; }

    internal double unscaledTimeExact { get; private set; }

    internal double fixedTimeExact { get; private set; }

    internal double levelLoadTime { get; set; }

    private float scaledDelta { get; set; }

    private double _accumulator;

    /// <summary>
    /// Starts a frame in which <paramref name="unscaledDelta"/> real seconds passed; returns the fixed
    /// steps to run, at most <paramref name="maxSteps"/>. This is the one catch-up cap: scaled time owed
    /// beyond the steps that run (whole steps of a long frame) is dropped, never counted as elapsed, so
    /// after every frame the scaled time is the fixed time plus less than one step.
    /// </summary>
    internal int BeginFrame(double unscaledDelta, int maxSteps)
    {
        if (!double.IsFinite(unscaledDelta) || unscaledDelta < 0)
        {
            unscaledDelta = 0;
        }

        frameCount++;
        unscaledDeltaTime = (float)unscaledDelta;
        unscaledTimeExact += unscaledDelta;
        double scaled = unscaledDelta * _timeScale;
        _accumulator += scaled;
        int steps = 0;
        while (_accumulator >= _fixedDeltaTime - FixedStepTolerance && steps < maxSteps)
        {
            _accumulator -= _fixedDeltaTime;
            steps++;
        }

        if (_accumulator >= _fixedDeltaTime - FixedStepTolerance)
        {
            // More was owed than may run: the whole steps left over never happen.
            double dropped = Math.Floor((_accumulator + FixedStepTolerance) / _fixedDeltaTime) * _fixedDeltaTime;
            _accumulator -= dropped;
            scaled -= dropped;
        }

        scaledDelta = (float)scaled;
        timeExact += scaled;
        return steps;
    }

    internal void BeginFixedStep()
    {
        fixedTimeExact += _fixedDeltaTime;
        fixedStepCount++;
        inFixedTimeStep = true;
    }

    internal void EndFixedStep() => inFixedTimeStep = false;
}
