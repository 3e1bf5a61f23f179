/*
 * Drives a GameLoop frame by frame and checks when it collects garbage and when it keeps the
 * process in a no-GC region. Each test opens a Game, changes the clock's TimeScale or allocates
 * from the probe's hooks, then compares the loop's counters with what GC and GCSettings report.
 * The region and the Kept list outlive a single Game, so Dispose unloads the scene and empties the
 * list before another test starts.
 */
using System.Runtime;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall.Engine.Tests.Core;

/// <summary>
/// The loop collects only where the clock stands still (a frame that begins stopped, or the step in which a panel
/// stops it) and holds the collector off in between. The collector is the process's: these run alone.
/// </summary>
[Collection(GarbageCollectionCounts.Name)]
public sealed class QuietCollectorTests
{
    /// <summary>
    /// References held here keep the blocks from being reclaimed, so allocation adds to the live
    /// heap until the list is cleared.
    /// </summary>
    private static readonly List<byte[]> Kept = new();

    private sealed class Game : IDisposable
    {
        public Game(bool hold = true, bool stoppedAtStart = false)
        {
            Loop = new GameLoop(new GameLoopOptions { Log = new Log(LogSink), HoldCollectorWhileClockRuns = hold });
            Loop.Scenes.Register("battle", s =>
            {
                Probe = s.CreateObject("panel").AddBehaviour(new Probe(new List<string>()) { RecordFrames = false });
                // The builder runs inside LoadNow, so the clock already stands still when the
                // first frame begins.
                if (stoppedAtStart) s.Loop.Clock.TimeScale = 0f;
            });
            Loop.Scenes.Register("menu", _ => { });
            Loop.Scenes.LoadNow("battle");
        }

        public MemoryLogSink LogSink { get; } = new();
        public GameLoop Loop { get; }
        /// <summary>
        /// Filled in by the battle builder during construction; the null! is never seen by a test.
        /// </summary>
        public Probe Probe { get; private set; } = null!;

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Loop.RunFrame(1f / 60f);
        }

        public void Dispose()
        {
            Loop.Scenes.UnloadCurrent();
            Kept.Clear();
        }
    }

    private static bool InRegion => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    /// <summary>Small objects, kept alive, so they cost what pool growth costs.</summary>
    private static void Allocate(long bytes)
    {
        // Counts 4096 for an array of 4000 bytes, which leaves room for the array's header, and
        // rounds up: 64 << 10 makes 16 arrays. They are far too small for the large object heap.
        for (long n = 0; n < bytes; n += 4096) Kept.Add(new byte[4000]);
    }

    [Fact]
    public void A_panel_that_stops_the_clock_in_a_physics_step_is_collected_for_at_once_and_play_after_it_is_left_alone()
    {
        using var g = new Game();
        g.Frames(3);
        Assert.False(InRegion, "a running clock alone holds nothing off");
        Assert.Equal(0, g.Loop.Collector.StoppedCollections);

        // The frame in which a panel opens during a physics step and (as an unattended run does) is answered in the
        // update pass of the same frame.
        var stopNow = true;
        var youngAtStop = -1;
        var youngInUpdate = -1;
        g.Probe.WhenPhysics = () =>
        {
            if (!stopNow) return;
            stopNow = false;
            // Twice the threshold, so that enough has been allocated for the stop to be worth a
            // collection.
            Allocate(QuietCollector.CollectAfterBytes * 2);
            g.Loop.Clock.TimeScale = 0f;
            // Read after the clock stops but still inside the step. A higher number in the update
            // pass places the collection between the two. The count for generation 1 includes full
            // collections.
            youngAtStop = GC.CollectionCount(1);
        };
        g.Probe.WhenUpdate = () =>
        {
            // Only the first update after the stop is recorded; the initial -1 marks a value not
            // yet taken.
            if (youngInUpdate < 0 && youngAtStop >= 0) youngInUpdate = GC.CollectionCount(1);
            g.Loop.Clock.TimeScale = 1f;
        };
        g.Frames(1);

        Assert.True(youngInUpdate > youngAtStop, "no collection between the stopping step and the update pass");
        Assert.Equal(1, g.Loop.Collector.Collections);
        Assert.True(InRegion, "the collector is not held off after the stop");

        // Play goes on, allocating a little: no collection at all.
        var collections = GC.CollectionCount(0);
        g.Probe.WhenPhysics = () => Allocate(64 << 10);
        g.Frames(30);
        Assert.Equal(collections, GC.CollectionCount(0));
        Assert.True(InRegion);

        g.Loop.Scenes.LoadNow("menu");
        Assert.False(InRegion, "leaving the scene must let the collector run again");
        Assert.Contains(g.LogSink.Lines, l => l.StartsWith("garbage: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_that_begin_with_the_clock_stopped_collect_only_once_enough_was_allocated_since_the_last()
    {
        using var g = new Game(stoppedAtStart: true);
        g.Frames(1); // the first frame is shown first
        Assert.False(InRegion);
        g.Frames(1);
        Assert.True(InRegion);
        var collected = g.Loop.Collector.Collections;

        var collections = GC.CollectionCount(0);
        // Four frames of an eighth come to half the threshold, so no collection is due.
        g.Probe.WhenUpdate = () => Allocate(QuietCollector.CollectAfterBytes / 8);
        g.Frames(4);
        Assert.Equal(collected, g.Loop.Collector.Collections);
        Assert.Equal(collections, GC.CollectionCount(0));

        g.Probe.WhenUpdate = () => Allocate(QuietCollector.CollectAfterBytes);
        g.Frames(2); // the second one begins with a megabyte allocated since
        // The check comes as a frame begins. The first of the two frames allocates a whole
        // threshold in its update, so the second finds one and a half and collects, once.
        Assert.Equal(collected + 1, g.Loop.Collector.Collections);
        Assert.True(InRegion);
        Assert.Equal(0, g.Loop.Collector.RegionsOverrun);
    }

    [Fact]
    public void Room_that_runs_out_while_the_clock_runs_is_counted_and_logged_once_and_taken_again_at_the_next_stop()
    {
        using var g = new Game(stoppedAtStart: true);
        g.Frames(2);
        Assert.True(InRegion);

        g.Probe.WhenUpdate = () => g.Loop.Clock.TimeScale = 1f;
        g.Frames(1);
        g.Probe.WhenUpdate = null;
        var collections = GC.CollectionCount(0);
        // Five quarters overshoot the room. Clearing Kept does not help, since nothing is
        // reclaimed while the region lasts.
        for (var i = 0; i < 5; i++)
        {
            g.Probe.WhenUpdate = () => Allocate(QuietCollector.RoomBytes / 4);
            g.Frames(1);
            Kept.Clear(); // garbage, as most of an overrun would be
        }
        g.Probe.WhenUpdate = null;
        // A further megabyte outside a frame, to push the runtime past the end of the room if it
        // had not collected yet.
        Allocate(1 << 20);
        Assert.True(GC.CollectionCount(0) > collections, "the runtime did not collect when the room ran out");
        Assert.False(InRegion);

        // The first stop finds the overrun and takes a new region. The second shows that the same
        // overrun is not counted or logged again.
        for (var stop = 0; stop < 2; stop++)
        {
            g.Loop.Clock.TimeScale = 0f;
            g.Frames(1);
            Assert.True(InRegion);
            g.Loop.Clock.TimeScale = 1f;
            g.Frames(1);
        }
        Assert.Equal(1, g.Loop.Collector.RegionsOverrun);
        Assert.Single(g.LogSink.Lines, l => l.Contains("room between two stops of the clock ran out", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_option_stopped_frames_collect_nothing_and_hold_nothing_off()
    {
        using var g = new Game(hold: false, stoppedAtStart: true);
        // A full threshold in each frame would be enough to collect if the option were on.
        g.Probe.WhenUpdate = () => Allocate(QuietCollector.CollectAfterBytes);
        g.Frames(5);
        Assert.False(InRegion);
        Assert.Equal(0, g.Loop.Collector.StoppedCollections);
        Assert.Equal(0, g.Loop.Collector.Collections);
    }
}
