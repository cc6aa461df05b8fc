namespace Vornak.Engine.Tests;

/// <summary>What a steady piece of work allocates on the calling thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// The bytes <paramref name="work"/> allocates, the least of up to <paramref name="rounds"/> runs. An
    /// allocation on the path shows in every run; on a loaded machine, with other tests in the process, a
    /// one-off that is not the path's doing can land in one run now and then.
    /// </summary>
    public static long LeastOf(int rounds, Action work)
    {
        long least = long.MaxValue;
        for (int i = 0; i < rounds && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
