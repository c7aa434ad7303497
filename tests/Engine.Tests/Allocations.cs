namespace Isola.Engine.Tests;

static class Allocations
{
    /// <summary>
    /// Bytes the work allocates on this thread in steady state: the fewest of a few rounds, since a
    /// busy machine can still be compiling a path the first time a round takes it.
    /// </summary>
    public static long Steady(System.Action work, int rounds = 3)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds && least != 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
