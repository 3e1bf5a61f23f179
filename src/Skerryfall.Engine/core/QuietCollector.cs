using System.Runtime;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall.Engine.Core;

/// <summary>
/// Keeps the garbage collector out of frames in which the game clock runs. A collection stops the whole game, and
/// late in a long battle, with thousands of pooled objects, even a young one takes 10 to 25 ms: dropped frames in
/// the fight. So the loop collects only where the clock stands still: at the start of a frame whose clock is stopped
/// (a panel is up: the start panel, the level-up chooser, pause) and right after the step of a frame in which a
/// panel stopped it. From there to the next such moment it holds the collector off with a no-GC region: room for
/// everything the game allocates meanwhile, taken before the clock runs again.
/// <para>
/// At such a moment it collects the young generations when at least <see cref="CollectAfterBytes"/> were allocated
/// since the last collection (otherwise it only takes the room again if it was lost, which costs next to nothing),
/// so the pause a panel hides stays small. A scene whose clock never stops (the menu) is left to the collector's
/// own timing. Leaving a scene ends the region, so the next scene's building is collected as usual. If the game
/// ever allocates more than the room between two stops, the runtime collects where it must (in a running frame)
/// and ends the region; this is counted in <see cref="RegionsOverrun"/> and logged once, and the next stop takes
/// the room again.
/// </para>
/// The collector is the process's, not a loop's: only one loop at a time should hold it (the hosts' one game).
/// </summary>
public sealed class QuietCollector
{
    /// <summary>Small-object bytes the game may allocate between two stops of the clock before the runtime collects anyway.</summary>
    public const long RoomBytes = 32L << 20;

    /// <summary>Large-object bytes (arrays of 85,000 bytes or more: big pools' lists) allowed in the same stretch.</summary>
    public const long LargeRoomBytes = 8L << 20;

    /// <summary>Bytes allocated since the last collection at which a stopped frame collects.</summary>
    public const long CollectAfterBytes = 1L << 20;

    private readonly Log _log;
    private bool _holding;          // this collector started the region that should be in effect now
    private int _collectionsAtHold; // the runtime's collection count just after the region started
    private long _allocatedAtCollection;
    private bool _overrunLogged;
    private bool _holdFailedLogged;

    internal QuietCollector(Log log) { _log = log; }

    /// <summary>Collections this collector made where the clock stood still (not counting those after a load).</summary>
    public int Collections { get; private set; }

    /// <summary>
    /// The runtime's collections made where the clock stood still, as it counts them (taking the room counts as one, with no
    /// pause), and the time they stopped the game in all and at most.
    /// </summary>
    public int StoppedCollections { get; private set; }

    public TimeSpan StoppedPause { get; private set; }

    public TimeSpan LongestStoppedPause { get; private set; }

    /// <summary>Times this collector took the room (started a no-GC region).</summary>
    public int Holds { get; private set; }

    /// <summary>Times the room ran out in a running stretch and the runtime collected there.</summary>
    public int RegionsOverrun { get; private set; }

    /// <summary>Whether the collector is held off now by a region this collector started.</summary>
    public bool Holding => _holding && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    /// <summary>
    /// Once a new scene has shown its first frame: all garbage collected, compacting the heap, twice (a collection
    /// moves what survives it up one generation only, and the scene's objects, all new, must reach the oldest one so
    /// that no later, young collection has to go through them again).
    /// </summary>
    internal void CollectAfterLoad()
    {
        Release();
        for (var i = 0; i < 2; i++)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        _allocatedAtCollection = GC.GetTotalAllocatedBytes();
    }

    /// <summary>Where the clock stands still: collect if enough was allocated since the last time, and hold off again.</summary>
    internal void AtStoppedClock()
    {
        var held = Holding && GC.CollectionCount(0) == _collectionsAtHold;
        if (_holding && !held)
        {
            // The room ran out while the clock ran: the runtime has collected in a running frame.
            RegionsOverrun++;
            if (!_overrunLogged)
            {
                _overrunLogged = true;
                _log.Warn("garbage: the room between two stops of the clock ran out; the collector ran during play");
            }
        }
        var collect = GC.GetTotalAllocatedBytes() - _allocatedAtCollection >= CollectAfterBytes;
        if (held && !collect) return; // the region started at the last collection still has nearly all its room
        var counted0 = GC.CollectionCount(0);
        var paused0 = GC.GetTotalPauseDuration();
        Release();
        if (collect)
        {
            // Whether to compact is the runtime's choice: forced, it copied every survivor, and the pause behind a
            // late panel of a very long battle was half as long again.
            GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
            _allocatedAtCollection = GC.GetTotalAllocatedBytes();
            Collections++;
        }
        Hold();
        StoppedCollections += GC.CollectionCount(0) - counted0;
        var paused = GC.GetTotalPauseDuration() - paused0;
        StoppedPause += paused;
        if (paused > LongestStoppedPause) LongestStoppedPause = paused;
    }

    /// <summary>One log line of what the collector did in a scene, and the heap's size now.</summary>
    internal string Summary()
    {
        var info = GC.GetGCMemoryInfo();
        return "garbage: " + Collections + " collections where the clock stood still (the longest stop "
            + LongestStoppedPause.TotalMilliseconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)
            + " ms), the room taken " + Holds + " times and run out " + RegionsOverrun + " times; heap "
            + (info.HeapSizeBytes >> 20) + " MB, committed " + (info.TotalCommittedBytes >> 20) + " MB";
    }

    /// <summary>Ends the region this collector holds (a scene is left, or the game quits).</summary>
    internal void Release()
    {
        if (!_holding) return;
        _holding = false;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { } // ended by the runtime meanwhile
    }

    private void Hold()
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return; // someone else holds the collector
        try
        {
            // No full blocking collection to make the room: the room is taken as it is, which costs a fraction of a
            // millisecond; what was allocated since the last collection stays young for the next one.
            _holding = GC.TryStartNoGCRegion(RoomBytes + LargeRoomBytes, LargeRoomBytes, disallowFullBlockingGC: true);
            if (_holding) Holds++;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            _holding = false;
        }
        if (!_holding && !_holdFailedLogged)
        {
            _holdFailedLogged = true;
            _log.Warn("garbage: the collector could not be held off; it runs when it needs to");
        }
        _collectionsAtHold = GC.CollectionCount(0);
    }
}
