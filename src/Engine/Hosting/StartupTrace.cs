using System.Diagnostics;

namespace Isola.Engine;

/// <summary>
/// Milestones of a launch, from the process's start, written to stderr when ISOLA_STARTUP_TRACE is
/// set (the startup bench's way of showing where the time goes). Costs nothing otherwise.
/// </summary>
public static class StartupTrace
{
    public static readonly bool Enabled = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ISOLA_STARTUP_TRACE"));
    static readonly DateTime start = Enabled ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        var now = DateTime.UtcNow;
        Console.Error.WriteLine($"startup {(now - start).TotalMilliseconds,7:F1} ms  [{Environment.CurrentManagedThreadId,2}] {what}  (jit {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {GC.CollectionCount(0)} collections, {GC.GetTotalAllocatedBytes() >> 20} MB allocated; at {now.Ticks})");
    }
}
