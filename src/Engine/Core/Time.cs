namespace Quibbet.Engine;

/// <summary>The current host's clocks, as the game reads them. See <see cref="EngineTime"/>.</summary>
public static class Time
{
    private static EngineTime Now => EngineHost.Current.time;

    /// <inheritdoc cref="EngineTime.time"/>
    public static float time => Now.time;

    /// <inheritdoc cref="EngineTime.deltaTime"/>
    public static float deltaTime => Now.deltaTime;

    /// <inheritdoc cref="EngineTime.unscaledTime"/>
    public static float unscaledTime => Now.unscaledTime;

    /// <inheritdoc cref="EngineTime.unscaledDeltaTime"/>
    public static float unscaledDeltaTime => Now.unscaledDeltaTime;

    /// <inheritdoc cref="EngineTime.realtimeSinceStartup"/>
    public static float realtimeSinceStartup => Now.realtimeSinceStartup;

    /// <inheritdoc cref="EngineTime.timeSinceLevelLoad"/>
    public static float timeSinceLevelLoad => Now.timeSinceLevelLoad;

    /// <inheritdoc cref="EngineTime.fixedTime"/>
    public static float fixedTime => Now.fixedTime;

    /// <inheritdoc cref="EngineTime.frameCount"/>
    public static long frameCount => Now.frameCount;

    /// <inheritdoc cref="EngineTime.fixedStepCount"/>
    public static long fixedStepCount => Now.fixedStepCount;

    /// <inheritdoc cref="EngineTime.inFixedTimeStep"/>
    public static bool inFixedTimeStep => Now.inFixedTimeStep;

    /// <inheritdoc cref="EngineTime.timeScale"/>
    public static float timeScale
    {
        get => Now.timeScale;
        set => Now.timeScale = value;
    }

    /// <inheritdoc cref="EngineTime.fixedDeltaTime"/>
    public static float fixedDeltaTime
    {
        get => Now.fixedDeltaTime;
        set => Now.fixedDeltaTime = value;
    }
}
