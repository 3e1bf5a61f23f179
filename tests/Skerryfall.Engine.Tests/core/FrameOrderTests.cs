/*
 * Pins down the order of calls within a frame: starts, physics steps with their contacts, updates,
 * routines, late updates, destroys and finally FrameEnded. Probes write an entry such as
 * "A.Update" to the shared g.Trace for each call, and the tests compare that trace with the
 * expected sequence. Their When hooks act in the middle of a frame, to create, destroy or throw at
 * a chosen moment. Tests clear the trace after setting up, because creation, enabling and earlier
 * frames write to it too.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Engine.Routines;

namespace Skerryfall.Engine.Tests.Core;

public sealed class FrameOrderTests
{
    /// <summary>
    /// Endless, and numbered by resumption: R0 is the run up to the first yield, R1 the first time
    /// the loop resumes it.
    /// </summary>
    private static IEnumerator<Wait> Ticks(List<string> trace)
    {
        for (var i = 0; ; i++)
        {
            trace.Add("R" + i);
            yield return Wait.Frame;
        }
    }

    [Fact]
    public void A_frame_runs_starts_then_each_physics_step_with_its_contacts_then_updates_routines_and_late_updates()
    {
        var g = new TestGame();
        var a = g.AddProbe("A");
        var b = g.AddProbe("B");
        // Two overlapping triggers: their enter events belong to the first physics step only.
        a.Owner.AddBehaviour<CircleCollider>().IsTrigger = true;
        b.Owner.AddBehaviour<CircleCollider>();
        // Starting a routine runs it at once to its first yield, so R0 falls between A.Start and
        // B.Start. Having waited for a frame, it resumes in the next one, after the updates.
        a.WhenStart = () => a.StartRoutine(Ticks(g.Trace));
        g.Trace.Clear();

        g.Frame(0.05f); // two physics steps, 0.01 s left over
        Assert.Equal(
            ["A.Start", "R0", "B.Start",
             "A.Physics", "B.Physics", "A.Trigger:B", "B.Trigger:A",
             "A.Physics", "B.Physics",
             "A.Update", "B.Update", "A.Late", "B.Late"],
            g.Trace);

        g.Trace.Clear();
        // The 0.01 s carried over and this 0.01 s make one step of 0.02 s. The overlap is not new,
        // so no trigger entries appear.
        g.Frame(0.01f); // the left-over 0.01 s makes one more step
        Assert.Equal(["A.Physics", "B.Physics", "A.Update", "B.Update", "R1", "A.Late", "B.Late"], g.Trace);
    }

    [Fact]
    public void Behaviours_run_in_creation_order_not_by_name_or_object()
    {
        var g = new TestGame();
        var zed = g.AddProbe("Zed");
        g.AddProbe("Alpha");
        zed.Owner.AddBehaviour(new Probe(g.Trace)); // a later behaviour on the earlier object runs after Alpha
        g.Step();
        g.Trace.Clear();
        g.Step();
        // The added probe writes under its owner's name, so Zed shows twice, with Alpha between:
        // order follows when each behaviour was added, not which object holds it.
        Assert.Equal(["Zed.Update", "Alpha.Update", "Zed.Update"], g.Trace.Where(t => t.EndsWith(".Update")));
    }

    [Fact]
    public void Order_survives_destroying_an_object_and_new_objects_run_after_the_old_ones()
    {
        var g = new TestGame();
        g.AddProbe("A");
        var b = g.AddProbe("B");
        g.AddProbe("C");
        g.Step();
        g.Scene.Destroy(b.Owner);
        g.Step();
        // Made after B has gone, to show that a newcomer joins the end and does not take over the
        // freed place.
        g.AddProbe("D");
        g.Step();
        g.Trace.Clear();
        g.Step();
        Assert.Equal(["A.Update", "C.Update", "D.Update"], g.Trace.Where(t => t.EndsWith(".Update")));
    }

    [Fact]
    public void A_destroy_requested_during_the_frame_takes_effect_after_the_late_updates()
    {
        var g = new TestGame();
        var victim = g.AddProbe("Victim");
        var killer = g.AddProbe("Killer");
        g.Step();
        var existedInLate = false;
        // Asks during the late update, after the killer has already requested the destroy, whether
        // the victim still exists.
        victim.WhenLate = () => existedInLate = victim.Owner.Exists;
        killer.WhenUpdate = () =>
        {
            g.Scene.Destroy(victim.Owner);
            // The hook removes itself, so the destroy is requested once.
            killer.WhenUpdate = null;
        };
        g.Trace.Clear();
        g.Step();
        Assert.Equal(
            ["Victim.Update", "Killer.Update", "Victim.Late", "Killer.Late", "Victim.Disable", "Victim.Destroy"],
            g.Trace.Where(t => !t.EndsWith(".Physics")));
        Assert.True(existedInLate);
        Assert.False(victim.Owner.Exists);
        Assert.Null(g.Scene.FindIncludingInactive("Victim"));
        Assert.DoesNotContain(victim.Owner, g.Scene.Objects);
    }

    [Fact]
    public void An_object_created_during_a_frame_wakes_at_once_and_starts_before_the_next_frames_physics()
    {
        var g = new TestGame();
        var maker = g.AddProbe("Maker");
        g.Step();
        Probe? made = null;
        maker.WhenUpdate = () =>
        {
            made = g.AddProbe("Made");
            maker.WhenUpdate = null;
        };
        g.Trace.Clear();
        // Made is created and enabled inside Maker.Update, yet has no late update here, because it
        // has not started.
        g.Frame(0.02f);
        // Created and enabled inside the maker's update; no frame calls before it has started.
        Assert.Equal(["Maker.Physics", "Maker.Update", "Made.Create", "Made.Enable", "Maker.Late"], g.Trace);
        g.Trace.Clear();
        g.Frame(0.02f);
        // Starts come before the physics of the whole frame, so Made.Start precedes even the older
        // Maker's step.
        Assert.Equal(["Made.Start", "Maker.Physics", "Made.Physics", "Maker.Update", "Made.Update", "Maker.Late", "Made.Late"], g.Trace);
        Assert.Equal(1, made!.Starts);
    }

    [Fact]
    public void An_exception_in_a_behaviour_is_counted_and_the_frame_goes_on()
    {
        var g = new TestGame();
        var bad = g.AddProbe("Bad");
        var good = g.AddProbe("Good");
        bad.WhenUpdate = () => throw new InvalidOperationException("boom");
        bad.WhenPhysics = () => throw new InvalidOperationException("bang");
        g.Frame(0.02f);
        g.Frame(0.02f);
        // Each 0.02 s frame has one physics step and one update, and both throw: 2 × 2 = 4. A
        // throw costs the behaviour that one call; it is called again in the next frame.
        Assert.Equal(4, g.Loop.ExceptionCount);
        Assert.Equal(2, good.Updates);
        Assert.Equal(2, good.LateUpdates);
        // The log entry must hold the message on a single line, without line breaks.
        Assert.Contains(g.LogSink.Lines, l => l.Contains("boom") && !l.Contains('\n'));
    }

    [Fact]
    public void The_frame_ended_event_comes_after_everything_of_the_frame()
    {
        var g = new TestGame();
        g.AddProbe("A");
        g.Loop.FrameEnded += () => g.Trace.Add("FrameEnded");
        g.Step();
        Assert.Equal("FrameEnded", g.Trace[^1]);
        Assert.Equal("A.Late", g.Trace[^2]);
    }
}
