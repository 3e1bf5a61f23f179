/*
 * Pins down when behaviours hear create, enable, start, disable and destroy, by running small
 * scenes and comparing the trace their probes write. Objects come by two routes: those made in the
 * builder handed to TestGame wake only after the builder returns, while those added to a running
 * game wake straight away. Frames are then advanced with Step or Frame, and the trace is compared,
 * often after the per-frame entries are filtered out. Where a test clears the trace midway, its
 * later expectations count from that point only.
 */
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>Reads a field in OnCreate: the builder must have set it by then.</summary>
    private sealed class Configured : Behaviour
    {
        public int Value;
        /// <summary>
        /// Neither object is given -1, so a create call that never came (-1) can be told from one
        /// that came before the field was set (0).
        /// </summary>
        public int SeenAtCreate = -1;
        protected internal override void OnCreate() => SeenAtCreate = Value;
    }

    /// <summary>Builds a small pool from its own OnCreate, as the spawners do.</summary>
    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Has to be set in the object initializer: OnCreate writes to it first thing, and null!
        /// only quiets the compiler.
        /// </summary>
        public List<string> Trace = null!;
        protected internal override void OnCreate()
        {
            Trace.Add("Spawner.Create.begin");
            // The new object is created and enabled before Instantiate returns, so its two entries
            // must land between begin and end.
            Scene.Instantiate(s =>
            {
                var o = s.CreateObject("Pooled");
                o.AddBehaviour(new Probe(Trace));
                return o;
            });
            Trace.Add("Spawner.Create.end");
        }
    }

    /// <summary>
    /// Filters by suffix and keeps the order of what is left: create, enable, start, disable and
    /// destroy. It reads the game's own trace, so probes given a separate list need the filter
    /// written out.
    /// </summary>
    private static List<string> Lifecycle(TestGame g) =>
        g.Trace.Where(t => !t.EndsWith(".Physics") && !t.EndsWith(".Update") && !t.EndsWith(".Late")).ToList();

    [Fact]
    public void OnCreate_runs_after_the_builder_has_set_the_fields()
    {
        Configured? built = null, made = null;
        var g = new TestGame(scene =>
        {
            // The field is set after AddBehaviour has returned. Waking inside that call would
            // record 0 here instead of 5.
            built = scene.CreateObject("Built").AddBehaviour<Configured>();
            built.Value = 5;
        });
        // No frame is run before the assertions, so OnCreate must have finished by the time
        // Instantiate returns.
        made = g.Scene.Instantiate(s =>
        {
            var o = s.CreateObject("Made");
            o.AddBehaviour<Configured>().Value = 9;
            return o;
        }).GetBehaviour<Configured>();
        Assert.Equal(5, built!.SeenAtCreate);
        Assert.Equal(9, made!.SeenAtCreate);
    }

    [Fact]
    public void An_object_made_inside_another_objects_OnCreate_wakes_at_once_and_the_rest_of_the_build_waits_its_turn()
    {
        var trace = new List<string>();
        // The trace is compared right after construction, without a Step: building and waking the
        // first scene both happen inside the TestGame constructor.
        var g = new TestGame(scene =>
        {
            scene.CreateObject("Spawner").AddBehaviour(new Spawner { Trace = trace });
            scene.CreateObject("Later").AddBehaviour(new Probe(trace));
        });
        // Later existed before Pooled did, yet Pooled wakes first. The nested build finishes
        // within Spawner's OnCreate, and only then does the outer scene go on to its next object.
        // Spawner's own enable leaves no entry because it overrides OnCreate alone.
        Assert.Equal(
            ["Spawner.Create.begin", "Pooled.Create", "Pooled.Enable", "Spawner.Create.end", "Later.Create", "Later.Enable"],
            trace);
        Assert.NotNull(g.Scene.FindIncludingInactive("Pooled"));
    }

    [Fact]
    public void Start_runs_once_before_the_first_frame_and_never_again()
    {
        var g = new TestGame();
        var p = g.AddProbe("P");
        // Adding to a running game creates and enables the probe at once, but Start is held back
        // until a frame begins.
        Assert.Equal(0, p.Starts);
        g.Step();
        Assert.Equal(1, p.Starts);
        // Off and on again gives a second Enable; Start must not come with it, however many frames
        // follow.
        p.Owner.SetActive(false);
        g.Step();
        p.Owner.SetActive(true);
        g.Step(3);
        Assert.Equal(1, p.Starts);
        Assert.Equal(["P.Create", "P.Enable", "P.Start", "P.Disable", "P.Enable"], Lifecycle(g));
    }

    [Fact]
    public void An_object_built_inactive_starts_at_its_first_activation()
    {
        var g = new TestGame();
        var p = g.AddProbe("P");
        // AddProbe has already woken the object while it was active, which is why Create and
        // Enable come before Disable in the final trace. Only Start is still owed, as no frame has
        // run yet.
        p.Owner.SetActive(false);
        g.Step(5);
        Assert.Equal(0, p.Starts);
        Assert.Equal(0, p.Updates);
        p.Owner.SetActive(true);
        Assert.Equal(0, p.Starts); // not in the middle of things: before the next frame
        g.Step();
        Assert.Equal(1, p.Starts);
        Assert.Equal(1, p.Updates);
        Assert.Equal(["P.Create", "P.Enable", "P.Disable", "P.Enable", "P.Start"], Lifecycle(g));
    }

    [Fact]
    public void A_pooled_template_wakes_deactivated_and_starts_when_first_handed_out()
    {
        var g = new TestGame();
        Probe? p = null;
        var obj = g.Scene.Instantiate(s =>
        {
            var o = s.CreateObject("Unit");
            p = o.AddBehaviour(new Probe(g.Trace));
            return o;
        });
        // Instantiate woke the object active, so Enable and Disable are both heard before it is
        // ever handed out. Switching it off before the first frame is what keeps Start for later.
        obj.SetActive(false); // the pool keeps it
        g.Step(3);
        Assert.Equal(["Unit.Create", "Unit.Enable", "Unit.Disable"], Lifecycle(g));
        obj.SetActive(true);
        g.Step();
        Assert.Equal(["Unit.Create", "Unit.Enable", "Unit.Disable", "Unit.Enable", "Unit.Start"], Lifecycle(g));
        Assert.Equal(1, p!.Starts);
    }

    [Fact]
    public void An_object_built_inactive_in_a_scene_gets_no_enable_until_activated()
    {
        Probe? p = null;
        List<string>? trace = null;
        var g = new TestGame(scene =>
        {
            trace = new List<string>();
            var o = scene.CreateObject("Hidden");
            p = o.AddBehaviour(new Probe(trace));
            // Still inside the builder, so the object is off before it wakes. It hears Create
            // alone, with neither Enable nor Disable, unlike an object switched off after waking.
            o.SetActive(false);
        });
        g.Step(2);
        Assert.Equal(["Hidden.Create"], trace);
        p!.Owner.SetActive(true);
        g.Step();
        Assert.Equal(["Hidden.Create", "Hidden.Enable", "Hidden.Start"], trace!.Where(t => !t.EndsWith(".Physics") && !t.EndsWith(".Update") && !t.EndsWith(".Late")));
    }

    [Fact]
    public void An_object_activated_during_a_frame_gets_no_calls_in_that_frame_and_starts_in_the_next()
    {
        var g = new TestGame();
        var sleeper = g.AddProbe("Sleeper");
        var waker = g.AddProbe("Waker");
        // Done before the first Step, so Sleeper reaches the frame under test with its Start still
        // outstanding.
        sleeper.Owner.SetActive(false);
        g.Step();
        // The hook removes itself after one run, so the second frame below is an ordinary one.
        waker.WhenUpdate = () => { sleeper.Owner.SetActive(true); waker.WhenUpdate = null; };
        g.Trace.Clear();
        g.Frame(0.02f);
        // Enable is heard at once, in the middle of Waker's update. The late pass comes after that
        // and still leaves Sleeper out, because it joins the frame calls only once it has started.
        Assert.Equal(["Waker.Physics", "Waker.Update", "Sleeper.Enable", "Waker.Late"], g.Trace);
        g.Trace.Clear();
        g.Frame(0.02f);
        // Start comes ahead of the physics step in the same frame, so a behaviour is never stepped
        // before it has started.
        Assert.Equal("Sleeper.Start", g.Trace[0]);
        Assert.Contains("Sleeper.Physics", g.Trace);
    }

    [Fact]
    public void Enable_and_disable_follow_the_hierarchy()
    {
        var g = new TestGame();
        var parent = g.AddProbe("Parent");
        var child = g.AddProbe("Child", parent.Owner);
        var off = g.AddProbe("Off", parent.Owner);
        // Switched off on its own account, so the parent going off and on must neither call it nor
        // bring it back.
        off.Owner.SetActive(false);
        g.Step();
        g.Trace.Clear();

        parent.Owner.SetActive(false);
        Assert.Equal(["Parent.Disable", "Child.Disable"], g.Trace); // Off was already off
        // ActiveSelf is the object's own switch and stays on. ActiveInHierarchy and
        // IsActiveAndEnabled also depend on the parent, so both turn false.
        Assert.True(child.Owner.ActiveSelf);
        Assert.False(child.Owner.ActiveInHierarchy);
        Assert.False(child.IsActiveAndEnabled);

        g.Trace.Clear();
        parent.Owner.SetActive(true);
        // The parent comes before the child when enabling, just as it did when disabling.
        Assert.Equal(["Parent.Enable", "Child.Enable"], g.Trace);
        Assert.False(off.Owner.ActiveInHierarchy);

        g.Trace.Clear();
        parent.Owner.SetActive(true); // no change, no calls
        Assert.Empty(g.Trace);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it()
    {
        var g = new TestGame();
        var holder = g.AddProbe("Holder");
        var item = g.AddProbe("Item");
        holder.Owner.SetActive(false);
        g.Trace.Clear();
        // A change of parent is judged at once, without a frame: the inactive holder turns the
        // item off, and leaving it turns the item on again as a root.
        item.Owner.SetParent(holder.Owner);
        Assert.Equal(["Item.Disable"], g.Trace);
        item.Owner.SetParent(null);
        Assert.Equal(["Item.Disable", "Item.Enable"], g.Trace);
        Assert.Contains(item.Owner, g.Scene.Roots);
    }

    [Fact]
    public void A_destroyed_object_no_longer_exists_an_inactive_one_does()
    {
        var g = new TestGame();
        var keep = g.AddProbe("Keep");
        var gone = g.AddProbe("Gone");
        var child = g.AddProbe("GoneChild", gone.Owner);
        keep.Owner.SetActive(false);
        // Only a request: the object and its child remain until the end of the next frame, and
        // still get that frame's update.
        gone.Owner.Destroy();
        Assert.True(gone.Owner.Exists); // until the end of the frame
        g.Step();
        Assert.True(keep.Owner.Exists);
        Assert.False(gone.Owner.Exists);
        // Nobody asked for the child to go. It is taken along with its parent and hears its own
        // destroy call once.
        Assert.False(child.Owner.Exists);
        Assert.False(gone.Owner.ActiveInHierarchy);
        Assert.Equal(1, gone.Destroys);
        Assert.Equal(1, child.Destroys);
        Assert.Equal(0, keep.Destroys);
        var updates = gone.Updates; // it ran in the frame of the request
        gone.Owner.SetActive(true); // a destroyed object stays gone
        g.Step();
        Assert.Equal(updates, gone.Updates);
        Assert.Null(g.Scene.Find("Gone"));
    }

    [Fact]
    public void Destroying_twice_or_destroying_an_inactive_object_calls_destroy_once()
    {
        var g = new TestGame();
        var p = g.AddProbe("P");
        g.Step();
        // The one Disable is spent here. Destroying an object that is already off must not add
        // another.
        p.Owner.SetActive(false);
        g.Scene.Destroy(p.Owner);
        // Both requests fall before the removal at the end of the frame, so the second meets an
        // object that is still there but already due to go.
        g.Scene.Destroy(p.Owner);
        g.Step();
        Assert.Equal(1, p.Destroys);
        Assert.Equal(1, p.Disables);
    }

    [Fact]
    public void Leaving_the_scene_disables_and_destroys_every_object()
    {
        var g = new TestGame();
        var a = g.AddProbe("A");
        var b = g.AddProbe("B", a.Owner);
        var c = g.AddProbe("C");
        c.Owner.SetActive(false);
        g.Step();
        // Asking for the scene that is already running still replaces it. The swap waits for the
        // end of a frame, hence the Step before counting.
        g.Loop.Scenes.LoadScene(TestGame.SceneName);
        g.Step();
        Assert.All(new[] { a, b, c }, p => Assert.Equal(1, p.Destroys));
        Assert.Equal(1, a.Disables);
        Assert.Equal(1, b.Disables);
        Assert.Equal(1, c.Disables); // from its own deactivation, none more
    }

    /// <summary>Adds a helper behaviour to its own object the first time it is enabled or destroyed.</summary>
    private sealed class Grower : Behaviour
    {
        public List<string> Trace = null!;
        public bool OnEnableAdds, OnDestroyAdds;
        protected internal override void OnEnable()
        {
            if (!OnEnableAdds) return;
            // Cleared before adding, so that the later off and on in the test adds no third
            // behaviour.
            OnEnableAdds = false;
            Owner.AddBehaviour(new Probe(Trace));
        }
        protected internal override void OnDestroy()
        {
            if (OnDestroyAdds) Owner.AddBehaviour(new Probe(Trace));
        }
    }

    [Fact]
    public void A_behaviour_may_add_behaviours_to_its_object_while_it_is_enabled_or_destroyed()
    {
        var g = new TestGame();
        var obj = g.Scene.CreateObject("Ship");
        var grower = obj.AddBehaviour(new Grower { Trace = g.Trace });
        // The flags are set while the object is off, so that the addition happens inside the
        // SetActive(true) below, while the object is enabling its behaviours.
        obj.SetActive(false);
        grower.OnEnableAdds = true;
        grower.OnDestroyAdds = true;
        obj.SetActive(true); // must not trip over the object's own list of behaviours
        // Grower writes nothing itself, so both entries are the added probe's. It must be enabled
        // exactly once, although it joins an object that is just being enabled.
        Assert.Equal(["Ship.Create", "Ship.Enable"], g.Trace);
        Assert.Equal(2, obj.Behaviours.Count);
        obj.SetActive(false);
        obj.SetActive(true);
        // Runs OnDestroy now rather than at the end of a frame, so Grower adds a behaviour to an
        // object that is being taken apart.
        g.Scene.DestroyImmediate(obj);
        // Exceptions reported to the loop are counted and logged, so the counter has to be read to
        // notice one.
        Assert.Equal(0, g.Loop.ExceptionCount);
        Assert.False(obj.Exists);
    }

    [Fact]
    public void Disabling_and_enabling_a_behaviour_calls_its_disable_and_enable_and_pauses_its_frame_calls()
    {
        var g = new TestGame();
        var p = g.AddProbe("P");
        g.Step();
        g.Trace.Clear();
        p.Enabled = false;
        Assert.Equal(["P.Disable"], g.Trace);
        Assert.False(p.IsActiveAndEnabled);
        // Only the behaviour is off; its object stays active.
        Assert.True(p.Owner.ActiveInHierarchy);
        var updates = p.Updates;
        g.Step(3);
        Assert.Equal(updates, p.Updates);
        p.Enabled = true;
        g.Step();
        Assert.Equal(["P.Disable", "P.Enable"], Lifecycle(g));
        // One frame since enabling gives one more update: the three frames in between were not
        // made up for, and Start did not run again.
        Assert.Equal(updates + 1, p.Updates);
        Assert.Equal(1, p.Starts);
    }

    [Fact]
    public void A_behaviour_built_disabled_wakes_without_enable_and_starts_once_enabled()
    {
        Probe? p = null;
        var trace = new List<string>();
        var g = new TestGame(scene =>
        {
            p = scene.CreateObject("P").AddBehaviour(new Probe(trace));
            // Set inside the builder, before waking, so Create is heard but Enable and Start wait
            // until the behaviour is switched on.
            p.Enabled = false;
        });
        g.Step(2);
        Assert.Equal(["P.Create"], trace);
        p!.Owner.SetActive(false);
        p.Owner.SetActive(true); // a disabled behaviour hears nothing of its object's activation
        Assert.Equal(["P.Create"], trace);
        p.Enabled = true;
        g.Step();
        Assert.Equal(["P.Create", "P.Enable", "P.Start"], trace.Where(t => !t.EndsWith(".Physics") && !t.EndsWith(".Update") && !t.EndsWith(".Late")));
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void Toggling_a_behaviour_on_an_inactive_object_calls_nothing()
    {
        var g = new TestGame();
        var p = g.AddProbe("P");
        p.Owner.SetActive(false);
        g.Trace.Clear();
        p.Enabled = false;
        p.Enabled = true;
        // Ends disabled, so activating the object below must stay silent too. The first Enable
        // comes when both switches are on.
        p.Enabled = false;
        Assert.Empty(g.Trace);
        p.Owner.SetActive(true);
        Assert.Empty(g.Trace);
        p.Enabled = true;
        Assert.Equal(["P.Enable"], g.Trace);
        // Enabled when added, disabled with its object, enabled again just now: two enables to one
        // disable.
        Assert.Equal(p.Enables, p.Disables + 1); // enables and disables stay paired
    }

    /// <summary>A behaviour with unrelated overloads named like the lifecycle methods, beside the real overrides.</summary>
    private sealed class Overloaded : Behaviour
    {
        public int Updates, Contacts, Other;

        protected internal override void OnUpdate() => Updates++;

        /// <summary>
        /// Finding lifecycle methods by name alone would give two candidates here. Both overloads
        /// count into Other, so a zero there shows that neither was called in place of the
        /// override.
        /// </summary>
        public void OnUpdate(int times) => Other += times;

        protected internal override void OnTriggerContact(SceneObject other) => Contacts++;

        public void OnTriggerContact(string note) => Other++;
    }

    [Fact]
    public void A_behaviour_with_overloads_named_like_lifecycle_methods_is_added_and_still_updated()
    {
        var g = new TestGame();
        var o = g.Scene.CreateObject("O").AddBehaviour<Overloaded>();
        g.Step(3);
        Assert.Equal(3, o.Updates);
        Assert.Equal(0, o.Other);
    }
}
