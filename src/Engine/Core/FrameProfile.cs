using System.Diagnostics;

namespace Quibbet.Engine;

/// <summary>
/// Where a host's frames spend their time: set <see cref="EngineHost.profile"/> and every frame
/// adds the wall time of each <see cref="FramePhase"/>, of each system, and of each behaviour type's
/// <c>FixedUpdate</c>/<c>Update</c>/<c>LateUpdate</c> calls, and the bytes each of them allocated on
/// the game's thread. For tools and benchmarks: a host without a profile pays one null check per phase.
/// </summary>
public sealed class FrameProfile
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly long[] _phaseTicks = new long[PhaseCount];
    private readonly long[] _phaseBytes = new long[PhaseCount];
    private readonly Dictionary<Type, long> _partTicks = new();
    private readonly Dictionary<Type, long> _partBytes = new();
    private long _last;
    private long _lastBytes;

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

    /// <summary>Bytes allocated on the game's thread in <paramref name="phase"/>.</summary>
    public long Bytes(FramePhase phase) => _phaseBytes[(int)phase];

    /// <summary>The systems and behaviour types that allocated, with their bytes, the largest first.</summary>
    public List<(string name, long bytes)> AllocatingParts()
    {
        var parts = new List<(string, long)>();
        foreach (var (type, bytes) in _partBytes)
        {
            if (bytes > 0)
            {
                parts.Add((type.Name, bytes));
            }
        }

        parts.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return parts;
    }

    /// <summary>Forgets everything measured so far.</summary>
    public void Clear()
    {
        Array.Clear(_phaseTicks);
        Array.Clear(_phaseBytes);
        _partTicks.Clear();
        _partBytes.Clear();
        frames = 0;
    }

    internal void BeginFrame()
    {
        frames++;
        _last = Stopwatch.GetTimestamp();
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Adds the time since the last mark to <paramref name="phase"/>.</summary>
    internal void Mark(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        _phaseTicks[(int)phase] += now - _last;
        _last = now;
        _phaseBytes[(int)phase] += TakeBytes();
    }

    /// <summary>Adds the time since the last mark to <paramref name="phase"/> and to the part <paramref name="part"/> (a system or a behaviour type).</summary>
    internal void Mark(FramePhase phase, Type part)
    {
        long now = Stopwatch.GetTimestamp();
        long ticks = now - _last;
        _phaseTicks[(int)phase] += ticks;
        _partTicks[part] = _partTicks.GetValueOrDefault(part) + ticks;
        _last = now;
        long bytes = TakeBytes();
        _phaseBytes[(int)phase] += bytes;
        if (bytes != 0)
        {
            _partBytes[part] = _partBytes.GetValueOrDefault(part) + bytes;
        }

        _lastBytes = GC.GetAllocatedBytesForCurrentThread(); // the book-keeping's own first entry for a part is not the part's
    }

    /// <summary>Bytes allocated since the last mark.</summary>
    private long TakeBytes()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long bytes = now - _lastBytes;
        _lastBytes = now;
        return bytes;
    }

    private static double ToMilliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
