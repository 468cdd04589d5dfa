using System.Diagnostics;

namespace Quibbet.Bench;

/// <summary>Times a frame's work in steady state: warm-up frames first, then the mean of the measured ones and the bytes they allocated.</summary>
public static class FrameTimer
{
    /// <summary>Mean seconds per frame of <paramref name="frame"/> (given the frame's index) after a warm-up, and the bytes it allocated.</summary>
    public static double Measure(int warmup, int frames, Action<int> frame, out long allocated)
    {
        for (int i = 0; i < warmup; i++)
        {
            frame(i);
        }

        var watch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int i = 0; i < frames; i++)
        {
            frame(warmup + i);
        }

        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return watch.Elapsed.TotalSeconds / frames;
    }
}
