using System.Diagnostics;
using Quibbet.Headless;

namespace Quibbet.LevelTool;

/// <summary>
/// Searches tap schedules for a level: a beam search that adds one tap at a time on a coarse
/// grid after the last tap (only before the run ended, since a later tap changes nothing), keeps
/// the most promising runs (more keys, then closer to the finish line, then sooner), and then
/// polishes the best finish for each key count by moving each tap a few steps either way and by
/// dropping taps. Every attempt is a real headless attempt of the game, played in parallel.
/// </summary>
public sealed class LevelSolver
{
    /// <summary>Steps between tap places tried by the beam search (0.1 s).</summary>
    public const int Grid = 5;

    /// <summary>
    /// Earliest tap searched, in steps after the countdown's end (0.16 s). A tap in the first
    /// moments of play counts as the game's launch tap, which depends on the frame clock; the
    /// schedules start after it so that they replay the same in the window as headless.
    /// </summary>
    public const int FirstTap = 8;

    /// <summary>Steps between tap places tried once a pause is longer than <see cref="FineSpan"/> (0.3 s).</summary>
    public const int CoarseGrid = 15;

    /// <summary>The first part of a pause, tried on the fine grid (2 s).</summary>
    public const int FineSpan = 100;

    /// <summary>Longest pause tried between two taps, in steps (8 s).</summary>
    public const int MaxGap = 400;

    /// <summary>Most taps in a searched schedule.</summary>
    public const int MaxTaps = 7;

    /// <summary>Schedules kept at each depth of the beam search.</summary>
    public const int BeamWidth = 24;

    /// <summary>Longest attempt searched, in steps (40 s).</summary>
    public const int SearchSteps = 2000;

    /// <summary>Steps a run is followed after its last tap (12 s).</summary>
    public const int FollowSteps = 600;

    /// <summary>Largest shift of one tap tried while polishing, in steps.</summary>
    public const int PolishShift = 6;

    private readonly AttemptPool _pool;
    private readonly TimeSpan _budget;

    public LevelSolver(AttemptPool pool, TimeSpan budget)
    {
        _pool = pool;
        _budget = budget;
    }

    /// <summary>Most finishes with the needed keys kept as candidates for the fairness measure.</summary>
    public const int MaxFinishesKept = 4000;

    private int _minKeys;
    private long _searchAttempts;

    /// <summary>Attempts played by the last solve.</summary>
    public long attempts { get; private set; }

    /// <summary>
    /// The search's attempts until its first finish with the needed keys (stored runs not counted);
    /// when it found none, one more than it played. Hints join the search and steer it, so with hints
    /// this is measured by a search of its own without them.
    /// </summary>
    public long effort { get; private set; }

    /// <summary>The last solve reached the gate with the needed keys without any tap.</summary>
    public bool tapless { get; private set; }

    /// <summary>The stored runs that still finish, as the last solve replayed them.</summary>
    public List<Solution> storedRuns { get; } = new();

    /// <summary>Every distinct finish with the needed keys the last solve played (up to <see cref="MaxFinishesKept"/>).</summary>
    public List<Solution> finishes { get; } = new();

    /// <summary>
    /// Solves <paramref name="scene"/>; answers the best finish for each key count found, keyed
    /// by keys, starting from the <paramref name="known"/> runs that still finish.
    /// <paramref name="progress"/> hears a line after each stage.
    /// </summary>
    /// <remarks>
    /// <paramref name="hints"/> are tap schedules a level's designer knows to lead somewhere (to an
    /// out-of-the-way key, say): the search also grows its runs from them, as from the empty one.
    /// Since they steer it, the effort then comes from a second search without them.
    /// </remarks>
    public SortedDictionary<int, Solution> Solve(string scene, int minKeys, Action<string> progress, IReadOnlyList<Solution>? known = null, IReadOnlyList<int[]>? hints = null)
    {
        var clock = Stopwatch.StartNew();
        Begin(minKeys);
        var best = new SortedDictionary<int, Solution>();
        var seen = new HashSet<string>();
        var beam = new List<Node>();
        var root = Play(scene, [new int[0]], best)[0];
        if (root.result.outcome == AttemptOutcome.NotStarted)
        {
            progress("  the level did not start (is it in the catalogue? did it load?)");
            return best;
        }

        tapless = root.result.finished && root.result.keys >= minKeys;
        if (tapless)
        {
            progress("  the ball reaches the gate without a tap");
        }

        beam.Add(root);
        if (known is { Count: > 0 })
        {
            // Stored runs that still finish are the marks to beat: a new search never does worse.
            var stored = new List<int[]>();
            foreach (var s in known)
            {
                stored.Add(s.taps.ToArray());
            }

            foreach (var node in Play(scene, stored, best, search: false))
            {
                if (node.result.finished)
                {
                    storedRuns.Add(Solution.From(node.taps, node.result));
                }
            }

            progress($"  stored runs: {Summary(best)}");
        }

        if (hints is { Count: > 0 })
        {
            var valid = new List<int[]>();
            foreach (var hint in hints)
            {
                if (hint.Length > 0 && hint.Length < MaxTaps && seen.Add(Key(hint)))
                {
                    valid.Add(hint);
                }
            }

            // The hints are the designer's, not the search's: they do not count towards its effort.
            beam.AddRange(Play(scene, valid, best, search: false));
            progress($"  hints: {valid.Count} schedules, {Summary(best)}");
        }

        var front = new Front(beam);
        Search(scene, front, seen, best, progress, clock, untilFirstFinish: false);
        if (effort == 0 && front.open && hints is not { Count: > 0 })
        {
            // The budget ended the search before its first finish: its effort is what the same
            // search needs, however long that takes, so it goes on to there.
            Search(scene, front, seen, best, progress, clock, untilFirstFinish: true);
        }

        foreach (int keys in new List<int>(best.Keys))
        {
            Polish(scene, keys, best, clock);
        }

        if (effort == 0)
        {
            // The search never finished on its own (only stored runs or hints did): its effort is
            // at least everything it played.
            effort = _searchAttempts + 1;
        }

        if (hints is { Count: > 0 })
        {
            // The hints' children filled the search's beam and may have led it to a finish: the
            // level's effort is what a search finds without them.
            var unhinted = new LevelSolver(_pool, _budget);
            effort = unhinted.MeasureEffort(scene, minKeys);
            attempts += unhinted.attempts;
            progress($"  effort without the hints: {effort}");
        }

        progress($"  polished: {Summary(best)} ({attempts} attempts, {clock.Elapsed.TotalSeconds:F0} s)");
        return best;
    }

    /// <summary>
    /// The level's effort alone: the search from the empty schedule, without stored runs or hints,
    /// run until its first finish with <paramref name="minKeys"/> keys (not bounded by the budget,
    /// so every machine measures the same); one more than it played when no depth finds one.
    /// </summary>
    public long MeasureEffort(string scene, int minKeys)
    {
        Begin(minKeys);
        var best = new SortedDictionary<int, Solution>();
        var root = Play(scene, [new int[0]], best)[0];
        if (root.result.outcome != AttemptOutcome.NotStarted)
        {
            Search(scene, new Front([root]), new HashSet<string>(), best, _ => { }, Stopwatch.StartNew(), untilFirstFinish: true);
        }

        if (effort == 0)
        {
            effort = _searchAttempts + 1;
        }

        return effort;
    }

    /// <summary>Forgets the last solve's counts and runs: a new search for <paramref name="minKeys"/> keys begins.</summary>
    private void Begin(int minKeys)
    {
        attempts = 0;
        _searchAttempts = 0;
        effort = 0;
        finishes.Clear();
        storedRuns.Clear();
        _minKeys = minKeys;
    }

    /// <summary>
    /// Grows the beam of <paramref name="front"/> a tap at a time, playing every new schedule, until
    /// the deepest schedules or the search's share of the budget; <paramref name="untilFirstFinish"/>
    /// instead goes on until the first finish with the needed keys, whatever the time. The front
    /// keeps where it stopped, so a search cut short can go on from there.
    /// </summary>
    private void Search(string scene, Front front, HashSet<string> seen, SortedDictionary<int, Solution> best, Action<string> progress, Stopwatch clock, bool untilFirstFinish)
    {
        for (; front.depth <= MaxTaps; front.depth++)
        {
            if (untilFirstFinish ? effort != 0 : clock.Elapsed >= _budget * 0.7)
            {
                return;
            }

            var children = new List<int[]>();
            foreach (var node in front.beam)
            {
                int from = node.taps.Length == 0 ? FirstTap : node.taps[^1] + Grid;
                int to = Math.Min(node.result.steps, from + MaxGap);
                for (int t = from; t < to; t += t - from < FineSpan ? Grid : CoarseGrid)
                {
                    var taps = new int[node.taps.Length + 1];
                    node.taps.CopyTo(taps, 0);
                    taps[^1] = t;
                    if (seen.Add(Key(taps)))
                    {
                        children.Add(taps);
                    }
                }
            }

            if (children.Count == 0)
            {
                break;
            }

            var played = Play(scene, children, best);
            front.beam = Select(played, _minKeys);
            progress($"  depth {front.depth}: {children.Count} schedules, {Summary(best)} ({clock.Elapsed.TotalSeconds:F0} s)");
        }

        front.open = false;
    }

    /// <summary>A short account of the best finishes, e.g. "1 key 4.20 s, 3 keys 7.96 s".</summary>
    public static string Summary(SortedDictionary<int, Solution> best)
    {
        if (best.Count == 0)
        {
            return "no finish yet";
        }

        var parts = new List<string>();
        foreach (var (keys, s) in best)
        {
            parts.Add($"{keys} key{(keys == 1 ? "" : "s")} {s.time:F2} s");
        }

        return string.Join(", ", parts);
    }

    private void Polish(string scene, int keys, SortedDictionary<int, Solution> best, Stopwatch clock)
    {
        bool improved = true;
        while (improved && clock.Elapsed < _budget)
        {
            improved = false;
            var current = best[keys].taps.ToArray();
            var variants = new List<int[]>();
            for (int i = 0; i < current.Length; i++)
            {
                var without = new List<int>(current);
                without.RemoveAt(i);
                variants.Add(without.ToArray());
                for (int d = -PolishShift; d <= PolishShift; d++)
                {
                    int t = current[i] + d;
                    if (d == 0 || t < FirstTap || (i > 0 && t <= current[i - 1]) || (i + 1 < current.Length && t >= current[i + 1]))
                    {
                        continue;
                    }

                    var moved = (int[])current.Clone();
                    moved[i] = t;
                    variants.Add(moved);
                }
            }

            float before = best[keys].time;
            Play(scene, variants, best);
            improved = best[keys].time < before;
        }
    }

    private List<Node> Play(string scene, List<int[]> schedules, SortedDictionary<int, Solution> best, bool search = true)
    {
        // A run needs to go on only so long after its last tap: a longer wait is a later tap's job.
        int longest = 0;
        foreach (var taps in schedules)
        {
            longest = Math.Max(longest, taps.Length == 0 ? SearchSteps : taps[^1] + FollowSteps);
        }

        var results = _pool.Play(scene, schedules, Math.Min(SearchSteps, longest));
        attempts += schedules.Count;
        var nodes = new List<Node>(schedules.Count);
        for (int i = 0; i < schedules.Count; i++)
        {
            var r = results[i];
            nodes.Add(new Node(schedules[i], r));
            if (search)
            {
                _searchAttempts++;
            }

            if (r.finished && r.keys >= _minKeys)
            {
                if (search && effort == 0)
                {
                    effort = _searchAttempts;
                }

                if (finishes.Count < MaxFinishesKept && schedules[i].Length > 0)
                {
                    finishes.Add(Solution.From(schedules[i], r));
                }
            }

            if (r.finished && (!best.TryGetValue(r.keys, out var known) || r.time < known.time
                || (r.time == known.time && schedules[i].Length < known.taps.Count)))
            {
                best[r.keys] = Solution.From(schedules[i], r);
            }
        }

        return nodes;
    }

    /// <summary>Half the beam by keys then closeness (towards all keys), half by meeting the requirement then closeness and time.</summary>
    private static List<Node> Select(List<Node> played, int minKeys)
    {
        var alive = played.FindAll(n => n.result.outcome != AttemptOutcome.NotStarted);
        var chosen = new List<Node>();
        var picked = new HashSet<Node>();
        alive.Sort((a, b) => ByKeys(a, b));
        Take(alive, chosen, picked, BeamWidth / 2);
        alive.Sort((a, b) => ByRequirement(a, b, minKeys));
        Take(alive, chosen, picked, BeamWidth - chosen.Count);
        return chosen;
    }

    private static void Take(List<Node> sorted, List<Node> chosen, HashSet<Node> picked, int count)
    {
        foreach (var n in sorted)
        {
            if (count <= 0)
            {
                return;
            }

            if (picked.Add(n))
            {
                chosen.Add(n);
                count--;
            }
        }
    }

    private static int ByKeys(Node a, Node b)
    {
        int c = b.result.keys.CompareTo(a.result.keys);
        if (c != 0)
        {
            return c;
        }

        c = Alive(b).CompareTo(Alive(a));
        return c != 0 ? c : a.result.closestToFinish.CompareTo(b.result.closestToFinish);
    }

    private static int ByRequirement(Node a, Node b, int minKeys)
    {
        int c = (b.result.keys >= minKeys).CompareTo(a.result.keys >= minKeys);
        if (c != 0)
        {
            return c;
        }

        c = a.result.closestToFinish.CompareTo(b.result.closestToFinish);
        return c != 0 ? c : a.result.time.CompareTo(b.result.time);
    }

    /// <summary>A finished or still-running attempt ranks above a dead one.</summary>
    private static bool Alive(Node n) => n.result.outcome != AttemptOutcome.Died;

    private static string Key(int[] taps) => string.Join(",", taps);

    private sealed record Node(int[] taps, AttemptResult result);

    /// <summary>Where a search stands: its beam, the depth it grows next, and whether it may still grow (it stopped for the budget, not for want of schedules).</summary>
    private sealed class Front(List<Node> beam)
    {
        public List<Node> beam { get; set; } = beam;

        public int depth { get; set; } = 1;

        public bool open { get; set; } = true;
    }
}
