/*
 * Runs the helpers AfterDelay, AfterFrames, Every and ForDuration on a test game loop and checks
 * in which frames they call back. A test passes a small struct such as Note, Ticks or Span to a
 * helper, starts it with Restart and steps frames; the struct writes into an Events log that
 * stamps each entry with the current frame. Where a plain iterator does the same job, it runs
 * beside the helper on the same probe and both must log the same frames. The allocation test at
 * the end uses structs that only raise counters, so that the logging does not disturb the
 * measurement.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;
using Skerryfall.Tests;

namespace Skerryfall.Engine.Tests.Routines;

/// <summary>
/// The timed helpers keep the frame contract of the waits they stand for: each is checked against the plain
/// iterator it replaces, at frame boundaries, with the clock stopped, restarted and stopped through its handle,
/// and for allocation once warm.
/// </summary>
public sealed class TimedHelperTests
{
    /// <summary>What happened in which frame, in order.</summary>
    private sealed class Events(GameLoop loop)
    {
        /// <summary>
        /// Kept in the order of the calls, so entries from the same frame still show which came
        /// first.
        /// </summary>
        public readonly List<(long Frame, string What)> List = new();

        public void Add(string what) => List.Add((loop.Clock.FrameCount, what));

        /// <summary>
        /// Holds one element per entry, so comparing it with a single frame also proves that the
        /// event happened only once.
        /// </summary>
        public long[] FramesOf(string what) => List.Where(e => e.What == what).Select(e => e.Frame).ToArray();

        public string[] Whats => List.Select(e => e.What).ToArray();
    }

    /// <summary>
    /// The callback structs hold references only, so entries reach the test's own log even when a
    /// helper works on a copy of the struct.
    /// </summary>
    private readonly struct Note(Events events, string what) : IRoutineAction
    {
        public void Run() => events.Add(what);
    }

    /// <summary>Notes each tick; answers "not now" while <see cref="Gate.Closed"/> is set.</summary>
    private sealed class Gate
    {
        public bool Closed;
        /// <summary>
        /// Counts refused and accepted ticks alike, while the event log gets only the accepted
        /// ones.
        /// </summary>
        public int Asked;
        public Action<int>? OnTick;
    }

    /// <summary>
    /// Logs the name joined with the tick number it is given, such as "t0" and "t1", so a test can
    /// see when the count starts again. Without a gate each tick is accepted.
    /// </summary>
    private readonly struct Ticks(Events events, string what, Gate? gate = null) : IRoutineTick
    {
        public bool Tick(int ticks)
        {
            if (gate != null)
            {
                gate.Asked++;
                if (gate.Closed) return false;
                // Runs before the tick is logged, so whatever the callback causes at once appears
                // in the log ahead of this tick.
                gate.OnTick?.Invoke(ticks);
            }
            events.Add(what + ticks);
            return true;
        }
    }

    /// <summary>
    /// Logs the three phases and keeps the elapsed time handed to each frame, so that order and
    /// sums can be checked apart.
    /// </summary>
    private readonly struct Span(Events events, List<float> elapsed) : IDurationSteps
    {
        public void Begin() => events.Add("begin");

        public void Frame(float e)
        {
            events.Add("frame");
            elapsed.Add(e);
        }

        public void End() => events.Add("end");
    }

    private static (TestGame g, Probe p, Events e) Game(float frame = 1f / 60f)
    {
        var g = new TestGame(frameTime: frame);
        var p = g.AddProbe("Owner");
        p.RecordFrames = false;
        return (g, p, new Events(g.Loop));
    }

    // ---- after a delay ----

    [Theory]
    // frame length, delay, frame the action runs in (the first frame whose game time reaches the due time)
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(1f / 30f, 0.1f, 3)]
    [InlineData(0.05f, 0.15f, 3)]
    [InlineData(1f / 60f, 0f, 1)]
    [InlineData(1f / 60f, -2f, 1)]
    public void After_a_delay_acts_in_the_frame_a_timed_wait_of_the_same_length_ends(float frame, float seconds, int expectedFrame)
    {
        // Helper and iterator both start in frame 0 with the same length. When the expected frame
        // is 1, no frame runs before the check for an empty log, which then shows that a zero or
        // negative delay does not act inside Restart.
        var (g, p, e) = Game(frame);
        new AfterDelay<Note>(new(e, "helper")).Restart(p, seconds);
        p.StartRoutine(Plain());
        IEnumerator<Wait> Plain()
        {
            yield return Wait.Seconds(seconds);
            e.Add("iterator");
        }
        g.Step(expectedFrame - 1);
        Assert.Empty(e.List);
        // Goes two frames past the expected one, so a second call of the action would show up as
        // an extra entry.
        g.Step(3);
        Assert.Equal([expectedFrame], e.FramesOf("helper"));
        Assert.Equal(e.FramesOf("iterator"), e.FramesOf("helper"));
        Assert.Equal(0, g.Scene.RunningRoutines);
    }

    /// <summary>
    /// Half the delay passes in 30 frames and the clock then stands for 500. At double speed a
    /// frame adds 2/60 s, so the other half second takes 15 frames, and 30 + 500 + 15 is frame 545.
    /// </summary>
    [Fact]
    public void After_a_delay_waits_game_time_so_a_stopped_clock_holds_it_and_a_fast_one_brings_it_forward()
    {
        var (g, p, e) = Game();
        var delay = new AfterDelay<Note>(new(e, "done"));
        delay.Restart(p, 1f);
        g.Step(30);
        g.Loop.Clock.TimeScale = 0f;
        g.Step(500);
        Assert.Empty(e.List);
        Assert.True(delay.IsRunning);
        g.Loop.Clock.TimeScale = 2f;
        g.Step(14);
        Assert.Empty(e.List);
        g.Step();
        Assert.Equal([545L], e.FramesOf("done")); // half a second left at double speed: 15 frames
    }

    /// <summary>
    /// The first run would act in frame 50. Restarted in frame 30, the full second of 50 frames
    /// ends in frame 80, and the 100 frames after the restart pass both points, so a leftover first
    /// run would be seen.
    /// </summary>
    [Fact]
    public void Restarting_a_delay_puts_it_back_to_its_whole_length_and_it_acts_once()
    {
        var (g, p, e) = Game(0.02f);
        var delay = new AfterDelay<Note>(new(e, "done"));
        delay.Restart(p, 1f);
        g.Step(30);
        Assert.True(delay.Restart(p, 1f));
        Assert.Equal(1, g.Scene.RunningRoutines);
        g.Step(100);
        Assert.Equal([80L], e.FramesOf("done"));
        Assert.False(delay.IsRunning);
    }

    [Fact]
    public void A_delay_whose_action_restarts_it_repeats_as_one_routine()
    {
        var (g, p, e) = Game(0.1f);
        // Declared before it is created because the action has to refer to the helper that owns
        // it. The variable is set by the time the action first runs, three frames after the start.
        AfterDelay<Again>? delay = null;
        delay = new AfterDelay<Again>(new(() =>
        {
            e.Add("tick");
            delay!.Restart(p, 0.3f);
        }));
        delay.Restart(p, 0.3f);
        g.Step(10);
        Assert.Equal([3L, 6L, 9L], e.FramesOf("tick"));
        // The restart from frame 9 is still waiting for frame 12, so one routine is left, not one
        // for each repeat.
        Assert.Equal(1, g.Scene.RunningRoutines);
    }

    private readonly struct Again(Action run) : IRoutineAction
    {
        public void Run() => run();
    }

    // ---- after N frames ----

    [Theory]
    [InlineData(0, 0)] // at once, inside the start call
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(-1, 0)]
    public void After_frames_acts_that_many_routine_passes_later_even_with_the_clock_stopped(int frames, int expectedFrame)
    {
        // The clock speeds 1 and 0 must give the same frames, since this helper counts passes and
        // not game time.
        foreach (var scale in new[] { 1f, 0f })
        {
            var (g, p, e) = Game();
            g.Loop.Clock.TimeScale = scale;
            var later = new AfterFrames<Note>(new(e, "done"));
            var running = later.Restart(p, frames);
            // For zero or fewer frames the action runs inside Restart, which then returns false
            // because nothing is left to wait for.
            Assert.Equal(frames > 0, running);
            p.StartRoutine(Plain());
            IEnumerator<Wait> Plain()
            {
                for (var i = 0; i < frames; i++) yield return Wait.Frame;
                e.Add("iterator");
            }
            g.Step(5);
            Assert.Equal([expectedFrame], e.FramesOf("done"));
            Assert.Equal(e.FramesOf("iterator"), e.FramesOf("done"));
        }
    }

    /// <summary>
    /// The update comes before the routine pass, so in frame 5 a pass is still ahead when the
    /// helper is started. That pass must not count as the one frame to wait, and the action runs in
    /// frame 6.
    /// </summary>
    [Fact]
    public void After_frames_started_in_an_update_never_acts_in_that_frame()
    {
        var (g, p, e) = Game();
        var later = new AfterFrames<Note>(new(e, "done"));
        g.Step(4);
        p.WhenUpdate = () =>
        {
            later.Restart(p, 1);
            p.WhenUpdate = null;
        };
        g.Step(3);
        Assert.Equal([6L], e.FramesOf("done"));
    }

    // ---- every interval ----

    [Theory]
    [InlineData(1f / 60f, 0.05f, 5)]
    [InlineData(1f / 60f, 0.2f, 28)]
    [InlineData(0.02f, 0.3f, 5)]
    [InlineData(1f / 30f, 0.15f, 33)]
    [InlineData(0.1f, 0.05f, 4)]
    public void Every_ticks_in_the_frames_a_loop_of_timed_waits_does_and_ends_one_interval_after_its_last_tick(
        float frame, float interval, int times)
    {
        var (g, p, e) = Game(frame);
        var every = new Every<Ticks>(new(e, "helper"));
        every.Restart(p, interval, times);
        var plain = p.StartRoutine(Plain());
        IEnumerator<Wait> Plain()
        {
            // The iterator also waits after its last tick, so it ends one interval later; the
            // helper has to match that too.
            for (var i = 0; i < times; i++)
            {
                e.Add("iterator" + i);
                yield return Wait.Seconds(interval);
            }
        }
        // An upper bound on the frames needed. With 0.1 s frames, an interval of 0.05 s and 4
        // ticks, it is 4 × (1 + 1) + 5 = 13, while the ticks fall in frames 0 to 3: an interval
        // shorter than a frame still gives one tick per frame.
        var frames = times * ((int)MathF.Ceiling(interval / frame) + 1) + 5; // each wait ends at a frame boundary
        for (var f = 0; f < frames; f++)
        {
            // Compared before each frame, so a helper that ends even one frame before or after the
            // iterator fails here.
            Assert.Equal(plain.IsRunning, every.IsRunning);
            g.Step();
        }
        Assert.False(every.IsRunning);
        for (var i = 0; i < times; i++)
            Assert.Equal(e.FramesOf("iterator" + i), e.FramesOf("helper" + i));
        Assert.Equal(0L, e.FramesOf("helper0").Single()); // the first tick runs inside the start call
    }

    /// <summary>
    /// Leaving out the number of ticks makes the helper run without an end. The clock stops right
    /// after the tick in frame 20, so the whole interval is still to come and the sixth tick needs
    /// five more running frames.
    /// </summary>
    [Fact]
    public void Every_ticks_for_ever_and_holds_while_the_clock_stands()
    {
        var (g, p, e) = Game(0.1f);
        var every = new Every<Ticks>(new(e, "t"));
        every.Restart(p, 0.5f);
        g.Step(20);
        Assert.Equal(5, e.List.Count); // frames 0, 5, 10, 15, 20
        g.Loop.Clock.TimeScale = 0f;
        g.Step(100);
        Assert.Equal(5, e.List.Count);
        g.Loop.Clock.TimeScale = 1f;
        g.Step(5);
        Assert.Equal(6, e.List.Count);
        Assert.True(every.IsRunning);
    }

    /// <summary>
    /// Refusals are retried per frame and not per interval, so a stopped clock does not hold them
    /// back: five questions by frame 4, seven by frame 6. The first accepted tick is still number
    /// 0, in frame 7, and the next is due 0.3 s after it, in frame 10.
    /// </summary>
    [Fact]
    public void A_tick_that_answers_not_now_is_tried_every_frame_uncounted_then_the_interval_runs_from_the_tick()
    {
        var (g, p, e) = Game(0.1f);
        var gate = new Gate { Closed = true };
        var every = new Every<Ticks>(new(e, "t", gate));
        every.Restart(p, 0.3f, 2);
        g.Step(4);
        Assert.Equal(5, gate.Asked); // frames 0 to 4, also while the clock would hold a timed wait
        g.Loop.Clock.TimeScale = 0f;
        g.Step(2);
        Assert.Equal(7, gate.Asked);
        g.Loop.Clock.TimeScale = 1f;
        gate.Closed = false;
        g.Step(); // frame 7: the first tick counts now
        g.Step(10);
        Assert.Equal([7L], e.FramesOf("t0"));
        Assert.Equal([10L], e.FramesOf("t1"));
        Assert.False(every.IsRunning); // two ticks, and the interval after the second has passed
    }

    [Fact]
    public void A_tick_may_restart_its_own_routine_and_the_count_starts_again()
    {
        var (g, p, e) = Game(0.1f);
        var gate = new Gate();
        var every = new Every<Ticks>(new(e, "t", gate));
        var restarted = false;
        gate.OnTick = n =>
        {
            // The flag lets only the first run restart. Without it, tick 2 of each new run would
            // restart again and the helper would not end.
            if (n != 2 || restarted) return;
            restarted = true;
            every.Restart(p, 0.1f, 3);
        };
        every.Restart(p, 0.1f, 3);
        g.Step(10);
        // Ticks 0 and 1, then tick 2 restarts: the new run's first tick (0) comes inside it, then 1 and 2.
        Assert.Equal(["t0", "t1", "t0", "t2", "t1", "t2"], e.Whats);
        Assert.Equal([0L, 1L, 2L, 2L, 3L, 4L], e.List.Select(x => x.Frame));
        Assert.Equal(0, g.Scene.RunningRoutines);
    }

    // ---- for a duration ----

    [Fact]
    public void For_a_duration_begins_works_from_the_start_frame_and_ends_in_the_frame_after_the_span_is_reached()
    {
        const float dt = 1f / 32f; // exact in binary, so the sums are too
        var (g, p, e) = Game(dt);
        var elapsed = new List<float>();
        var span = new ForDuration<Span>(new(e, elapsed));
        g.Step(2);
        p.WhenUpdate = () =>
        {
            // Four frame lengths, started in the update of frame 3. Frames 3 to 6 bring the sum to
            // exactly that length, and the end comes in frame 7 without a further frame call.
            span.Restart(p, 4 * dt);
            p.WhenUpdate = null;
        };
        g.Step(10);
        Assert.Equal(["begin", "frame", "frame", "frame", "frame", "end"], e.Whats);
        Assert.Equal([3L, 3L, 4L, 5L, 6L, 7L], e.List.Select(x => x.Frame));
        Assert.Equal([dt, 2 * dt, 3 * dt, 4 * dt], elapsed); // the start frame's time counts at once
        Assert.False(span.IsRunning);
    }

    /// <summary>
    /// Uses uneven frame lengths and compares the sums exactly, so adding in double precision or in
    /// another order would fail in the last digits.
    /// </summary>
    [Fact]
    public void For_a_duration_sums_frame_times_in_single_precision_as_the_frames_come()
    {
        var (g, p, e) = Game();
        var elapsed = new List<float>();
        var span = new ForDuration<Span>(new(e, elapsed));
        g.Step();
        var sum = 0f;
        var expected = new List<float>();
        p.WhenUpdate = () =>
        {
            span.Restart(p, 0.2f);
            p.WhenUpdate = null;
        };
        float[] frames = [0.016f, 0.017f, 0.031f, 0.009f, 0.05f, 0.05f, 0.05f, 0.02f, 0.02f];
        foreach (var f in frames)
        {
            g.Frame(f);
            // A frame is worked as long as the sum before it is short of the span, so the last sum
            // may go past it. Here the seventh frame takes it from about 0.173 to 0.223, the
            // eighth brings the end, and the ninth adds nothing.
            if (sum < 0.2f)
            {
                sum += f;
                expected.Add(sum);
            }
        }
        Assert.Equal(expected, elapsed);
        Assert.Equal("end", e.Whats[^1]);
    }

    [Fact]
    public void For_a_duration_runs_on_with_nothing_added_while_the_clock_stands_and_a_restart_skips_the_end()
    {
        var (g, p, e) = Game(0.1f);
        var elapsed = new List<float>();
        var span = new ForDuration<Span>(new(e, elapsed));
        g.Step();
        span.Restart(p, 0.25f); // started between frames: the last frame's time counts at once
        g.Loop.Clock.TimeScale = 0f;
        g.Step(3);
        // The first value comes from inside Restart and the other three from frames of zero
        // length, which call the step without raising the sum.
        Assert.Equal([0.1f, 0.1f, 0.1f, 0.1f], elapsed);
        g.Loop.Clock.TimeScale = 1f;
        g.Step();
        Assert.True(span.Restart(p, 0.25f));
        g.Step(5);
        Assert.Single(e.FramesOf("end")); // the first run was cut off without its end
        // The restarted run begins at 0.1, passes 0.25 two frames later at 0.3 and ends in the
        // frame after that, well within the five frames stepped.
        Assert.Equal(2, e.FramesOf("begin").Length);
        Assert.Equal(0, g.Scene.RunningRoutines);
    }

    // ---- handles: stop, deactivation, stale handles ----

    [Fact]
    public void Stopping_a_helper_ends_it_without_its_work_and_a_later_stop_leaves_the_routine_in_its_slot_alone()
    {
        var (g, p, e) = Game();
        var delay = new AfterDelay<Note>(new(e, "delay"));
        var every = new Every<Ticks>(new(e, "every"));
        var frames = new AfterFrames<Note>(new(e, "frames"));
        var span = new ForDuration<Span>(new(e, new List<float>()));
        delay.Restart(p, 0.5f);
        every.Restart(p, 0.5f);
        frames.Restart(p, 10);
        span.Restart(p, 0.5f);
        // Every and ForDuration already do work inside Restart, so the log is emptied to leave
        // only what comes later.
        e.List.Clear();
        g.Step(3);
        delay.Stop(p);
        every.Stop(p);
        frames.Stop(p);
        span.Stop(p);
        Assert.Equal(0, g.Scene.RunningRoutines);
        // One second is enough to pass the half-second delays and the ten frames, so work that was
        // not cancelled would appear. The entries named "frame" are allowed because the duration
        // helper ran for three frames before its stop.
        g.Step(60);
        Assert.DoesNotContain(e.Whats, w => w != "frame");
        Assert.False(delay.IsRunning || every.IsRunning || frames.IsRunning || span.IsRunning);

        // An ended helper's slot goes to the next routine; stopping the helper again must not end that one.
        var once = new AfterFrames<Note>(new(e, "once"));
        once.Restart(p, 1);
        // Copied while the helper still runs, so that the slot can be compared after the helper
        // has ended and another routine has started.
        var stale = once.Handle;
        g.Step(2);
        var other = p.StartRoutine(Forever());
        static IEnumerator<Wait> Forever()
        {
            while (true) yield return Wait.Frame;
        }
        Assert.Same(stale.Slot, other.Slot); // the slot is reused, or this test shows nothing
        once.Stop(p);
        Assert.True(other.IsRunning);
    }

    [Fact]
    public void Deactivating_the_owner_ends_its_helpers_and_an_inactive_owner_starts_none()
    {
        // The helpers are cut off by the deactivation, and a Restart on the inactive owner returns
        // false instead of throwing. The same helper object works again once the owner is active:
        // restarted in frame 30, its 0.1 s are six frames and it acts in frame 36.
        var (g, p, e) = Game();
        var delay = new AfterDelay<Note>(new(e, "delay"));
        var every = new Every<Ticks>(new(e, "every"));
        delay.Restart(p, 0.1f);
        every.Restart(p, 0.1f);
        e.List.Clear();
        p.Owner.SetActive(false);
        Assert.False(delay.IsRunning || every.IsRunning);
        Assert.False(delay.Restart(p, 0.1f));
        Assert.False(every.Restart(p, 0.1f));
        g.Step(30);
        Assert.Empty(e.List);
        p.Owner.SetActive(true);
        Assert.True(delay.Restart(p, 0.1f));
        g.Step(6);
        Assert.Equal([36L], e.FramesOf("delay"));
    }

    /// <summary>Restarts itself once from inside its own first step.</summary>
    private sealed class RestartsInItsFirstStep(Behaviour owner) : ReusableRoutine
    {
        public int Steps;
        private bool _restarted;

        public override bool MoveNext()
        {
            Steps++;
            if (Step == 0 && !_restarted)
            {
                // Must be set before the call: Restart runs the first step at once, and that
                // nested step would otherwise restart again without end.
                _restarted = true;
                Restart(owner);
            }
            return WaitFrame(1);
        }
    }

    [Fact]
    public void A_reusable_routine_restarted_inside_its_own_first_step_runs_once_not_twice()
    {
        var (g, p, _) = Game();
        var r = new RestartsInItsFirstStep(p);
        Assert.True(r.Restart(p));
        Assert.Equal(1, g.Scene.RunningRoutines);
        // Taken after the start, so the test does not depend on how many steps the nested start
        // takes. Afterwards there must be one step per frame; a routine listed twice would gain
        // ten in five frames.
        var steps = r.Steps;
        g.Step(5);
        Assert.Equal(steps + 5, r.Steps);
        Assert.True(r.IsRunning);
    }

    // ---- allocation ----

    private sealed class Counts
    {
        /// <summary>
        /// Plain integers in one shared object, so counting allocates nothing during the
        /// measurement.
        /// </summary>
        public int Delays, Frames, Ticks, Spans;
    }

    private readonly struct CountDelay(Counts c) : IRoutineAction
    {
        public void Run() => c.Delays++;
    }

    private readonly struct CountFrames(Counts c) : IRoutineAction
    {
        public void Run() => c.Frames++;
    }

    private readonly struct CountTicks(Counts c) : IRoutineTick
    {
        public bool Tick(int ticks)
        {
            c.Ticks++;
            // Ticks 0 and 2 are accepted at once and only tick 1 can be refused. If the shared
            // count is 3 when tick 1 is asked, the answer is no; in the next frame the count is 4
            // and the answer is yes. Each round thus has at least three calls, and a refusal costs
            // it one more.
            return (ticks & 1) == 0 || c.Ticks % 3 != 0; // now and then "not now"
        }
    }

    private readonly struct CountSpan(Counts c) : IDurationSteps
    {
        public void Begin() { }

        public void Frame(float elapsed) { }

        public void End() => c.Spans++;
    }

    /// <summary>
    /// The helpers are created before the measurement and used again in each round, as a game would
    /// keep them. Rounds must not overlap: the longest delay is 0.089 s, about six frames, and each
    /// round steps twelve.
    /// </summary>
    [Fact]
    public void Starting_restarting_and_running_each_helper_allocates_nothing_once_warm()
    {
        var (g, p, _) = Game();
        var c = new Counts();
        var delays = new AfterDelay<CountDelay>[40];
        for (var i = 0; i < delays.Length; i++) delays[i] = new(new(c));
        var frames = new AfterFrames<CountFrames>(new(c));
        var every = new Every<CountTicks>(new(c));
        var span = new ForDuration<CountSpan>(new(c));
        void Round()
        {
            // Each round: a volley of per-shot delays, one of them restarted while it runs, and one of each other helper.
            for (var i = 0; i < delays.Length; i++) delays[i].Restart(p, 0.05f + i * 0.001f);
            // Replaces the run started just above, so this helper still acts once and each round
            // counts 40 delays, not 41.
            delays[3].Restart(p, 0.05f);
            frames.Restart(p, 2);
            every.Restart(p, 0.02f, 3);
            span.Restart(p, 0.05f);
            g.Step(12);
        }
        // Warm-up rounds, so that anything created or grown on first use is in place before the
        // measurement.
        for (var i = 0; i < 5; i++) Round();
        var rounds = 5;
        var allocated = AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 50; i++) Round();
            // Raised inside the measured delegate, so the totals below hold however many times the
            // meter calls it.
            rounds += 50;
        });

        Assert.Equal(0, allocated);
        Assert.Equal(rounds * delays.Length, c.Delays);
        Assert.Equal(rounds, c.Frames);
        Assert.Equal(rounds, c.Spans);
        Assert.True(c.Ticks >= rounds * 3);
        Assert.Equal(0, g.Scene.RunningRoutines);
    }
}
