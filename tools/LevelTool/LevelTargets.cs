using System.Globalization;

namespace Quibbet.LevelTool;

/// <summary>
/// What an episode's levels must show to be fair and to rise in difficulty: no level finished
/// without a tap; every regular level's best time with the needed keys at least
/// <see cref="MinBestSeconds"/> (the first <see cref="QuickOpeners"/> levels of the first episode
/// may be quicker); fairness at least <see cref="MinRegularFairness"/> for regular levels and
/// <see cref="MinBonusFairness"/> for bonus levels; effort rising through the regular levels
/// (rank correlation with the level number at least <see cref="MinEffortCorrelation"/>); and the
/// three-key run a real detour in at least <see cref="MinDetourShare"/> of the levels that offer one.
/// </summary>
public static class LevelTargets
{
    public const float MinBestSeconds = 3f;
    public const int QuickOpeners = 3;
    public const float MinRegularFairness = 0.25f;
    public const float MinBonusFairness = 0.05f;
    public const double MinEffortCorrelation = 0.6;
    public const double MinDetourShare = 0.8;

    /// <summary>First bonus level of an episode.</summary>
    public const int FirstBonus = 21;

    /// <summary>One level's figures as the targets read them.</summary>
    public sealed record Row(int episode, int number, float best, long effort, float fairness, bool measured, bool tapless, Choice? choice);

    /// <summary>The targets an episode's <paramref name="rows"/> miss, one line each; empty when all are met.</summary>
    public static List<string> Misses(IReadOnlyList<Row> rows)
    {
        var misses = new List<string>();
        var regularNumbers = new List<double>();
        var regularEffort = new List<double>();
        int offered = 0;
        int detours = 0;
        foreach (var r in rows)
        {
            string name = $"{r.episode}_{r.number}";
            bool bonus = r.number >= FirstBonus;
            if (!r.measured)
            {
                misses.Add($"{name}: not measured (run `LevelTool solve {name}`)");
                continue;
            }

            if (r.tapless)
            {
                misses.Add($"{name}: finished without a tap");
            }

            if (!bonus && r.best < MinBestSeconds && !(r.episode == 1 && r.number <= QuickOpeners))
            {
                misses.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: best {r.best:0.00} s is under {MinBestSeconds} s"));
            }

            float minFair = bonus ? MinBonusFairness : MinRegularFairness;
            if (r.fairness < minFair)
            {
                misses.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: fairness {r.fairness * 100:0}% is under {minFair * 100:0}%"));
            }

            if (!bonus)
            {
                regularNumbers.Add(r.number);
                regularEffort.Add(r.effort);
            }

            if (r.choice is { } c)
            {
                offered++;
                if (c.detour)
                {
                    detours++;
                }
            }
        }

        if (regularNumbers.Count >= 2)
        {
            double rho = RankCorrelation(regularNumbers, regularEffort);
            if (rho < MinEffortCorrelation)
            {
                misses.Add(string.Create(CultureInfo.InvariantCulture, $"effort rank correlation {rho:0.00} is under {MinEffortCorrelation}"));
            }
        }

        if (offered > 0 && detours < MinDetourShare * offered)
        {
            misses.Add($"the three-key run is a detour in {detours} of {offered} levels (at least {MinDetourShare * 100:0}% needed)");
        }

        return misses;
    }

    /// <summary>Spearman's rank correlation of two equally long series (ties share their mean rank); 0 when either is constant.</summary>
    public static double RankCorrelation(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        if (a.Count != b.Count)
        {
            throw new ArgumentException("the series differ in length", nameof(b));
        }

        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average();
        double mb = rb.Average();
        double cov = 0, va = 0, vb = 0;
        for (int i = 0; i < ra.Length; i++)
        {
            cov += (ra[i] - ma) * (rb[i] - mb);
            va += (ra[i] - ma) * (ra[i] - ma);
            vb += (rb[i] - mb) * (rb[i] - mb);
        }

        return va == 0 || vb == 0 ? 0 : cov / Math.Sqrt(va * vb);
    }

    private static double[] Ranks(IReadOnlyList<double> values)
    {
        var order = Enumerable.Range(0, values.Count).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Count];
        for (int i = 0; i < order.Length;)
        {
            int j = i;
            while (j + 1 < order.Length && values[order[j + 1]] == values[order[i]])
            {
                j++;
            }

            double mean = (i + j) / 2.0 + 1;
            for (int k = i; k <= j; k++)
            {
                ranks[order[k]] = mean;
            }

            i = j + 1;
        }

        return ranks;
    }
}
