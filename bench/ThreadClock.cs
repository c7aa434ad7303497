using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Isola.Bench;

/// <summary>
/// The processor time of the calling thread: what a measured loop cost the machine, without the
/// time other processes held the core (a busy shared machine stretches wall time several-fold).
/// Falls back to the wall clock where the thread clock cannot be read.
/// </summary>
static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime", SetLastError = true)]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    const int ThreadCpuTimeId = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    static readonly bool available = Probe();

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return ClockGetTime(ThreadCpuTimeId, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>True when <see cref="NowMs"/> is processor time, false when it is the wall clock.</summary>
    public static bool IsProcessorTime => available;

    public static double NowMs()
    {
        if (available && ClockGetTime(ThreadCpuTimeId, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }
}
