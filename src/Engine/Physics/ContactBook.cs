using System.Numerics;

namespace Quibbet.Engine.Physics;

/// <summary>
/// Keeps which pairs of colliders touch or overlap, so that enter, stay and exit can be reported
/// after each step in a fixed order. The solver reports only the start and the end of each touch
/// between two shape parts (and nothing while a trigger stays), so the book counts the touching
/// parts of every collider pair, adds the overlaps found by the swept trigger test, and compares
/// each pair's state with the one it had after the previous step.
/// <para>
/// A pair is keyed by the two sides' ids and by whether it is a trigger pair, so a collider that
/// turns into a trigger ends its contacts and starts overlaps. A touch that begins and ends within
/// one step still reports an enter and then an exit. Events come out in the order the pairs were
/// first seen (a removed pair's slot is filled by the last one), which depends only on the order
/// of the solver's reports, so runs repeat exactly. Nothing is allocated once the tables have
/// grown to the largest number of pairs seen.
/// </para>
/// </summary>
internal sealed class ContactBook<T>
    where T : class
{
    private readonly Dictionary<long, int> _index = new();
    private Pair[] _pairs = new Pair[64];
    private int _count;
    private int _step;

    /// <summary>Number of pairs being tracked.</summary>
    public int count => _count;

    /// <summary>Whether tracked pair <paramref name="i"/> touches or overlaps now.</summary>
    public bool IsActive(int i) => _pairs[i].active;

    /// <summary>The two sides and the kind of tracked pair <paramref name="i"/>.</summary>
    public void GetPair(int i, out T a, out T b, out bool trigger)
    {
        ref Pair p = ref _pairs[i];
        a = p.a;
        b = p.b;
        trigger = p.trigger;
    }

    /// <summary>One shape part of <paramref name="a"/> started touching one of <paramref name="b"/>.</summary>
    public void Begin(int idA, T a, int idB, T b, bool trigger, Vector2 velocityA, Vector2 velocityB)
    {
        ref Pair p = ref Find(idA, a, idB, b, trigger);
        p.touches++;
        if (!p.seenThisStep && !p.active)
        {
            p.seenThisStep = true;
            p.enterRelativeVelocity = p.idA == idA ? velocityB - velocityA : velocityA - velocityB;
        }
    }

    /// <summary>One shape part of the pair stopped touching. Unknown pairs are ignored.</summary>
    public void End(int idA, int idB, bool trigger)
    {
        if (_index.TryGetValue(Key(idA, idB, trigger), out int i) && _pairs[i].touches > 0)
        {
            _pairs[i].touches--;
        }
    }

    /// <summary>The swept test found the pair overlapping at some point during the current step.</summary>
    public void MarkSwept(int idA, T a, int idB, T b, Vector2 velocityA, Vector2 velocityB)
    {
        ref Pair p = ref Find(idA, a, idB, b, trigger: true);
        p.sweptStep = _step;
        if (!p.seenThisStep && !p.active)
        {
            p.seenThisStep = true;
            p.enterRelativeVelocity = p.idA == idA ? velocityB - velocityA : velocityA - velocityB;
        }
    }

    /// <summary>
    /// The side with <paramref name="id"/> left the world (removed, disabled or rebuilt): all its
    /// pairs count as no longer touching, so the next <see cref="Collect"/> reports their exits.
    /// </summary>
    public void Forget(int id)
    {
        for (int i = 0; i < _count; i++)
        {
            ref Pair p = ref _pairs[i];
            if (p.idA == id || p.idB == id)
            {
                p.touches = 0;
                p.sweptStep = -1;
                p.forgotten = true;
            }
        }
    }

    /// <summary>Whether the pair of <paramref name="idA"/> and <paramref name="idB"/> touches or overlaps now.</summary>
    public bool IsTouching(int idA, int idB, bool trigger) =>
        _index.TryGetValue(Key(idA, idB, trigger), out int i) && _pairs[i].active;

    /// <summary>
    /// Ends the current step: appends its events to <paramref name="events"/> (enter, stay or exit
    /// per pair, in pair order) and drops the pairs that ended.
    /// </summary>
    public void Collect(List<ContactEvent<T>> events)
    {
        for (int i = 0; i < _count; i++)
        {
            ref Pair p = ref _pairs[i];
            bool now = !p.forgotten && (p.touches > 0 || p.sweptStep == _step);
            if (now)
            {
                events.Add(new ContactEvent<T>(p.active ? ContactPhase.Stay : ContactPhase.Enter, p.a, p.b, p.trigger, p.enterRelativeVelocity));
            }
            else if (p.active)
            {
                events.Add(new ContactEvent<T>(ContactPhase.Exit, p.a, p.b, p.trigger, p.enterRelativeVelocity));
            }
            else if (p.seenThisStep && !p.forgotten)
            {
                // Touched and separated within one step: the game still hears of it.
                events.Add(new ContactEvent<T>(ContactPhase.Enter, p.a, p.b, p.trigger, p.enterRelativeVelocity));
                events.Add(new ContactEvent<T>(ContactPhase.Exit, p.a, p.b, p.trigger, p.enterRelativeVelocity));
            }

            p.active = now;
            p.seenThisStep = false;
        }

        for (int i = _count - 1; i >= 0; i--)
        {
            if (!_pairs[i].active && _pairs[i].touches == 0)
            {
                RemoveAt(i);
            }
        }

        _step++;
    }

    /// <summary>Forgets every pair without reporting anything (the world was cleared).</summary>
    public void Clear()
    {
        _index.Clear();
        Array.Clear(_pairs, 0, _count);
        _count = 0;
    }

    private ref Pair Find(int idA, T a, int idB, T b, bool trigger)
    {
        long key = Key(idA, idB, trigger);
        if (!_index.TryGetValue(key, out int i))
        {
            if (_count == _pairs.Length)
            {
                Array.Resize(ref _pairs, _pairs.Length * 2);
            }

            i = _count++;
            bool aFirst = idA < idB;
            _pairs[i] = new Pair
            {
                idA = aFirst ? idA : idB,
                idB = aFirst ? idB : idA,
                a = aFirst ? a : b,
                b = aFirst ? b : a,
                trigger = trigger,
                sweptStep = -1,
            };
            _index.Add(key, i);
        }

        return ref _pairs[i];
    }

    private void RemoveAt(int i)
    {
        ref Pair p = ref _pairs[i];
        _index.Remove(Key(p.idA, p.idB, p.trigger));
        int last = _count - 1;
        if (i != last)
        {
            _pairs[i] = _pairs[last];
            _index[Key(_pairs[i].idA, _pairs[i].idB, _pairs[i].trigger)] = i;
        }

        _pairs[last] = default;
        _count--;
    }

    private static long Key(int idA, int idB, bool trigger)
    {
        int low = Math.Min(idA, idB);
        int high = Math.Max(idA, idB);
        return ((long)low << 33) | ((long)(uint)high << 1) | (trigger ? 1L : 0L);
    }

    private struct Pair
    {
        public int idA;
        public int idB;
        public T a;
        public T b;
        public bool trigger;
        public int touches;
        public int sweptStep;
        public bool active;
        public bool seenThisStep;
        public bool forgotten;
        public Vector2 enterRelativeVelocity;
    }
}
