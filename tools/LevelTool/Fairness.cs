using Quibbet.Headless;

namespace Quibbet.LevelTool;

/// <summary>
/// Measures how forgiving a level's runs are to a human hand: each candidate run is played with
/// its taps moved by <see cref="TapJitter"/>, and the run that keeps the most trials finishing with
/// the keys the gate needs wins. To spare the machine, every candidate is first tried on the first
/// <see cref="ScreenTrials"/> of its trials and only the <see cref="Finalists"/> best are played in full.
/// </summary>
public static class Fairness
{
    /// <summary>Trials each candidate is first tried on.</summary>
    public const int ScreenTrials = 40;

    /// <summary>Candidates played on all their trials.</summary>
    public const int Finalists = 3;

    /// <summary>Most candidate runs looked at.</summary>
    public const int MaxCandidates = 24;

    /// <summary>The most forgiving of <paramref name="candidates"/> and its share of finishing trials (0 and null with no candidate).</summary>
    public static (Solution? run, float rate) Measure(AttemptPool pool, string scene, int minKeys, IReadOnlyList<Solution> candidates, int maxSteps)
    {
        var picked = Pick(candidates);
        if (picked.Count == 0)
        {
            return (null, 0f);
        }

        var screened = new List<(Solution run, float rate)>();
        foreach (var run in picked)
        {
            screened.Add((run, Rate(pool, scene, minKeys, run, ScreenTrials, maxSteps)));
        }

        // Best first; a tie goes to the faster run, then to the one with fewer taps.
        screened.Sort((a, b) => b.rate != a.rate ? b.rate.CompareTo(a.rate) : a.run.time != b.run.time ? a.run.time.CompareTo(b.run.time) : a.run.taps.Count.CompareTo(b.run.taps.Count));
        (Solution? run, float rate) best = (null, -1f);
        for (int i = 0; i < Math.Min(Finalists, screened.Count); i++)
        {
            float rate = Rate(pool, scene, minKeys, screened[i].run, TapJitter.Trials, maxSteps);
            if (rate > best.rate)
            {
                best = (screened[i].run, rate);
            }
        }

        return best;
    }

    /// <summary>The share of <paramref name="trials"/> jittered copies of <paramref name="run"/> that finish with at least <paramref name="minKeys"/> keys.</summary>
    public static float Rate(AttemptPool pool, string scene, int minKeys, Solution run, int trials, int maxSteps)
    {
        var schedules = TapJitter.Schedules(run.taps, TapJitter.Trials, TapJitter.Seed(scene, run.taps));
        schedules.RemoveRange(trials, schedules.Count - trials);
        int finished = 0;
        foreach (var r in pool.Play(scene, schedules, maxSteps))
        {
            if (r.finished && r.keys >= minKeys)
            {
                finished++;
            }
        }

        return (float)finished / trials;
    }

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
