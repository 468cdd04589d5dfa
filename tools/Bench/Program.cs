
namespace Quibbet.Bench;

/// <summary>
/// Runs the benchmark scenarios found in this assembly. Pass scenario names to run some of them,
/// or "--list" to list them. Scenarios that need a display are skipped when none is present.
/// "--bare-window WIDTH HEIGHT" runs the bare window the menu-window scenario measures against.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == BareWindow.Mode)
        {
            return BareWindow.Run(args[1..]);
        }

        var all = new List<IBenchmark>();
        foreach (var type in typeof(Program).Assembly.GetTypes())
        {
            if (type.IsClass && !type.IsAbstract && typeof(IBenchmark).IsAssignableFrom(type))
            {
                all.Add((IBenchmark)Activator.CreateInstance(type)!);
            }
        }

        all.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        if (args.Length == 1 && args[0] == "--list")
        {
            foreach (var b in all)
            {
                Console.WriteLine(b.Name);
            }

            return 0;
        }

        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        int failures = 0;
        foreach (var bench in all)
        {
            if (args.Length > 0 && Array.IndexOf(args, bench.Name) < 0)
            {
                continue;
            }

            if (bench.NeedsDisplay && !hasDisplay)
            {
                Console.WriteLine($"== {bench.Name}: skipped (needs a display; run under xvfb-run)");
                continue;
            }

            Console.WriteLine($"== {bench.Name}");
            try
            {
                bench.Run(Console.Out);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failures++;
                Console.WriteLine($"   failed: {e}");
            }
        }

        return failures == 0 ? 0 : 1;
    }
}
