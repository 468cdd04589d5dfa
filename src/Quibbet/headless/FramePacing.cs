namespace Quibbet.Headless;

/// <summary>
/// The real seconds each frame of a headless game lasts, repeated in a cycle: several physics
/// steps per frame (the fastest way to play), one step per frame, a fixed frame rate, or a jitter
/// pattern. The simulation
/// must not care which: a run played at any pacing gives the same outcome.
/// </summary>
public sealed class FramePacing
{
    private readonly double[] _frames;

    private FramePacing(string name, double[] frames)
    {
        if (frames.Length == 0)
        {
            throw new ArgumentException("A pacing needs at least one frame length.", nameof(frames));
        }

        foreach (double f in frames)
        {
            if (!double.IsFinite(f) || f <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(frames), f, "A frame lasts a positive, finite number of seconds.");
            }
        }

        this.name = name;
        _frames = frames;
    }

    /// <summary>
    /// Physics steps in a frame of <see cref="Fastest"/>: several, so the work every frame does
    /// once (the HUD, animators, sounds, routines) is shared by them; few enough that a frame never
    /// owes more steps than the host plays in one (<see cref="Engine.EngineHost.MaxFixedStepsPerFrame"/>),
    /// even with the time scale's rounding.
    /// </summary>
    public const int FastestStepsPerFrame = 5;

    /// <summary>One physics step (0.02 s) per frame.</summary>
    public static FramePacing PerStep { get; } = new("one step a frame", [HeadlessLevel.Step]);

    /// <summary><see cref="FastestStepsPerFrame"/> physics steps per frame: the fastest way to play a level headless.</summary>
    public static FramePacing Fastest { get; } = new($"{FastestStepsPerFrame} steps a frame", [(double)HeadlessLevel.Step * FastestStepsPerFrame]);

    /// <summary>What the pacing is, for messages.</summary>
    public string name { get; }

    /// <summary>Frames of 1/<paramref name="hertz"/> s.</summary>
    public static FramePacing Hz(int hertz) => new($"{hertz} Hz", [1.0 / hertz]);

    /// <summary>Frames of the given lengths in seconds, repeated in order.</summary>
    public static FramePacing Cycle(string name, params double[] seconds) => new(name, (double[])seconds.Clone());

    /// <summary>The length of frame number <paramref name="frame"/> (counting from 0).</summary>
    public double this[long frame] => _frames[frame % _frames.Length];

    public override string ToString() => name;
}
