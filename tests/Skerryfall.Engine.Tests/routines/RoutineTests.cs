/*
 * Checks when routines step, when they end and what their handles report, by driving a game loop
 * frame by frame. A routine is an iterator that yields a Wait; StartRoutine on a probe takes its
 * first step at once and returns a handle. Many tests build a loop with one owner through Game,
 * start Counter bodies, step some frames and compare the recorded counts and frame numbers. A
 * start before the first Step call falls in frame 0, so the recorded numbers equal the frames
 * stepped since. Hooks on the probe place calls inside the update, late or physics part of a
 * frame.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;

namespace Skerryfall.Engine.Tests.Routines;

public sealed class RoutineTests
{
    /// <summary>Counts its steps; yields one frame or the given seconds between them, forever or a number of times.</summary>
    private sealed class Counter
    {
        /// <summary>
        /// Includes the step after the loop, so a run with times: 1 reads 1 after its start and 2
        /// once its wait is over.
        /// </summary>
        public int Steps;
        public readonly List<long> Frames = new();
        public readonly List<double> Times = new();

        /// <summary>
        /// An iterator body does nothing until it is first advanced, so Steps stays 0 when a start
        /// is refused. Each turn records before it yields: entry 0 of Frames is the start, and
        /// entry i is the frame in which wait number i ended.
        /// </summary>
        public IEnumerator<Wait> Run(GameLoop loop, Wait wait, int times = int.MaxValue)
        {
            for (var i = 0; i < times; i++)
            {
                Steps++;
                Frames.Add(loop.Clock.FrameCount);
                Times.Add(loop.Clock.Time);
                yield return wait;
            }
            Steps++;
            Frames.Add(loop.Clock.FrameCount);
        }
    }

    /// <summary>
    /// Step on the returned game runs frames of the given length. The probe's object is named
    /// Owner, which is the text the log check for an inactive owner looks for.
    /// </summary>
    private static (TestGame g, Probe p) Game(float frame = 1f / 60f)
    {
        var g = new TestGame(frameTime: frame);
        var p = g.AddProbe("Owner");
        return (g, p);
    }

    /// <summary>
    /// No frame is stepped here, so the one counted step can only have come from within
    /// StartRoutine.
    /// </summary>
    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var (g, p) = Game();
        var c = new Counter();
        var h = p.StartRoutine(c.Run(g.Loop, Wait.Seconds(5)));
        Assert.Equal(1, c.Steps);
        Assert.True(h.IsRunning);
        Assert.Equal(1, g.Scene.RunningRoutines);
    }

    /// <summary>
    /// With times: 0 the loop is skipped and only the step after it runs, so the iterator finishes
    /// on its first advance. The handle must report that at once, without waiting for a frame to
    /// clear the routine away.
    /// </summary>
    [Fact]
    public void A_routine_that_never_yields_is_over_when_start_returns()
    {
        var (g, p) = Game();
        var c = new Counter();
        var h = p.StartRoutine(c.Run(g.Loop, Wait.Frame, times: 0));
        Assert.Equal(1, c.Steps);
        Assert.False(h.IsRunning);
        Assert.Equal(0, g.Scene.RunningRoutines);
    }

    /// <summary>
    /// With frames of 0.1 s a wait of 0.25 s is still short at 0.2 s and ends in frame 3. The exact
    /// multiples guard against rounding: 0.3 s must also end in frame 3, not 4, and 300 s of 0.02 s
    /// frames must still hit frame 15000. Zero and negative waits end in the next frame, not inside
    /// the start call.
    /// </summary>
    [Theory]
    // frame length, wait, frame the wait ends in (the first frame whose game time reaches the due time)
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(1f / 30f, 0.1f, 3)]
    [InlineData(0.05f, 0.15f, 3)]
    [InlineData(0.02f, 300f, 15000)]
    [InlineData(1f / 60f, 0f, 1)]
    [InlineData(1f / 60f, -2f, 1)]
    public void A_timed_wait_ends_in_exactly_the_first_frame_at_or_after_its_due_time(float frame, float seconds, int expectedFrame)
    {
        var (g, p) = Game(frame);
        var c = new Counter();
        p.StartRoutine(c.Run(g.Loop, Wait.Seconds(seconds), times: 1));
        // Stopping one frame short catches a wait that ends early, and the single step after it
        // catches one that ends late. When the expected frame is 1, no frame runs before the first
        // check.
        g.Step(expectedFrame - 1);
        Assert.Equal(1, c.Steps);
        g.Step();
        Assert.Equal(2, c.Steps);
        Assert.Equal(expectedFrame, c.Frames[1]);
    }

    /// <summary>
    /// A routine that loops on a timed wait must keep its rhythm, because one late frame per wait
    /// would add up. With 0.02 s frames and 0.1 s waits, 100 frames hold 20 waits, which gives 21
    /// steps with the first, in frames 0, 5, 10 and so on to 100.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.1f, 6)]
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(0.02f, 0.5f, 25)]
    [InlineData(0.1f, 0.2f, 2)]
    public void Repeated_timed_waits_do_not_drift_a_frame_late(float frame, float seconds, int framesPerWait)
    {
        var (g, p) = Game(frame);
        var c = new Counter();
        p.StartRoutine(c.Run(g.Loop, Wait.Seconds(seconds)));
        g.Step(framesPerWait * 20);
        Assert.Equal(21, c.Steps);
        for (var i = 1; i < c.Frames.Count; i++) Assert.Equal(framesPerWait * i, c.Frames[i]);
    }

    /// <summary>
    /// At double speed each 1/60 s frame adds 2/60 s of game time, so one second takes 30 frames;
    /// at half speed it takes 120.
    /// </summary>
    [Theory]
    [InlineData(2f, 30)]
    [InlineData(3f, 20)]
    [InlineData(0.5f, 120)]
    public void A_timed_wait_counts_game_time_at_the_chosen_speed(float scale, int expectedFrame)
    {
        var (g, p) = Game();
        g.Loop.Clock.TimeScale = scale;
        var c = new Counter();
        p.StartRoutine(c.Run(g.Loop, Wait.Seconds(1f), times: 1));
        g.Step(expectedFrame);
        Assert.Equal([0L, expectedFrame], c.Frames);
    }

    [Fact]
    public void A_stopped_clock_freezes_timed_waits_but_not_frame_waits()
    {
        var (g, p) = Game();
        var timed = new Counter();
        var framed = new Counter();
        g.Step(30); // half a second in
        p.StartRoutine(timed.Run(g.Loop, Wait.Seconds(1f), times: 1));
        p.StartRoutine(framed.Run(g.Loop, Wait.Frame));
        g.Step(30); // half the wait gone
        g.Loop.Clock.TimeScale = 0f;
        g.Step(300);
        Assert.Equal(1, timed.Steps);
        // One step at the start in frame 30, then one for each of the 30 running and 300 frozen
        // frames, makes 331.
        Assert.Equal(331, framed.Steps);
        g.Loop.Clock.TimeScale = 1f;
        g.Step(29);
        Assert.Equal(1, timed.Steps);
        g.Step();
        Assert.Equal(2, timed.Steps); // the remaining half second in game time, not a frame more
    }

    /// <summary>
    /// Starts one routine from each part of a frame: update, late, physics and the routine pass
    /// itself. Those started before the pass are the critical ones, as the pass still to come in
    /// that frame must not resume them.
    /// </summary>
    [Fact]
    public void A_frame_wait_never_ends_in_the_frame_it_began_wherever_it_was_started()
    {
        var g = new TestGame();
        var p = g.AddProbe("Owner");
        var fromUpdate = new Counter();
        var fromLate = new Counter();
        var fromPhysics = new Counter();
        var fromRoutine = new Counter();
        IEnumerator<Wait> Starter()
        {
            // Started between frames, so this wait carries the inner start into the routine pass
            // of frame 2. The long wait after it keeps this routine from doing anything more
            // during the test.
            yield return Wait.Frame;
            p.StartRoutine(fromRoutine.Run(g.Loop, Wait.Frame));
            yield return Wait.Seconds(100);
        }
        g.Step();
        // Each hook clears itself, or it would start a second run on the same counter in frame 3
        // and add an entry that looks like an early resume.
        p.WhenUpdate = () => { p.StartRoutine(fromUpdate.Run(g.Loop, Wait.Frame)); p.WhenUpdate = null; };
        p.WhenLate = () => { p.StartRoutine(fromLate.Run(g.Loop, Wait.Frame)); p.WhenLate = null; };
        p.WhenPhysics = () => { p.StartRoutine(fromPhysics.Run(g.Loop, Wait.Frame)); p.WhenPhysics = null; };
        p.StartRoutine(Starter());
        g.Frame(0.02f); // frame 2: every routine takes its first step here
        foreach (var c in new[] { fromUpdate, fromLate, fromPhysics, fromRoutine })
            Assert.Equal([2L], c.Frames);
        g.Frame(0.02f);
        foreach (var c in new[] { fromUpdate, fromLate, fromPhysics, fromRoutine })
            Assert.Equal([2L, 3L], c.Frames);
    }

    /// <summary>
    /// The four routines cover the deactivated object, two levels below it and an unrelated object.
    /// The child's wait of 0.1 s is six frames long, so after three frames it is cut off in the
    /// middle of a timed wait.
    /// </summary>
    [Fact]
    public void Deactivating_an_object_ends_the_routines_on_it_and_on_its_children_for_good()
    {
        var g = new TestGame();
        var parent = g.AddProbe("Parent");
        var child = g.AddProbe("Child", parent.Owner);
        var grandchild = g.AddProbe("Grandchild", child.Owner);
        var other = g.AddProbe("Other");
        var counters = new[] { new Counter(), new Counter(), new Counter(), new Counter() };
        var handles = new[]
        {
            parent.StartRoutine(counters[0].Run(g.Loop, Wait.Frame)),
            child.StartRoutine(counters[1].Run(g.Loop, Wait.Seconds(0.1f))),
            grandchild.StartRoutine(counters[2].Run(g.Loop, Wait.Frame)),
            other.StartRoutine(counters[3].Run(g.Loop, Wait.Frame)),
        };
        g.Step(3);
        parent.Owner.SetActive(false);
        Assert.All(handles[..3], h => Assert.False(h.IsRunning));
        Assert.True(handles[3].IsRunning);
        Assert.Equal(1, g.Scene.RunningRoutines);
        // Taken after the deactivation, so any later step of the first three shows. The unrelated
        // routine goes on once per frame and gains 20 over the two runs of ten, which proves that
        // the frames did run.
        var before = counters.Select(c => c.Steps).ToArray();
        g.Step(10);
        parent.Owner.SetActive(true);
        g.Step(10);
        Assert.Equal(before[..3], counters[..3].Select(c => c.Steps));
        Assert.Equal(before[3] + 20, counters[3].Steps);
    }

    [Fact]
    public void A_routine_that_deactivates_its_own_object_ends_there()
    {
        var (g, p) = Game();
        var after = 0;
        IEnumerator<Wait> Body()
        {
            yield return Wait.Frame;
            // The runner is inside this iterator when the call is made and cannot break off its
            // code, so the body goes on to its next yield. Ending the routine means that it is not
            // advanced again from there.
            p.Owner.SetActive(false);
            after++;
            yield return Wait.Frame;
            after++;
        }
        var h = p.StartRoutine(Body());
        g.Step(5);
        Assert.Equal(1, after); // the rest of the step runs, nothing after its yield
        Assert.False(h.IsRunning);
        Assert.Equal(0, g.Scene.RunningRoutines);
    }

    [Fact]
    public void An_inactive_object_starts_no_routine()
    {
        // A refused start must not throw: it returns a handle that is not running, leaves the
        // iterator untouched and writes a log line naming the object.
        var (g, p) = Game();
        p.Owner.SetActive(false);
        var c = new Counter();
        var h = p.StartRoutine(c.Run(g.Loop, Wait.Frame));
        Assert.Equal(0, c.Steps);
        Assert.False(h.IsRunning);
        Assert.Contains(g.LogSink.Lines, l => l.Contains("Owner"));
    }

    [Fact]
    public void Destroying_an_object_ends_its_routines_at_the_end_of_the_frame()
    {
        var (g, p) = Game();
        var c = new Counter();
        var h = p.StartRoutine(c.Run(g.Loop, Wait.Frame));
        // The update hook runs before the routine pass, so the second step shows that a destroy
        // request leaves the object's routines alone until that pass is over.
        p.WhenUpdate = () => g.Scene.Destroy(p.Owner);
        g.Step();
        Assert.Equal(2, c.Steps); // it still ran in the frame of the request
        Assert.False(h.IsRunning);
        g.Step(3);
        Assert.Equal(2, c.Steps);
    }

    /// <summary>
    /// Both handles point to the same slot object, so the slot alone cannot tell them apart. The
    /// old handle must read as ended and stop nothing even while its slot is in use again; stopping
    /// it twice checks that the first call changed nothing either.
    /// </summary>
    [Fact]
    public void Stopping_a_stale_handle_never_stops_the_routine_that_reused_its_slot()
    {
        var (g, p) = Game();
        var first = new Counter();
        var stale = p.StartRoutine(first.Run(g.Loop, Wait.Frame, times: 1));
        g.Step(); // the first routine ends and frees its slot
        Assert.False(stale.IsRunning);
        var second = new Counter();
        var fresh = p.StartRoutine(second.Run(g.Loop, Wait.Frame));
        Assert.Same(stale.Slot, fresh.Slot); // the slot is reused, or this test shows nothing
        p.StopRoutine(stale);
        p.StopRoutine(stale);
        Assert.True(fresh.IsRunning);
        Assert.False(stale.IsRunning);
        g.Step(3);
        Assert.Equal(4, second.Steps);
        p.StopRoutine(fresh);
        Assert.False(fresh.IsRunning);
        // The empty handle must be accepted without an exception.
        p.StopRoutine(RoutineHandle.None);
    }

    [Fact]
    public void Routines_ended_between_passes_are_swept_once_and_the_rest_resume_in_start_order()
    {
        var (g, p) = Game();
        var order = new List<int>();
        // Adds its id once at the start and once per pass, so the list shows the order in which
        // the pass visits the routines.
        IEnumerator<Wait> Tagged(int id)
        {
            while (true)
            {
                order.Add(id);
                yield return Wait.Frame;
            }
        }
        var handles = new RoutineHandle[8];
        for (var i = 0; i < handles.Length; i++) handles[i] = p.StartRoutine(Tagged(i));
        var runner = g.Scene.RoutineRunner;
        p.RecordFrames = false;
        var extra = RoutineHandle.None;
        // Ended from a frame step, outside the routine pass: they stay listed until the pass sweeps them out.
        p.WhenUpdate = () =>
        {
            p.StopRoutine(handles[1]);
            p.StopRoutine(handles[4]);
            p.StopRoutine(handles[6]);
            p.WhenUpdate = null;
            // Three of eight are stopped, so five count as running at once while all eight stay
            // listed until the pass.
            Assert.Equal(5, g.Scene.RunningRoutines);
            Assert.Equal(8, runner.ListedCount);
            extra = p.StartRoutine(Tagged(8)); // cannot take a slot that is still listed
            Assert.NotSame(handles[1].Slot, extra.Slot);
            Assert.NotSame(handles[4].Slot, extra.Slot);
            Assert.NotSame(handles[6].Slot, extra.Slot);
        };
        order.Clear();
        g.Step();
        Assert.Equal([8, 0, 2, 3, 5, 7], order); // the new routine's first step ran inside the start call
        // Eight listed, one added and three swept out leaves six. The new routine shows up only
        // once in the order above, as the pass of its own start frame must not resume it.
        Assert.Equal(6, runner.ListedCount);
        order.Clear();
        g.Step();
        Assert.Equal([0, 2, 3, 5, 7, 8], order);

        // The freed slots are reused now, and the stale handles still stop nothing.
        var reused = new RoutineHandle[3];
        for (var i = 0; i < reused.Length; i++) reused[i] = p.StartRoutine(Tagged(9 + i));
        // One match is enough, so the test does not depend on the order in which free slots are
        // handed out.
        Assert.Contains(reused, h => h.Slot == handles[1].Slot || h.Slot == handles[4].Slot || h.Slot == handles[6].Slot);
        foreach (var stale in new[] { handles[1], handles[4], handles[6] }) p.StopRoutine(stale);
        Assert.All(reused, h => Assert.True(h.IsRunning));
        order.Clear();
        g.Step();
        // The ids stay in start order although at least one of the last three sits in an older
        // slot, so the pass must not follow the order of the slots.
        Assert.Equal([0, 2, 3, 5, 7, 8, 9, 10, 11], order);
        Assert.Equal(9, g.Scene.RunningRoutines);
    }

    [Fact]
    public void Restarting_leaves_exactly_one_instance_running()
    {
        // Each turn starts a new counter through the same handle variable and steps one frame. The
        // first three reach 2 steps before the next restart ends them; the last goes on for five
        // more frames and reaches 7. The first restart gets the empty handle and has nothing to
        // stop.
        var (g, p) = Game();
        var counters = new List<Counter>();
        var handle = RoutineHandle.None;
        for (var i = 0; i < 4; i++)
        {
            var c = new Counter();
            counters.Add(c);
            p.RestartRoutine(ref handle, c.Run(g.Loop, Wait.Frame));
            g.Step();
        }
        Assert.Equal(1, g.Scene.RunningRoutines);
        g.Step(5);
        Assert.Equal([2, 2, 2, 7], counters.Select(c => c.Steps));
        Assert.True(handle.IsRunning);
    }

    /// <summary>
    /// The handle given to the restart belongs to a routine that has ended, and its slot now serves
    /// another behaviour. The restart must start its own routine without stopping that one, which
    /// leaves two running.
    /// </summary>
    [Fact]
    public void Restarting_with_the_handle_of_an_ended_routine_leaves_the_routine_in_its_old_slot_alone()
    {
        var g = new TestGame();
        var a = g.AddProbe("A");
        var b = g.AddProbe("B");
        var handle = a.StartRoutine(new Counter().Run(g.Loop, Wait.Frame, times: 1));
        g.Step();
        var bs = new Counter();
        var bHandle = b.StartRoutine(bs.Run(g.Loop, Wait.Frame)); // takes the freed slot
        a.RestartRoutine(ref handle, new Counter().Run(g.Loop, Wait.Frame));
        Assert.True(bHandle.IsRunning);
        Assert.True(handle.IsRunning);
        Assert.Equal(2, g.Scene.RunningRoutines);
    }

    [Fact]
    public void A_routine_can_stop_itself_and_start_another_in_the_same_step()
    {
        var (g, p) = Game();
        var handle = RoutineHandle.None;
        var next = new Counter();
        IEnumerator<Wait> Body()
        {
            yield return Wait.Frame;
            // The order matters: the new routine is started after the stop, so the stop does not
            // reach it. This happens in frame 2, and the new routine steps in frames 2 to 5, four
            // times in all.
            p.StopAllRoutines();
            p.StartRoutine(next.Run(g.Loop, Wait.Frame));
            yield return Wait.Frame;
            // Reached only if the stopped routine is resumed; the loop would then count an
            // exception, which the check for zero catches.
            throw new InvalidOperationException("a stopped routine ran on");
        }
        p.WhenUpdate = () => { handle = p.StartRoutine(Body()); p.WhenUpdate = null; };
        g.Step(5);
        Assert.False(handle.IsRunning);
        Assert.Equal(4, next.Steps);
        Assert.Equal(0, g.Loop.ExceptionCount);
        Assert.Equal(1, g.Scene.RunningRoutines);
    }

    /// <summary>
    /// Covers a fault during a pass and one inside the start call. The good routine is started
    /// last, so the pass reaches it after the faulty one, and its 11 steps show that the fault did
    /// not cut the pass short.
    /// </summary>
    [Fact]
    public void A_routine_that_throws_is_reported_and_ended_and_the_loop_goes_on()
    {
        var (g, p) = Game();
        var good = new Counter();
        IEnumerator<Wait> Bad()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("routine fault");
        }
        IEnumerator<Wait> BadAtOnce()
        {
            throw new InvalidOperationException("first step fault");
#pragma warning disable CS0162 // the yield makes it a routine
            yield break;
#pragma warning restore CS0162
        }
        var bad = p.StartRoutine(Bad());
        var atOnce = p.StartRoutine(BadAtOnce()); // reported, not thrown into the caller
        p.StartRoutine(good.Run(g.Loop, Wait.Frame));
        g.Step(10);
        Assert.Equal(2, g.Loop.ExceptionCount);
        Assert.False(bad.IsRunning);
        Assert.False(atOnce.IsRunning);
        Assert.Equal(11, good.Steps);
        Assert.Contains(g.LogSink.Lines, l => l.Contains("routine fault"));
        Assert.Contains(g.LogSink.Lines, l => l.Contains("first step fault"));
    }

    /// <summary>
    /// Both probes sit on the same object, so the stop must go by the behaviour that started a
    /// routine and not by the object it is on.
    /// </summary>
    [Fact]
    public void Stop_all_ends_only_the_routines_of_that_behaviour()
    {
        var g = new TestGame();
        var a = g.AddProbe("A");
        var a2 = a.Owner.AddBehaviour(new Probe(g.Trace));
        var h1 = a.StartRoutine(new Counter().Run(g.Loop, Wait.Frame));
        var h2 = a.StartRoutine(new Counter().Run(g.Loop, Wait.Seconds(1)));
        var h3 = a2.StartRoutine(new Counter().Run(g.Loop, Wait.Frame));
        a.StopAllRoutines();
        Assert.False(h1.IsRunning);
        Assert.False(h2.IsRunning);
        Assert.True(h3.IsRunning);
    }

    /// <summary>
    /// The stops take the first, the last, some from the middle, neighbours, and number 38, which
    /// is the last one left once 39 is gone. These are the positions where removal from a list of
    /// routines could hit the wrong entry, so all 40 handles are checked after each stop.
    /// </summary>
    [Fact]
    public void A_behaviour_with_many_routines_ends_any_one_of_them_alone_and_then_exactly_the_rest()
    {
        var g = new TestGame();
        var spawner = g.AddProbe("Spawner");
        var other = g.AddProbe("Other");
        var handles = new List<RoutineHandle>();
        for (var i = 0; i < 40; i++) handles.Add(spawner.StartRoutine(new Counter().Run(g.Loop, Wait.Seconds(1))));
        var bystander = other.StartRoutine(new Counter().Run(g.Loop, Wait.Frame));
        // Stopped in no particular order, some of them twice: each stop ends that routine only.
        int[] order = [0, 39, 17, 5, 38, 20, 21];
        var stopped = new HashSet<int>();
        foreach (var i in order)
        {
            spawner.StopRoutine(handles[i]);
            spawner.StopRoutine(handles[i]);
            stopped.Add(i);
            for (var j = 0; j < handles.Count; j++) Assert.Equal(!stopped.Contains(j), handles[j].IsRunning);
        }
        // Seven of the 40 are stopped and the bystander counts too, which gives 34.
        Assert.Equal(40 - stopped.Count + 1, g.Scene.RunningRoutines);
        g.Step(); // the sweep, then more starts on the same behaviour reuse the freed slots
        handles.Add(spawner.StartRoutine(new Counter().Run(g.Loop, Wait.Seconds(1))));
        spawner.StopAllRoutines();
        Assert.All(handles, h => Assert.False(h.IsRunning));
        Assert.True(bystander.IsRunning);
        Assert.Equal(1, g.Scene.RunningRoutines);
    }

    /// <summary>
    /// The load is requested between frames, yet the routine still takes its second step in the
    /// next frame. The scene is therefore changed only after that frame's routine pass, and the
    /// handle reads as ended when the frame is over.
    /// </summary>
    [Fact]
    public void Unloading_the_scene_ends_every_routine()
    {
        var (g, p) = Game();
        var c = new Counter();
        var h = p.StartRoutine(c.Run(g.Loop, Wait.Frame));
        g.Loop.Scenes.LoadScene(TestGame.SceneName);
        g.Step();
        Assert.False(h.IsRunning);
        g.Step(3);
        Assert.Equal(2, c.Steps);
        Assert.Equal(0, g.Scene.RunningRoutines);
    }
}
