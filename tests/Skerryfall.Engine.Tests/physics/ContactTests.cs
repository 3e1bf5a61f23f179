/*
 * Checks the engine's circle contacts by building small scenes, running physics steps and reading
 * what the objects heard. Tests mostly follow one path: Body places a collider with a Hits
 * recorder, Steps runs frames, and the recorded names are compared. An event marks the start of an
 * overlap, so a pair must be seen apart, or one side must go inactive, before it can fire again.
 * Some tests change the scene from inside a callback, to pin down what the rest of that step may
 * still deliver. Distances are picked against the sum of two radii, so changing a radius or a
 * position can quietly change which bodies touch.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Tests;

namespace Skerryfall.Engine.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>Counts the contact events its object receives.</summary>
    private sealed class Hits : Behaviour
    {
        /// <summary>
        /// Names are kept in the order of delivery and repeats are kept too, so two entries of "B"
        /// mean two separate enters.
        /// </summary>
        public readonly List<string> Triggers = new();
        public readonly List<string> Collisions = new();
        public readonly List<string> OtherTags = new();
        /// <summary>
        /// Runs inside the delivery, after the lists have been updated, so a test can deactivate or
        /// move objects while other contacts of the step are still pending.
        /// </summary>
        public Action<SceneObject>? OnHit;
        /// <summary>
        /// Starts true and is only ever and-ed, so one contact outside a physics step turns it
        /// false for good. It also stays true when nothing was heard, so it proves something only
        /// beside a check that contacts came.
        /// </summary>
        public bool SawPhysicsStep = true;

        protected internal override void OnTriggerContact(SceneObject other)
        {
            Triggers.Add(other.Name);
            OtherTags.Add(other.Tag);
            SawPhysicsStep &= Clock.InPhysicsStep;
            OnHit?.Invoke(other);
        }

        protected internal override void OnCollisionContact(SceneObject other)
        {
            Collisions.Add(other.Name);
            OtherTags.Add(other.Tag);
            SawPhysicsStep &= Clock.InPhysicsStep;
            OnHit?.Invoke(other);
        }

        public int Count => Triggers.Count + Collisions.Count;
    }

    /// <summary>
    /// Two bodies of the default radius touch when their centres are closer than 0.5 + 0.5 = 1
    /// unit. The name is what the other side records, so it has to be unique within a test.
    /// </summary>
    private static Hits Body(Scene s, string name, float x, float y = 0f, float radius = 0.5f, bool trigger = true, string tag = "Untagged")
    {
        var o = s.CreateObject(name, tag);
        o.Transform.Position = new Vector3(x, y, 0);
        var c = o.AddBehaviour<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o.AddBehaviour<Hits>();
    }

    /// <summary>One physics step a frame.</summary>
    private static void Steps(TestGame g, int n = 1)
    {
        for (var i = 0; i < n; i++) g.Frame(0.02f);
    }

    private static void MoveTo(Hits h, float x, float y = 0f) => h.Transform.Position = new Vector3(x, y, 0);

    [Fact]
    public void Enter_fires_once_per_overlap_and_again_after_separating()
    {
        var g = new TestGame();
        var a = Body(g.Scene, "A", 0);
        // Five units apart against a reach of 1, so the first three steps must stay silent.
        var b = Body(g.Scene, "B", 5);
        Steps(g, 3);
        Assert.Equal(0, a.Count);

        // 0.9 is just inside the reach of 1, and both sides must hear of it in this one step.
        MoveTo(b, 0.9f);
        Steps(g);
        Assert.Equal(["B"], a.Triggers);
        Assert.Equal(["A"], b.Triggers);

        MoveTo(b, 0.5f); // still touching: no new event
        Steps(g, 5);
        Assert.Equal(1, a.Count);

        // The bodies have to be apart during a step for the overlap to be forgotten; moving away
        // and back between two steps would not show that.
        MoveTo(b, 3f);
        Steps(g, 2);
        Assert.Equal(1, a.Count);

        MoveTo(b, 0.2f);
        Steps(g);
        Assert.Equal(["B", "B"], a.Triggers);
        Assert.Equal(["A", "A"], b.Triggers);
        Assert.True(a.SawPhysicsStep);
    }

    [Theory]
    // a is a trigger, b is a trigger, trigger event expected
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void Trigger_contact_when_either_is_a_trigger_collision_when_both_are_solid(bool aTrigger, bool bTrigger, bool expectTrigger)
    {
        var g = new TestGame();
        var a = Body(g.Scene, "A", 0, trigger: aTrigger, tag: "Player");
        var b = Body(g.Scene, "B", 0.3f, trigger: bTrigger, tag: "EnemyFeiJi");
        Steps(g);
        Assert.Equal(expectTrigger ? ["B"] : [], a.Triggers);
        Assert.Equal(expectTrigger ? ["A"] : [], b.Triggers);
        Assert.Equal(expectTrigger ? [] : ["B"], a.Collisions);
        Assert.Equal(expectTrigger ? [] : ["A"], b.Collisions);
        // A single tag on each side shows that just one of the two callbacks ran, since both of
        // them write to this list.
        Assert.Equal(["EnemyFeiJi"], a.OtherTags);
        Assert.Equal(["Player"], b.OtherTags);
    }

    [Fact]
    public void An_inactive_object_never_enters_and_enters_once_it_is_active()
    {
        var g = new TestGame();
        var a = Body(g.Scene, "A", 0);
        var pooled = Body(g.Scene, "Pooled", 0.1f);
        var parent = g.Scene.CreateObject("Parent");
        var child = Body(g.Scene, "Child", -0.1f);
        // The child keeps its place at -0.1 and its own active flag is not touched, so it is
        // switched off through its parent alone.
        child.Owner.SetParent(parent, keepWorldPosition: true);
        pooled.Owner.SetActive(false);
        parent.SetActive(false);
        Steps(g, 3);
        Assert.Empty(a.Triggers);
        Assert.Empty(pooled.Triggers);
        Assert.Empty(child.Triggers);

        pooled.Owner.SetActive(true);
        parent.SetActive(true);
        Steps(g);
        // Sorted, because this test is about who meets and not about the order. Pooled and Child
        // are 0.2 apart, so they also enter each other.
        Assert.Equal(["Child", "Pooled"], a.Triggers.Order());
        Assert.Equal(["A", "Child"], pooled.Triggers.Order());
    }

    [Fact]
    public void Deactivating_forgets_the_overlap_so_the_object_enters_again_when_it_returns()
    {
        var g = new TestGame();
        var a = Body(g.Scene, "A", 0);
        var b = Body(g.Scene, "B", 0.2f);
        Steps(g);
        Assert.Single(a.Triggers);
        // The step that follows runs with B away. The last part of the test drops that step and
        // still expects a new enter.
        b.Owner.SetActive(false);
        Steps(g);
        b.Owner.SetActive(true); // back in the same place
        Steps(g);
        Assert.Equal(["B", "B"], a.Triggers);

        b.Owner.SetActive(false); // off and on between two steps still counts as a return
        b.Owner.SetActive(true);
        Steps(g);
        Assert.Equal(["B", "B", "B"], a.Triggers);
    }

    [Fact]
    public void A_disabled_collider_touches_nothing()
    {
        var g = new TestGame();
        var a = Body(g.Scene, "A", 0);
        var b = Body(g.Scene, "B", 0.2f);
        // Only the collider is switched off; the object and its recorder stay active, so the
        // silence comes from the collider alone.
        b.Owner.GetBehaviour<CircleCollider>()!.Enabled = false;
        Steps(g, 3);
        Assert.Empty(a.Triggers);
        Assert.Empty(b.Triggers);
    }

    [Fact]
    public void A_destroyed_object_gets_no_more_contacts()
    {
        var g = new TestGame();
        var a = Body(g.Scene, "A", 0);
        var b = Body(g.Scene, "B", 5);
        b.Owner.Destroy();
        g.Step();
        // Puts the destroyed object right on top of A, where a collider still taking part would be
        // bound to touch.
        MoveTo(b, 0);
        Steps(g, 3);
        Assert.Empty(a.Triggers);
        Assert.Empty(b.Triggers);
    }

    [Fact]
    public void An_object_that_deactivates_itself_on_its_first_contact_gets_no_more_that_step()
    {
        var g = new TestGame();
        var bullet = Body(g.Scene, "Bullet", 0, radius: 0.3f);
        // Each target is 0.5 from the bullet with a reach of 0.6, so all three overlap it in the
        // same step. The targets are at least 0.7 from one another and do not touch, so whatever
        // they hear comes from the bullet.
        var targets = new[] { Body(g.Scene, "T1", 0.5f, radius: 0.3f), Body(g.Scene, "T2", -0.5f, radius: 0.3f), Body(g.Scene, "T3", 0, 0.5f, radius: 0.3f) };
        bullet.OnHit = _ => bullet.Owner.SetActive(false); // back to its pool at once
        Steps(g);
        Assert.Single(bullet.Triggers); // one hit, whichever target came first
        // A target may have heard of the bullet or not, depending on how far delivery had come, so
        // both none and one are accepted.
        Assert.All(targets, t => Assert.True(t.Triggers.Count <= 1));
        Steps(g, 3);
        Assert.Single(bullet.Triggers);
    }

    [Fact]
    public void A_pooled_object_handed_out_again_inside_the_delivery_gets_none_of_its_old_contacts_that_step()
    {
        var g = new TestGame();
        var bullet = Body(g.Scene, "Bullet", 0, radius: 0.3f);
        var targets = new[] { Body(g.Scene, "T1", 0.5f, radius: 0.3f), Body(g.Scene, "T2", -0.5f, radius: 0.3f), Body(g.Scene, "T3", 0, 0.5f, radius: 0.3f) };
        // The bullet is active again by the time the other two overlaps come up, so checking only
        // whether it is active would let them through. They must be dropped because it went
        // inactive in between.
        bullet.OnHit = _ =>
        {
            // Back to the pool, then straight out again as the next shot, somewhere else.
            bullet.Owner.SetActive(false);
            MoveTo(bullet, 100, 100);
            bullet.Owner.SetActive(true);
        };
        Steps(g);
        Assert.Single(bullet.Triggers); // the other two overlaps ended with its first life
        Steps(g, 3);
        Assert.Single(bullet.Triggers); // far away now: nothing more
    }

    /// <summary>Writes its name into a shared log on each contact.</summary>
    private sealed class Logger : Behaviour
    {
        /// <summary>
        /// Has to be set before the first contact, since the callback adds to it without a null
        /// check. Giving several loggers the same list is what makes their relative order visible.
        /// </summary>
        public List<string> Heard = null!;
        public string Label = "";
        public Action? OnHit;

        protected internal override void OnTriggerContact(SceneObject other)
        {
            Heard.Add(Label);
            OnHit?.Invoke();
        }
    }

    /// <summary>
    /// Takes no contacts. It sits first on the ship to show that such a behaviour does not disturb
    /// delivery to those after it.
    /// </summary>
    private sealed class Bystander : Behaviour
    {
        protected internal override void OnUpdate() { }
    }

    [Fact]
    public void Every_behaviour_that_takes_contacts_hears_them_in_the_order_it_was_added()
    {
        var g = new TestGame();
        var log = new List<string>();
        var ship = g.Scene.CreateObject("Ship");
        ship.AddBehaviour<Bystander>();
        var first = ship.AddBehaviour<Logger>();
        first.Heard = log;
        first.Label = "first";
        ship.AddBehaviour<CircleCollider>().Radius = 0.5f;
        var quiet = ship.AddBehaviour<Logger>();
        quiet.Heard = log;
        quiet.Label = "disabled";
        quiet.Enabled = false;
        var third = ship.AddBehaviour<Logger>();
        third.Heard = log;
        third.Label = "third";
        // One added by a contact call hears that same contact, after the others.
        third.OnHit = () =>
        {
            // The ship holds five behaviours at this point: the bystander, three loggers and the
            // collider. The late logger makes six, so a further contact would not add another.
            if (ship.Behaviours.Count > 5) return;
            var late = ship.AddBehaviour<Logger>();
            late.Heard = log;
            late.Label = "late";
        };
        Body(g.Scene, "Rock", 0.5f, radius: 0.5f);
        Steps(g);
        // The disabled logger is missing although it was added before the third, and the late one
        // is heard within the same step.
        Assert.Equal(["first", "third", "late"], log);
    }

    private sealed class Thrower : Behaviour
    {
        public int Calls;

        protected internal override void OnTriggerContact(SceneObject other)
        {
            Calls++;
            // The message ends with the other object's name, but the log check below stops at
            // "boom Rock", so it matches whichever rock came first.
            throw new InvalidOperationException("boom " + other.Name);
        }
    }

    [Fact]
    public void A_receiver_that_throws_is_reported_and_every_other_receiver_still_hears_its_contacts()
    {
        var g = new TestGame();
        var log = new List<string>();
        // The ship touches both rocks; its first receiver throws on each contact, the one after it listens.
        var ship = g.Scene.CreateObject("Ship");
        ship.AddBehaviour<CircleCollider>().Radius = 0.5f;
        var thrower = ship.AddBehaviour<Thrower>();
        var after = ship.AddBehaviour<Logger>();
        after.Heard = log;
        after.Label = "ship";
        // Each rock is 0.6 from the ship with a reach of 1, while the rocks are 1.2 apart. So the
        // ship has two contacts and each rock has just one.
        var rocks = new[] { Body(g.Scene, "Rock1", 0.6f, radius: 0.5f), Body(g.Scene, "Rock2", -0.6f, radius: 0.5f) };
        Steps(g);
        // Two calls show that a receiver that threw for one rock is still called for the other;
        // the exception count below rises once per call.
        Assert.Equal(2, thrower.Calls);
        Assert.Equal(["ship", "ship"], log);
        Assert.All(rocks, r => Assert.Equal(["Ship"], r.Triggers));
        Assert.Equal(2, g.Loop.ExceptionCount);
        Assert.True(g.LogSink.Contains("Thrower on Ship contact: InvalidOperationException: boom Rock"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Colliders_of_one_object_never_touch_each_other(bool wide)
    {
        var g = new TestGame();
        // And-ing can turn the wide mode off but never on, so the true case runs with whatever the
        // default is and the false case forces it off.
        g.Scene.Contacts.Wide &= wide;
        var ship = Body(g.Scene, "Ship", 0, radius: 1f, trigger: false);
        var second = ship.Owner.AddBehaviour<CircleCollider>();
        second.Radius = 1f;
        second.Offset = new Vector2(0, 0.5f);
        Steps(g, 3);
        Assert.Equal(0, ship.Count);
        // Makes the zero above mean something: both circles took part in the step, and they
        // overlap, being 0.5 apart with radius 1 each.
        Assert.Equal(2, g.Scene.Contacts.ActiveColliders);
    }

    // ---- layers ----

    private static Hits OnLayer(Hits h, int layer)
    {
        // Handing the recorder back lets the call wrap Body in one expression.
        h.Owner.GetBehaviour<CircleCollider>()!.Layer = layer;
        return h;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_colliders_of_layers_that_meet_touch(bool wide)
    {
        var g = new TestGame();
        g.Scene.Contacts.Wide &= wide;
        var contacts = g.Scene.Contacts;
        // Layers meet unless told otherwise, and the setting holds both ways round: it is made
        // here as 1, 2 and read back below as 2, 1.
        contacts.SetLayersMeet(1, 2, false);
        contacts.SetLayersMeet(3, 3, false);
        // All on one spot: shots of layer 1, ships of layer 2, two of layer 3, and one left on layer 0.
        var shot = OnLayer(Body(g.Scene, "Shot", 0, trigger: true), 1);
        var ship = OnLayer(Body(g.Scene, "Ship", 0.2f, trigger: false), 2);
        var gull = OnLayer(Body(g.Scene, "Gull", 0.1f, trigger: false), 3);
        var tern = OnLayer(Body(g.Scene, "Tern", 0, 0.1f, trigger: false), 3);
        var buoy = Body(g.Scene, "Buoy", 0, -0.1f, trigger: false);
        Steps(g);
        // Only the shot is a trigger, so its contacts arrive as triggers on both sides, while the
        // solid bodies hear one another as collisions.
        Assert.Equal(["Buoy", "Gull", "Tern"], shot.Triggers.Order());
        Assert.Equal(["Buoy", "Gull", "Tern"], ship.Collisions.Order());
        Assert.Equal(["Buoy", "Ship"], gull.Collisions.Order());
        Assert.Equal(["Shot"], gull.Triggers);
        Assert.Equal(["Buoy", "Ship"], tern.Collisions.Order());
        Assert.Equal(["Gull", "Ship", "Tern"], buoy.Collisions.Order());
        // Five bodies make ten pairs, all close enough to touch. Less shot with ship (layers 1 and
        // 2) and gull with tern (both layer 3), eight are left.
        Assert.Equal(8, contacts.LastStepTouchingPairs);
        Assert.True(contacts.LayersMeet(2, 3) && contacts.LayersMeet(0, 1) && contacts.LayersMeet(2, 2));
        Assert.False(contacts.LayersMeet(2, 1) || contacts.LayersMeet(3, 3));
    }

    [Fact]
    public void A_pair_whose_layers_come_to_meet_while_touching_enters_once_it_has_parted_and_met_again()
    {
        var g = new TestGame();
        var contacts = g.Scene.Contacts;
        contacts.SetLayersMeet(1, 2, false);
        var a = OnLayer(Body(g.Scene, "A", 0), 1);
        var b = OnLayer(Body(g.Scene, "B", 0.5f), 2);
        Steps(g, 2);
        Assert.Equal(0, a.Count);
        // Given in the reverse order of the call above, which must still undo it.
        contacts.SetLayersMeet(2, 1, true);
        Steps(g, 2);
        Assert.Equal(0, a.Count); // they touched in the step before: nothing new
        MoveTo(b, 5f);
        // With B 5 units off, the pair is seen apart, which is what allows the next overlap to
        // enter.
        Steps(g, 2);
        MoveTo(b, 0.5f);
        Steps(g);
        Assert.Equal(["B"], a.Triggers);
        Assert.Equal(["A"], b.Triggers);
        // Nor does a collider's new layer make a pair enter that touched in the step before.
        var collider = b.Owner.GetBehaviour<CircleCollider>()!;
        contacts.SetLayersMeet(1, 3, false);
        collider.Layer = 3;
        Steps(g);
        // The circles still overlap, but this count leaves out pairs whose layers do not meet.
        Assert.Equal(0, contacts.LastStepTouchingPairs);
        collider.Layer = 2;
        Steps(g);
        // The pair counts as touching again, yet A's list still holds the one entry from before:
        // being counted and entering are separate things.
        Assert.Equal(1, contacts.LastStepTouchingPairs);
        Assert.Equal(["B"], a.Triggers);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_layer_is_0_to_31(int layer)
    {
        var g = new TestGame();
        var c = Body(g.Scene, "A", 0).Owner.GetBehaviour<CircleCollider>()!;
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Layer = layer);
        // The bad layer is tried as the first argument here and as the second one below, so both
        // places are covered.
        Assert.Throws<ArgumentOutOfRangeException>(() => g.Scene.Contacts.SetLayersMeet(layer, 0, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.Scene.Contacts.LayersMeet(0, layer));
        // The highest valid layer is accepted, also right after a refused value.
        c.Layer = 31;
        Assert.Equal(31, c.Layer);
    }

    [Fact]
    public void A_fast_projectile_hits_what_it_passes_between_two_steps()
    {
        var g = new TestGame();
        var unit = Body(g.Scene, "Unit", 0, radius: 0.5f);
        var shell = Body(g.Scene, "Shell", -10, radius: 0.1f);
        // This step lets the engine see the shell at -10, which gives the next step a path from
        // there to 10. At both ends the shell is 10 units from the unit with a reach of 0.6, so
        // only a test along the path can find the hit.
        Steps(g);
        MoveTo(shell, 10); // twenty units in one step, straight through the unit
        Steps(g);
        Assert.Equal(["Shell"], unit.Triggers);
        Assert.Equal(["Unit"], shell.Triggers);
    }

    [Fact]
    public void A_projectile_that_passes_beside_a_unit_misses_it()
    {
        var g = new TestGame();
        var unit = Body(g.Scene, "Unit", 0, radius: 0.5f);
        // The path runs along y = 1, so the closest approach is 1 unit against a reach of 0.6.
        var shell = Body(g.Scene, "Shell", -10, 1f, radius: 0.1f);
        Steps(g);
        MoveTo(shell, 10, 1f);
        Steps(g);
        Assert.Empty(unit.Triggers);
    }

    [Theory]
    // offset along the object's up axis, rotation, where the other sits, touching
    [InlineData(0f, 2f, 0f, 0f, 2f, true)]
    [InlineData(0f, 2f, 90f, -2f, 0f, true)]   // the offset turns with the object
    [InlineData(0f, 2f, 90f, 0f, 2f, false)]
    public void The_offset_follows_the_objects_rotation(float ox, float oy, float rotation, float x, float y, bool touching)
    {
        var g = new TestGame();
        var turret = Body(g.Scene, "Turret", 0, radius: 0.5f);
        var c = turret.Owner.GetBehaviour<CircleCollider>()!;
        // Rotation is in degrees and counter-clockwise: at 90 an offset of (0, 2) puts the circle
        // at (-2, 0). A body left at (0, 2) is then about 2.8 away with a reach of 0.7, hence the
        // miss in the last case.
        c.Offset = new Vector2(ox, oy);
        turret.Transform.Rotation = rotation;
        var other = Body(g.Scene, "Other", x, y, radius: 0.2f);
        Steps(g);
        Assert.Equal(touching ? ["Other"] : [], turret.Triggers);
        _ = other;
    }

    [Fact]
    public void The_radius_grows_with_the_objects_scale()
    {
        var g = new TestGame();
        var big = Body(g.Scene, "Big", 0, radius: 0.5f);
        big.Transform.LocalScale = new Vector2(3, 3);
        // The scaled radius is 0.5 * 3 = 1.5, and 1.5 + 0.1 equals the distance of 1.6. So the
        // test also relies on circles that only just meet counting as touching; unscaled, the
        // reach would be 0.6.
        var other = Body(g.Scene, "Other", 1.6f, radius: 0.1f);
        Steps(g);
        Assert.Equal(1.5f, big.Owner.GetBehaviour<CircleCollider>()!.WorldRadius);
        Assert.Equal(["Other"], big.Triggers);
        _ = other;
    }

    [Fact]
    public void Many_bodies_each_enter_each_neighbour_exactly_once()
    {
        var g = new TestGame();
        // A row of bodies, each touching only its neighbours, some across grid cell borders.
        var row = new List<Hits>();
        // Neighbours are 0.9 apart, inside the reach of 1, and the next but one is 1.8 away,
        // outside it.
        for (var i = 0; i < 40; i++) row.Add(Body(g.Scene, "R" + i, i * 0.9f - 15f, 3.9f, radius: 0.5f));
        Steps(g, 4);
        for (var i = 0; i < row.Count; i++)
        {
            var expected = new List<string>();
            if (i > 0) expected.Add("R" + (i - 1));
            if (i < row.Count - 1) expected.Add("R" + (i + 1));
            Assert.Equal(expected.Order(), row[i].Triggers.Order());
        }
        // Counted once per pair, not once per side: 40 bodies in a row have 39 neighbouring pairs,
        // though 78 callbacks are made.
        Assert.Equal(39, g.Scene.Contacts.EnterEvents);
    }

    [Fact]
    public void The_contact_pass_allocates_nothing_in_steady_state()
    {
        var g = new TestGame();
        var bodies = new List<Hits>();
        for (var i = 0; i < 150; i++)
        {
            // Fifteen to a row, 1.5 apart with a reach of 1.6, so straight neighbours touch and
            // diagonal ones, about 2.1 apart, do not. Every third body is a trigger, which mixes
            // both kinds of contact.
            var h = Body(g.Scene, "B" + i, (i % 15) * 1.5f, (i / 15) * 1.5f, radius: 0.8f, trigger: i % 3 == 0);
            bodies.Add(h);
        }
        var contacts = g.Scene.Contacts;
        // Calls the contact pass directly, without a frame around it, so the measurement below
        // covers nothing else of the loop.
        for (var i = 0; i < 20; i++) contacts.Step(); // warm: neighbours have met, arrays have grown
        var entered = contacts.EnterEvents;
        var allocated = AllocationMeter.Least(() =>
        {
            for (var step = 0; step < 100; step++)
            {
                // All bodies shift by the same amount, so they move in each step while their
                // distances hold and no pair enters. The shifts cancel in twos, so 100 steps end
                // where they began.
                var wobble = (step % 2 == 0 ? 0.05f : -0.05f);
                for (var i = 0; i < bodies.Count; i++) bodies[i].Transform.Translate(new Vector2(wobble, 0));
                contacts.Step();
            }
        });
        Assert.Equal(entered, contacts.EnterEvents); // nothing new met: a steady state
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void An_object_deactivated_by_another_objects_contact_hears_nothing_more_that_step()
    {
        var g = new TestGame();
        var target = Body(g.Scene, "Target", 0, radius: 0.5f);
        // The target touches all three at 0.6 with a reach of 0.7, while the shots are too far
        // apart to touch one another. So the object each callback deactivates can only be the
        // target.
        var shots = new[] { Body(g.Scene, "S1", 0.6f, radius: 0.2f), Body(g.Scene, "S2", -0.6f, radius: 0.2f), Body(g.Scene, "S3", 0, 0.6f, radius: 0.2f) };
        foreach (var shot in shots) shot.OnHit = other => other.SetActive(false); // the first shot sinks it
        Steps(g);
        Assert.False(target.Owner.ActiveSelf);
        // None is accepted as well as one, because the target may be switched off before its own
        // side of the first contact is delivered.
        Assert.True(target.Triggers.Count <= 1, string.Join(", ", target.Triggers));
    }

    [Fact]
    public void Contacts_are_delivered_in_the_same_order_every_run()
    {
        static List<string> Run()
        {
            var g = new TestGame();
            var order = new List<string>();
            for (var i = 0; i < 12; i++)
            {
                // Four columns by three rows, 0.7 apart with a reach of 0.8: only straight
                // neighbours touch, which gives 17 pairs whose order could differ.
                var h = Body(g.Scene, "B" + i, (i % 4) * 0.7f, (i / 4) * 0.7f, radius: 0.4f);
                h.OnHit = other => order.Add(h.Name + ">" + other.Name);
            }
            Steps(g, 2);
            return order;
        }
        var first = Run();
        // Without this, two runs that heard nothing would compare as equal and the test would
        // pass.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }
}
