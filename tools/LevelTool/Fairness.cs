using Quibbet.Headless;

namespace Quibbet.LevelTool;

/// <summary>
/// Measures how forgiving a level's runs are to a human hand: each candidate run is played with
/// its taps moved by <see cref="TapJitter"/>, and the run that keeps the most trials finishing with
/// the keys the gate needs wins. To spare the machine, every candidate is first tried on the first
/// <see cref="ScreenTrials"/> of its trials and only the <see cref="Finalists"/> best are played in full
/// (their screened trials count there as they are: a run's trials are the same however many are drawn).
/// The level's stored most forgiving run, when it still finishes, is always played in full beside
/// them, so a new measure never stores a less forgiving run over it.
/// </summary>
public static class Fairness
{
    /// <summary>Trials each candidate is first tried on.</summary>
    public const int ScreenTrials = 40;

    /// <summary>Candidates played on all their trials.</summary>
    public const int Finalists = 3;

    /// <summary>Most candidate runs looked at.</summary>
    public const int MaxCandidates = 24;

    /// <summary>
    /// The most forgiving of <paramref name="candidates"/> and <paramref name="stored"/> (the stored
    /// most forgiving run as replayed now, if it still finishes with the needed keys) and its share of
    /// finishing trials; null and 0 with neither.
    /// </summary>
    public static (Solution? run, float rate) Measure(AttemptPool pool, string scene, int minKeys, IReadOnlyList<Solution> candidates, int maxSteps, Solution? stored = null)
    {
        var screened = new List<(Solution run, int finished)>();
        foreach (var run in Pick(candidates))
        {
            screened.Add((run, Finishes(pool, scene, minKeys, run, 0, ScreenTrials, maxSteps)));
        }

        // Best first; a tie goes to the faster run, then to the one with fewer taps.
        Comparison<(Solution run, int finished)> order = (a, b) => b.finished != a.finished ? b.finished.CompareTo(a.finished) : Faster(a.run, b.run);
        screened.Sort(order);
        var finalists = screened.GetRange(0, Math.Min(Finalists, screened.Count));
        if (stored is not null && stored.keys >= minKeys && !finalists.Exists(f => Same(f.run, stored)))
        {
            int index = screened.FindIndex(s => Same(s.run, stored));
            finalists.Add((stored, index >= 0 ? screened[index].finished : Finishes(pool, scene, minKeys, stored, 0, ScreenTrials, maxSteps)));
            finalists.Sort(order);
        }

        (Solution? run, int finished) best = (null, -1);
        foreach (var (run, early) in finalists)
        {
            int finished = early + Finishes(pool, scene, minKeys, run, ScreenTrials, TapJitter.Trials, maxSteps);
            if (finished > best.finished)
            {
                best = (run, finished);
            }
        }

        return best.run is null ? (null, 0f) : (best.run, (float)best.finished / TapJitter.Trials);
    }

    /// <summary>The share of all <see cref="TapJitter.Trials"/> jittered copies of <paramref name="run"/> that finish with at least <paramref name="minKeys"/> keys.</summary>
    public static float Rate(AttemptPool pool, string scene, int minKeys, Solution run, int maxSteps) =>
        (float)Finishes(pool, scene, minKeys, run, 0, TapJitter.Trials, maxSteps) / TapJitter.Trials;

    /// <summary>How many of the jittered copies number <paramref name="from"/> to <paramref name="to"/> (not included) of <paramref name="run"/> finish with at least <paramref name="minKeys"/> keys.</summary>
    private static int Finishes(AttemptPool pool, string scene, int minKeys, Solution run, int from, int to, int maxSteps)
    {
        var schedules = TapJitter.Schedules(run.taps, TapJitter.Trials, TapJitter.Seed(scene, run.taps));
        int finished = 0;
        foreach (var r in pool.Play(scene, schedules.GetRange(from, to - from), maxSteps))
        {
            if (r.finished && r.keys >= minKeys)
            {
                finished++;
            }
        }

        return finished;
    }

    private static bool Same(Solution a, Solution b) => a.taps.SequenceEqual(b.taps);

    /// <summary>Orders the faster run first, then the one with fewer taps.</summary>
    private static int Faster(Solution a, Solution b) =>
        a.time != b.time ? a.time.CompareTo(b.time) : a.taps.Count.CompareTo(b.taps.Count);

    /// <summary>Up to <see cref="MaxCandidates"/> distinct runs, spread over tap counts and times so that slow, calm runs are looked at beside fast ones.</summary>
    public static List<Solution> Pick(IReadOnlyList<Solution> candidates)
    {
        var distinct = new List<Solution>();
        var seen = new HashSet<string>();
        foreach (var c in candidates)
        {
            if (seen.Add(string.Join(",", c.taps)))
            {
                distinct.Add(c);
            }
        }

        distinct.Sort((a, b) => a.taps.Count != b.taps.Count ? a.taps.Count.CompareTo(b.taps.Count) : a.time.CompareTo(b.time));
        if (distinct.Count <= MaxCandidates)
        {
            return distinct;
        }

        var picked = new List<Solution>(MaxCandidates);
        for (int i = 0; i < MaxCandidates; i++)
        {
            picked.Add(distinct[(int)((long)i * (distinct.Count - 1) / (MaxCandidates - 1))]);
        }

        return picked;
    }
}
