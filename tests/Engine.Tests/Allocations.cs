namespace Vornak.Engine.Tests;

/// <summary>What a steady piece of work allocates on the calling thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// The bytes <paramref name="work"/> allocates, the least of up to <paramref name="rounds"/> runs. An
    /// allocation on the path shows in every run.
    /// </summary>
    /// <remarks>
    /// With other tests busy in the process, the unused rest of this thread's allocation block (under the
    /// 8 KB the runtime hands out at a time) could be counted once in the middle of a run that allocated
    /// nothing. A collection first leaves the thread without a block, so there is no rest to count.
    /// </remarks>
    public static long LeastOf(int rounds, Action work)
    {
        long least = long.MaxValue;
        for (int i = 0; i < rounds && least > 0; i++)
        {
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
