using System.Runtime.InteropServices;

namespace Quibbet.Bench;

/// <summary>
/// CPU time of the calling thread alone (Linux's thread clock), so a figure "of one core" leaves
/// out the runtime's background compiler and collector threads; the process's time elsewhere.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ThreadClock = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>This thread's CPU time so far.</summary>
    public static TimeSpan Now()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadClock, out var t) == 0)
        {
            return TimeSpan.FromTicks((t.seconds * TimeSpan.TicksPerSecond) + (t.nanoseconds / 100));
        }

        return System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
