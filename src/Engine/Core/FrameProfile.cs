using System.Diagnostics;

namespace Quibbet.Engine;

/// <summary>
/// Where a host's frames spend their time: set <see cref="EngineHost.profile"/> and every frame
/// adds the wall time of each <see cref="FramePhase"/>, of each system, and of each behaviour type's
/// <c>FixedUpdate</c>/<c>Update</c>/<c>LateUpdate</c> calls. For tools and benchmarks: a host
/// without a profile pays one null check per phase.
/// </summary>
public sealed class FrameProfile
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly long[] _phaseTicks = new long[PhaseCount];
    private readonly Dictionary<Type, long> _partTicks = new();
    private long _last;

    /// <summary>Frames measured.</summary>
    public long frames { get; private set; }

    /// <summary>Total milliseconds spent in <paramref name="phase"/>.</summary>
    public double Milliseconds(FramePhase phase) => ToMilliseconds(_phaseTicks[(int)phase]);

    /// <summary>Total milliseconds of all phases.</summary>
    public double totalMilliseconds => ToMilliseconds(_phaseTicks.Sum());

    /// <summary>The systems and behaviour types measured, with their total milliseconds, the largest first.</summary>
    public List<(string name, double milliseconds)> Parts()
    {
        var parts = new List<(string, double)>(_partTicks.Count);
        foreach (var (type, ticks) in _partTicks)
        {
            parts.Add((type.Name, ToMilliseconds(ticks)));
        }

        parts.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return parts;
    }

    /// <summary>Forgets everything measured so far.</summary>
    public void Clear()
    {
        Array.Clear(_phaseTicks);
        _partTicks.Clear();
        frames = 0;
    }

    internal void BeginFrame()
    {
        frames++;
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since the last mark to <paramref name="phase"/>.</summary>
    internal void Mark(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        _phaseTicks[(int)phase] += now - _last;
        _last = now;
    }

    /// <summary>Adds the time since the last mark to <paramref name="phase"/> and to the part <paramref name="part"/> (a system or a behaviour type).</summary>
    internal void Mark(FramePhase phase, Type part)
    {
        long now = Stopwatch.GetTimestamp();
        long ticks = now - _last;
        _phaseTicks[(int)phase] += ticks;
        _partTicks[part] = _partTicks.GetValueOrDefault(part) + ticks;
        _last = now;
    }

    private static double ToMilliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
