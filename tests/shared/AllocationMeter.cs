namespace Skerryfall.Tests;

/// <summary>
/// What a piece of warmed-up work allocates on the test's thread. The thread's count is only exact while no
/// collection runs: one that lands in the middle (the game collects behind its panels, other tests' threads
/// allocate) can move it by a few kilobytes, and now and then the runtime puts a little of its own on whatever
/// thread is running. Neither comes back on the next run, while work that allocates does so every time it runs.
/// So the work is run up to a few times and the least reading taken with no collection in it is the work's own
/// (the least of all, should every run have seen one); 0 as soon as one clean run allocates nothing.
/// </summary>
internal static class AllocationMeter
{
    public static long Least(Action work, int runs = 4) => Least(() =>
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }, runs);

    /// <summary>The least of a few readings a measuring run gives (one that counts its own bytes).</summary>
    public static long Least(Func<long> reading, int runs = 4)
    {
        var least = long.MaxValue;
        var leastCalm = long.MaxValue;
        for (var i = 0; i < runs && leastCalm > 0; i++)
        {
            var collections = GC.CollectionCount(0);
            var bytes = reading();
            least = Math.Min(least, bytes);
            if (GC.CollectionCount(0) == collections) leastCalm = Math.Min(leastCalm, bytes);
        }
        return leastCalm != long.MaxValue ? leastCalm : least;
    }
}
