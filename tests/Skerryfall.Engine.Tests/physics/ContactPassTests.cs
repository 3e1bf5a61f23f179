using System.Numerics;
using Skerryfall.Bench.Contacts;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Tests;

namespace Skerryfall.Engine.Tests.Physics;

/// <summary>
/// The contact pass against what it must find: swept hits of fast projectiles, the order of events, enters
/// against a brute-force reference while many objects cross grid cells, colliders much larger than a cell, no
/// garbage once warm, and the same new pairs as Aether.Physics2D on the benchmark's workload.
/// </summary>
public sealed class ContactPassTests
{
    /// <summary>Writes every contact its object receives into a shared log, as "receiver>other".</summary>
    private sealed class Log : Behaviour
    {
        public List<string>? Into;
        public int Count;

        protected internal override void OnTriggerContact(SceneObject other) => Note(other);

        protected internal override void OnCollisionContact(SceneObject other) => Note(other);

        private void Note(SceneObject other)
        {
            Count++;
            Into?.Add(Owner.Name + ">" + other.Name);
        }
    }

    /// <summary>Flies straight on at a fixed speed, moved in each physics step like the game's projectiles.</summary>
    private sealed class Flyer : Behaviour
    {
        public Vector2 Velocity;

        protected internal override void OnPhysicsStep() => Transform.Position2 += Velocity * Clock.DeltaTime;
    }

    private static Scene NewScene(float cellSize = 4f, bool wide = true)
    {
        var scene = new Scene(new GameLoop(), "contacts");
        scene.Contacts.CellSize = cellSize;
        // The eight-at-a-time search where the processor has it; the one-by-one search is checked too.
        scene.Contacts.Wide &= wide;
        return scene;
    }

    private static Log Body(Scene scene, string name, Vector2 at, float radius, bool trigger = true, List<string>? log = null)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position2 = at;
        var c = o.AddBehaviour<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        var l = o.AddBehaviour<Log>();
        l.Into = log;
        return l;
    }

    // ---- a missile never passes through an aircraft between two steps ----

    [Theory]
    // sideways offset of the missile's path from the aircraft's centre, where along its step the aircraft sits
    // (0 = where the missile starts the step, 1 = where it ends it), hit expected
    [InlineData(0f, 0.5f, true)]
    [InlineData(0f, 0.4f, true)]
    [InlineData(0f, 0.6f, true)]
    [InlineData(0.3f, 0.5f, true)]
    [InlineData(0.44f, 0.5f, true)]   // grazing: radii add to 0.45
    [InlineData(0.46f, 0.5f, false)]  // just wide of it
    [InlineData(-0.44f, 0.6f, true)]
    public void A_60_unit_per_second_missile_hits_a_0_3_radius_aircraft_it_crosses_within_one_step(float side, float along, bool hit)
    {
        var loop = new GameLoop();
        List<string> log = new();
        Log aircraft = null!, missile = null!;
        loop.Scenes.Register("sky", s =>
        {
            aircraft = Body(s, "aircraft", Vector2.Zero, 0.3f, trigger: false, log);
            // 60 u/s is 1.2 units a step: it starts the step 1.2 * along before the aircraft and ends it
            // 1.2 * (1 - along) past it, both well clear of touching.
            missile = Body(s, "missile", new Vector2(-1.2f * along - 1.2f * 3, side), 0.15f, log: log);
            missile.Owner.AddBehaviour<Flyer>().Velocity = new Vector2(60f, 0f);
        });
        loop.Scenes.LoadNow("sky");
        for (var step = 0; step < 12; step++)
        {
            loop.RunFrame(0.02f);
            // Never touching where the steps leave it: only the sweep can see the hit.
            var gap = Vector2.Distance(missile.Transform.Position2, aircraft.Transform.Position2);
            Assert.True(gap > 0.45f + 1e-4f, $"step {step}: the missile stops at {gap} from the aircraft");
        }
        Assert.Equal(hit ? new[] { "aircraft>missile", "missile>aircraft" } : Array.Empty<string>(), log);
        Assert.Equal(hit ? 1 : 0, aircraft.Count);
        Assert.Equal(hit ? 1 : 0, missile.Count);
    }

    // ---- the order of events ----

    /// <summary>The event log of a seeded crowd moving about for a while, with the given grid cell.</summary>
    private static List<string> CrowdLog(float cellSize, int seed = 5, int steps = 40, bool wide = true)
    {
        var scene = NewScene(cellSize, wide);
        var log = new List<string>();
        var rng = new Random(seed);
        var bodies = new List<(Log Body, Vector2 Velocity)>();
        for (var i = 0; i < 150; i++)
        {
            var at = new Vector2(rng.NextSingle() * 30f, rng.NextSingle() * 30f);
            var b = Body(scene, "o" + i, at, 0.2f + rng.NextSingle() * 1.5f, trigger: i % 3 == 0, log);
            bodies.Add((b, new Vector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 40f));
        }
        for (var s = 0; s < steps; s++)
        {
            foreach (var (b, v) in bodies) b.Transform.Position2 += v * 0.02f;
            // Some come and go, as pooled objects do.
            if (s % 7 == 3) bodies[s].Body.Owner.SetActive(false);
            if (s % 7 == 5) bodies[s - 2].Body.Owner.SetActive(true);
            scene.Contacts.Step();
            log.Add("|");
        }
        return log;
    }

    [Fact]
    public void Two_identical_runs_deliver_the_same_events_in_the_same_order_whatever_the_grid()
    {
        var first = CrowdLog(4f);
        Assert.True(first.Count(e => e != "|") > 300, "the crowd should meet often enough to tell");
        Assert.Equal(first, CrowdLog(4f));
        // The order follows the colliders, not the cells: a finer or coarser grid gives the very same log.
        Assert.Equal(first, CrowdLog(0.7f));
        Assert.Equal(first, CrowdLog(25f));
        // And the one-by-one search, used where the processor has no wide vectors, agrees to the event.
        Assert.Equal(first, CrowdLog(4f, wide: false));
    }

    [Fact]
    public void Pairs_are_delivered_in_the_order_their_colliders_became_active()
    {
        var scene = NewScene();
        var log = new List<string>();
        var a = Body(scene, "A", Vector2.Zero, 1f, log: log);
        var b = Body(scene, "B", new Vector2(0.5f, 0), 1f, log: log);
        Body(scene, "C", new Vector2(0, 0.5f), 1f, log: log);
        scene.Contacts.Step();
        Assert.Equal(["A>B", "B>A", "A>C", "C>A", "B>C", "C>B"], log);

        // A comes back after a step away: it is now the last to have become active.
        a.Owner.SetActive(false);
        scene.Contacts.Step();
        a.Owner.SetActive(true);
        log.Clear();
        scene.Contacts.Step();
        Assert.Equal(["B>A", "A>B", "C>A", "A>C"], log);
        _ = b;
    }

    // ---- enters against a brute-force reference ----

    /// <summary>The swept test written out plainly: do two circles come within touching distance during the step?</summary>
    private static bool SweptTouch(Vector2 a0, Vector2 a1, float ra, Vector2 b0, Vector2 b1, float rb)
    {
        var d = a0 - b0;
        var m = (a1 - a0) - (b1 - b0);
        var rr = (double)ra + rb;
        var mm = (double)m.X * m.X + (double)m.Y * m.Y;
        var t = mm > 0 ? Math.Clamp(-((double)d.X * m.X + (double)d.Y * m.Y) / mm, 0, 1) : 0;
        var cx = d.X + m.X * t;
        var cy = d.Y + m.Y * t;
        return cx * cx + cy * cy <= rr * rr;
    }

    /// <summary>
    /// Runs a seeded crowd (optionally with a few colliders much larger than a cell) and checks every step's
    /// enters against all pairs tested one by one. With <paramref name="arriving"/>, only the first 40 start
    /// active and eight more come each step, as a pool hands out objects, so the pass grows its arrays while
    /// it remembers the last step. Returns how many pairs entered more than once.
    /// </summary>
    private static int CheckAgainstReference(float cellSize, int count, float speed, int giants, int steps, int seed, bool wide,
        bool arriving = false, int layers = 0, bool alwaysLayered = false)
    {
        var scene = NewScene(cellSize, wide);
        scene.Contacts.AlwaysLayered = alwaysLayered;
        var rng = new Random(seed);
        var layerOf = new int[count];
        var meets = LayerPlan(scene.Contacts, layers, rng);
        var names = new Dictionary<string, int>();
        var log = new List<string>();
        var bodies = new Log[count];
        var velocity = new Vector2[count];
        var radius = new float[count];
        for (var i = 0; i < count; i++)
        {
            radius[i] = i < giants ? 4f + rng.NextSingle() * 3f : 0.1f + rng.NextSingle() * 0.9f;
            var at = new Vector2(rng.NextSingle() * 40f, rng.NextSingle() * 40f);
            bodies[i] = Body(scene, "o" + i, at, radius[i], log: log);
            if (layers > 0)
            {
                // Uneven crowds: each layer about twice as full as the one before, so either side of a pair of
                // layers may be the one with fewer.
                var pick = rng.Next((1 << layers) - 1) + 1;
                layerOf[i] = layers - 1 - (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)pick));
                bodies[i].Owner.GetBehaviour<CircleCollider>()!.Layer = layerOf[i];
            }
            names["o" + i] = i;
            var a = rng.NextSingle() * MathF.Tau;
            velocity[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed * (0.2f + rng.NextSingle());
        }
        int Active(int step) => arriving ? Math.Min(count, 40 + 8 * step) : count;
        for (var i = Active(0); i < count; i++) bodies[i].Owner.SetActive(false);
        var prevTouch = new HashSet<(int, int)>();
        var entered = new Dictionary<(int, int), int>();
        var before = new Vector2[count];
        for (var s = 0; s < steps; s++)
        {
            var active = Active(s);
            var arrived = s == 0 ? 0 : Active(s - 1);
            for (var i = arrived; i < active; i++) bodies[i].Owner.SetActive(true);
            for (var i = 0; i < count; i++)
            {
                before[i] = bodies[i].Transform.Position2;
                var p = before[i] + velocity[i] * 0.02f;
                // Bounce off the walls of a 40 x 40 box so the crowd stays together.
                if (p.X < 0 || p.X > 40) velocity[i].X = -velocity[i].X;
                if (p.Y < 0 || p.Y > 40) velocity[i].Y = -velocity[i].Y;
                bodies[i].Transform.Position2 = p;
            }
            log.Clear();
            scene.Contacts.Step();
            var touch = new HashSet<(int, int)>();
            for (var i = 0; i < active; i++)
                for (var j = i + 1; j < active; j++)
                {
                    var a1 = bodies[i].Transform.Position2;
                    var b1 = bodies[j].Transform.Position2;
                    // The first step has no way in, nor has a collider's first step back: only where they are counts.
                    var a0 = s == 0 || i >= arrived ? a1 : before[i];
                    var b0 = s == 0 || j >= arrived ? b1 : before[j];
                    if (meets(layerOf[i], layerOf[j]) && SweptTouch(a0, a1, radius[i], b0, b1, radius[j])) touch.Add((i, j));
                }
            var expected = touch.Where(p => !prevTouch.Contains(p)).OrderBy(p => p).ToList();
            var got = new List<(int, int)>();
            foreach (var e in log)
            {
                var parts = e.Split('>');
                var a = names[parts[0]];
                var b = names[parts[1]];
                if (a < b) got.Add((a, b));
            }
            // Delivered in rank order (the bodies became active in the order they were made), lower rank first.
            for (var k = 1; k < got.Count; k++)
                Assert.True(got[k - 1].CompareTo(got[k]) < 0, $"step {s}: {got[k - 1]} delivered before {got[k]}");
            Assert.All(log.Where((_, k) => k % 2 == 0), e => Assert.True(names[e.Split('>')[0]] < names[e.Split('>')[1]], e));
            Assert.True(expected.SequenceEqual(got),
                $"step {s}: expected {expected.Count} new pairs, got {got.Count}; missing "
                + string.Join(" ", expected.Except(got).Take(5)) + "; extra " + string.Join(" ", got.Except(expected).Take(5)));
            Assert.Equal(2 * got.Count, log.Count); // both sides, once each
            Assert.Equal(touch.Count, scene.Contacts.LastStepTouchingPairs);
            foreach (var p in got) entered[p] = entered.GetValueOrDefault(p) + 1;
            prevTouch = touch;
        }
        return entered.Count(kv => kv.Value > 1);
    }

    /// <summary>
    /// Which of <paramref name="layers"/> layers meet, drawn from the seed, declared to the contact world and
    /// returned (every two meet when there are none). At least one layer meets itself and one does not, and at
    /// least one pair of two layers meets and one does not, so every way the layered search has is used.
    /// </summary>
    private static Func<int, int, bool> LayerPlan(ContactWorld contacts, int layers, Random rng)
    {
        if (layers == 0) return (_, _) => true;
        var meet = new bool[layers, layers];
        for (var a = 0; a < layers; a++)
            for (var b = a; b < layers; b++)
                meet[a, b] = meet[b, a] = rng.Next(2) == 0;
        meet[0, 0] = true;
        meet[1, 1] = false;
        meet[0, 1] = meet[1, 0] = true;
        meet[0, 2] = meet[2, 0] = false;
        for (var a = 0; a < layers; a++)
            for (var b = 0; b < layers; b++)
                contacts.SetLayersMeet(a, b, meet[a, b]);
        return (a, b) => meet[a, b];
    }

    [Theory]
    // grid cell, colliders, speed (units per second), colliders much larger than a cell, eight at a time,
    // the crowd arriving a few at a time, layers (0: none), the layered search even where every layer meets
    [InlineData(1f, 250, 30f, 0, true, false, 0, false)]
    [InlineData(4f, 250, 30f, 0, true, false, 0, false)]
    [InlineData(0.5f, 150, 60f, 0, true, false, 0, false)]
    [InlineData(1f, 200, 20f, 6, true, false, 0, false)]
    [InlineData(0.3f, 120, 10f, 4, true, false, 0, false)]
    [InlineData(1f, 250, 30f, 0, false, false, 0, false)]
    [InlineData(1f, 200, 20f, 6, false, false, 0, false)]
    [InlineData(1f, 250, 30f, 3, true, true, 0, false)]
    [InlineData(1f, 250, 30f, 3, false, true, 0, false)]
    [InlineData(1f, 250, 30f, 3, true, false, 4, false)]
    [InlineData(1f, 250, 30f, 3, false, false, 4, false)]
    [InlineData(0.5f, 200, 60f, 0, true, true, 5, false)]
    [InlineData(0.5f, 200, 60f, 0, false, true, 5, false)]
    [InlineData(4f, 250, 30f, 6, true, false, 3, false)]
    [InlineData(0.3f, 150, 10f, 4, true, false, 3, false)]
    [InlineData(1f, 250, 30f, 3, true, false, 0, true)]
    [InlineData(1f, 250, 30f, 3, false, true, 0, true)]
    public void Enters_match_a_pair_by_pair_reference_while_objects_cross_cells(float cellSize, int count, float speed, int giants,
        bool wide, bool arriving, int layers, bool alwaysLayered)
    {
        var reentered = CheckAgainstReference(cellSize, count, speed, giants, steps: 60, seed: 17, wide, arriving, layers, alwaysLayered);
        Assert.True(reentered > 0, "some pairs should part and meet again");
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(50f)]
    public void Colliders_larger_than_many_cells_meet_once_and_as_often_as_they_part(float cellSize)
    {
        var scene = NewScene(cellSize);
        var log = new List<string>();
        var big = Body(scene, "big", Vector2.Zero, 6f, trigger: false, log);
        var other = Body(scene, "other", new Vector2(20f, 0f), 5f, trigger: false, log);
        // They share many cells when they overlap, and are still tested once a step.
        for (var round = 0; round < 3; round++)
        {
            other.Transform.Position2 = new Vector2(10.5f, 0.5f); // overlapping by half a unit
            scene.Contacts.Step();
            scene.Contacts.Step();
            other.Transform.Position2 = new Vector2(7f, 7f);      // deep inside each other's boxes
            scene.Contacts.Step();
            other.Transform.Position2 = new Vector2(40f, 0f);
            scene.Contacts.Step();
            scene.Contacts.Step();
        }
        Assert.Equal(["big>other", "other>big", "big>other", "other>big", "big>other", "other>big"], log);
        _ = big;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nothing_is_allocated_per_step_once_warm(bool wide)
    {
        var run = new EngineContactRun(new ContactScenario(200, 500, seed: 3));
        run.Scene.Contacts.Wide &= wide;
        for (var i = 0; i < 300; i++) run.Step();
        var enters = 0L;
        var allocated = AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 200; i++) enters += run.Step();
        });
        Assert.True(enters > 1000, "the fights should produce plenty of contacts");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A crowd of 1,200 that arrives forty at a time, each wave packed onto the last, and the bytes the contact
    /// passes allocate meanwhile (the objects are made and woken outside the passes measured).
    /// </summary>
    private static long BytesWhileACrowdArrives(int reserve, bool layers)
    {
        var scene = NewScene();
        if (layers)
        {
            scene.Contacts.SetLayersMeet(1, 1, false);
            scene.Contacts.SetLayersMeet(2, 2, false);
        }
        if (reserve > 0) scene.Contacts.Reserve(reserve, pairs: 20000);
        var rng = new Random(5);
        var crowd = new List<Log>();
        for (var i = 0; i < 1200; i++)
        {
            var body = Body(scene, "c" + i, new Vector2(rng.NextSingle() * 30f, rng.NextSingle() * 30f), 0.3f + rng.NextSingle());
            body.Owner.GetBehaviour<CircleCollider>()!.Layer = layers ? 1 + i % 2 : 0;
            body.Owner.SetActive(false);
            crowd.Add(body);
        }
        long bytes = 0;
        for (var wave = 0; wave < crowd.Count / 40; wave++)
        {
            for (var i = wave * 40; i < wave * 40 + 40; i++) crowd[i].Owner.SetActive(true);
            var before = GC.GetAllocatedBytesForCurrentThread();
            scene.Contacts.Step();
            scene.Contacts.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(crowd.Sum(c => c.Count) > 2000, "the crowd should meet plenty");
        return bytes;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_room_made_for_a_crowd_the_pass_allocates_nothing_while_it_arrives(bool layers)
    {
        BytesWhileACrowdArrives(reserve: 1200, layers); // every way through the pass run once
        Assert.True(BytesWhileACrowdArrives(reserve: 0, layers) > 0, "without room made, the arrays should grow");
        Assert.Equal(0, AllocationMeter.Least(() => BytesWhileACrowdArrives(reserve: 1200, layers)));
    }

    // ---- the same new pairs as Aether.Physics2D ----

    [Fact]
    public void Finds_the_same_new_pairs_as_Aether_on_a_small_seeded_fight()
    {
        // Aether's sensors test where the bodies are at the end of a step, so the engine's swept tests are off
        // here; a pair only the sweep finds would be a difference, not a fault.
        var r = ContactAgreement.Run();
        Assert.True(r.PairsCompared > 200, $"only {r.PairsCompared} pairs compared");
        Assert.True(r.Agree, r.FirstMismatch);
        Assert.True(r.SweptPairs > r.DiscretePairs, "the sweep should find what the steps jump over");
    }

    [Fact]
    public void The_comparison_with_Aether_notices_a_difference()
    {
        // With the swept tests on, the engine also reports hits between two steps, which Aether cannot see.
        var r = ContactAgreement.Run(sweptTests: true);
        Assert.False(r.Agree);
    }
}
