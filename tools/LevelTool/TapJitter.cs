namespace Quibbet.LevelTool;

/// <summary>
/// A human hand's timing error laid on a tap schedule: every tap moved by a normal error of
/// <see cref="SigmaSeconds"/>, rounded to whole physics steps, from a seeded generator so that
/// the same level and run give the same trials on every machine. Taps stay rising (two taps
/// that would meet are kept a step apart) and never come before step 0.
/// </summary>
public static class TapJitter
{
    /// <summary>Standard deviation of a player's tap timing, seconds.</summary>
    public const double SigmaSeconds = 0.040;

    /// <summary>Trials per run.</summary>
    public const int Trials = 200;

    /// <summary>Physics step length, seconds.</summary>
    public const double StepSeconds = Headless.HeadlessLevel.Step;

    /// <summary><paramref name="trials"/> jittered copies of <paramref name="taps"/>, drawn from a generator seeded with <paramref name="seed"/>.</summary>
    public static List<int[]> Schedules(IReadOnlyList<int> taps, int trials, int seed, double sigmaSeconds = SigmaSeconds)
    {
        var random = new Random(seed);
        var schedules = new List<int[]>(trials);
        for (int t = 0; t < trials; t++)
        {
            var moved = new int[taps.Count];
            int previous = -1;
            for (int i = 0; i < taps.Count; i++)
            {
                int step = taps[i] + (int)Math.Round(Normal(random) * sigmaSeconds / StepSeconds, MidpointRounding.AwayFromZero);
                step = Math.Max(Math.Max(step, 0), previous + 1);
                moved[i] = step;
                previous = step;
            }

            schedules.Add(moved);
        }

        return schedules;
    }

    /// <summary>A stable seed for a level and a run (string hashes differ between processes; this does not).</summary>
    public static int Seed(string scene, IReadOnlyList<int> taps)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in scene)
            {
                h = (h ^ c) * 16777619;
            }

            foreach (int t in taps)
            {
                h = (h ^ t) * 16777619;
            }

            return h;
        }
    }

    /// <summary>A standard normal number (Box–Muller).</summary>
    private static double Normal(Random random)
    {
        double u1 = 1.0 - random.NextDouble(); // (0, 1]: the logarithm stays finite
        double u2 = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }
}
