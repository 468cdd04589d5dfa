using System.Diagnostics;
using Quibbet.Engine;

namespace Quibbet.Bench;

/// <summary>
/// 2,000 behaviours with Update and FixedUpdate, one fixed step per frame: the engine's frame against a plain
/// loop over the same virtual calls, measured in the same run. Prints ns per call, the ratio and bytes per frame.
/// </summary>
public sealed class EngineLoopBench : IBenchmark
{
    private const int Components = 2000;
    /// <summary>Warm-up long enough for tiered compilation to replace the first code with optimized code.</summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    private const int Frames = 2000;

    public string Name => "engine-loop";

    public void Run(TextWriter output)
    {
        using var host = new EngineHost();
        host.time.fixedDeltaTime = 1f / 60f;
        var behaviours = new Worker[Components];
        for (int i = 0; i < Components; i++)
        {
            behaviours[i] = new GameObject("w" + i).AddComponent<Worker>();
        }

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            host.RunFrames(100);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.RunFrames(Frames);
        watch.Stop();
        long bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / Frames;
        double engineNsPerCall = watch.Elapsed.TotalMilliseconds * 1e6 / (Frames * Components * 2.0);

        // Baseline: the same two method bodies per behaviour, called through delegates in a plain loop.
        var updates = new Action[Components];
        var steps = new Action[Components];
        for (int i = 0; i < Components; i++)
        {
            updates[i] = behaviours[i].Tick;
            steps[i] = behaviours[i].Step;
        }

        warm.Restart();
        while (warm.Elapsed < WarmUp)
        {
            Plain(updates, steps);
        }

        watch.Restart();
        for (int f = 0; f < Frames; f++)
        {
            Plain(updates, steps);
        }

        watch.Stop();
        double plainNsPerCall = watch.Elapsed.TotalMilliseconds * 1e6 / (Frames * Components * 2.0);
        output.WriteLine($"   {Components} behaviours, Update + FixedUpdate, {Frames} frames");
        output.WriteLine($"   engine frame: {engineNsPerCall:F1} ns per call, {bytesPerFrame} bytes per frame");
        output.WriteLine($"   plain loop:   {plainNsPerCall:F1} ns per call");
        output.WriteLine($"   overhead ratio: {engineNsPerCall / plainNsPerCall:F2}x");
    }

    private static void Plain(Action[] updates, Action[] steps)
    {
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i]();
        }

        for (int i = 0; i < updates.Length; i++)
        {
            updates[i]();
        }
    }

    private sealed class Worker : Behaviour
    {
        private float _value;

        public void Tick() => _value += Time.deltaTime;

        public void Step() => _value *= 0.999f;

        protected override void Update() => Tick();

        protected override void FixedUpdate() => Step();
    }
}
