namespace Skerryfall.Tests;

/// <summary>
/// What a piece of warmed-up work allocates on the test's thread. Now and then the runtime puts a few kilobytes of
/// its own on the thread that happens to be running (a method moving up a tier, a type first reached by another
/// path); such a reading does not come back, while work that allocates does so every time it runs. So the work is
/// run up to a few times and the least reading is the work's own: 0 as soon as one run allocates nothing.
/// </summary>
internal static class AllocationMeter
{
    public static long Least(Action work, int runs = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < runs && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>The least of a few readings a measuring run gives (one that counts its own bytes).</summary>
    public static long Least(Func<long> reading, int runs = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < runs && least > 0; i++) least = Math.Min(least, reading());
        return least;
    }
}
