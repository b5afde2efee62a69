namespace Moonpath.Engine.Tests;

/// Bytes a piece of work allocates on this thread. The runtime itself allocates now and then
/// (tiering a method up, filling a cache), so the least of a few rounds is taken: real
/// per-call garbage shows in every round, the runtime's own only in some.
static class Allocations
{
    public static long LeastOf(int rounds, Action work)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
