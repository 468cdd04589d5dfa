namespace Quibbet.Headless;

/// <summary>
/// The real seconds each frame of a headless game lasts, repeated in a cycle: one physics step
/// per frame (the fastest way to play), a fixed frame rate, or a jitter pattern. The simulation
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

    /// <summary>One physics step (0.02 s) per frame.</summary>
    public static FramePacing PerStep { get; } = new("one step a frame", [HeadlessLevel.Step]);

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
