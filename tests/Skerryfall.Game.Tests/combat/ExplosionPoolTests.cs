/*
 * Exercises the explosion pool inside a simulated battle and the general Pool class on its own.
 * The explosion tests spawn at a point object, move the clock on with Run or Step, and compare
 * active and queued counts and the number of sounds with a reading taken earlier. The Pool tests
 * call Prefill, Take and Return directly and run no frames, so they see just the queue and the
 * handed-out list. The last test replays random moves against a plain list and queue that serve as
 * the expected answer.
 */
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>The explosion pool: its delayed sound, growth, ignored returns and the standalone explosion.</summary>
public class ExplosionPoolTests
{
    [Fact]
    public void The_pool_is_made_before_the_first_frame_with_its_scene_size()
    {
        var f = new CombatFixture();
        Assert.Equal(CombatScene.ExplosionPoolSize, f.Explosions.GetPoolRemainingCount());
        Assert.Equal(0, f.Explosions.GetActiveExplosionCount());
        Assert.All(f.Explosions.Pool, e => Assert.False(e.ActiveSelf));
    }

    [Fact]
    public void An_explosion_sounds_once_when_it_ends_not_when_it_shows_even_when_several_end_together()
    {
        var f = new CombatFixture(CombatFixture.SmallPools(explosions: 5));
        var at = f.Point(3f, 4f, 30f);
        // Booms is a running total, so the asserts below work on the difference from this reading.
        var booms = f.Booms;

        for (var i = 0; i < 3; i++) f.Explosions.SpawnExplosion(at);
        var shown = f.Explosions.actives[0];
        Assert.True(shown.ActiveSelf);
        Assert.Equal(at.Transform.Position, shown.Transform.Position);
        Assert.Equal(30f, shown.Transform.Rotation, 3);
        Assert.Equal(3, f.Explosions.GetActiveExplosionCount());

        // An explosion lasts about 0.3 s. At 0.28 s all three are still out and silent; at 0.28 +
        // 0.04 = 0.32 s all have ended, and three endings so close together must still give three
        // sounds, not one.
        f.Run(0.28);
        Assert.Equal(0, f.Booms - booms);
        Assert.Equal(3, f.Explosions.GetActiveExplosionCount());

        f.Run(0.04);
        Assert.Equal(3, f.Booms - booms);
        Assert.Equal(0, f.Explosions.GetActiveExplosionCount());
        Assert.Equal(5, f.Explosions.GetPoolRemainingCount());

        // A return left pending after the explosions ended would show up here as a fourth sound.
        f.Run(1);
        Assert.Equal(3, f.Booms - booms);
    }

    [Fact]
    public void With_the_queue_empty_a_new_explosion_is_made_and_joins_the_queue_when_it_ends()
    {
        var f = new CombatFixture(CombatFixture.SmallPools(explosions: 1));
        var at = f.Point(0f, 0f);
        // Read after the launch point is made, so that the point does not count as a new object.
        var objects = f.Scene.Objects.Count;

        // The first spawn uses up the one pre-made explosion, so the second finds the queue empty
        // and adds one object to the scene.
        f.Explosions.SpawnExplosion(at);
        f.Explosions.SpawnExplosion(at);
        Assert.Equal(objects + 1, f.Scene.Objects.Count);
        Assert.Equal(0, f.Explosions.GetPoolRemainingCount());
        Assert.Equal(2, f.Explosions.GetActiveExplosionCount());

        // The extra explosion is kept: 1 pre-made + 1 made on demand = 2 in the queue.
        f.Run(0.35);
        Assert.Equal(2, f.Explosions.GetPoolRemainingCount());
        Assert.Equal(0, f.Explosions.GetActiveExplosionCount());
    }

    [Fact]
    public void While_the_clock_is_stopped_shown_explosions_stay_and_their_sound_waits()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var booms = f.Booms;
        f.Explosions.SpawnExplosion(f.Point(0f, 0f));
        // One frame at normal speed puts the explosion under way before the clock stops.
        f.Step();
        f.Loop.Clock.TimeScale = 0f;

        // Frames go on running at time scale 0, but the wait for the return is measured in scaled
        // time and so does not advance.
        f.Step(120);
        Assert.Equal(1, f.Explosions.GetActiveExplosionCount());
        Assert.Equal(0, f.Booms - booms);

        f.Loop.Clock.TimeScale = 1f;
        f.Run(0.35);
        Assert.Equal(0, f.Explosions.GetActiveExplosionCount());
        Assert.Equal(1, f.Booms - booms);
    }

    [Fact]
    public void Clearing_takes_every_explosion_back_and_ends_the_pending_returns_and_their_sounds()
    {
        var f = new CombatFixture(CombatFixture.SmallPools(explosions: 4));
        var at = f.Point(0f, 0f);
        for (var i = 0; i < 3; i++) f.Explosions.SpawnExplosion(at);
        // Read after the spawns and before the clearing, so a sound made by the clearing itself
        // would be counted too.
        var booms = f.Booms;

        f.Explosions.ClearAllExplosions();
        Assert.Equal(0, f.Explosions.GetActiveExplosionCount());
        // Three taken back plus the one that was never used.
        Assert.Equal(4, f.Explosions.GetPoolRemainingCount());
        // One second is well past the 0.3 s end. A return that survived the clearing would sound
        // here or queue its object a second time.
        f.Run(1);
        Assert.Equal(0, f.Booms - booms);
        Assert.Equal(4, f.Explosions.GetPoolRemainingCount());
    }

    [Fact]
    public void The_standalone_explosion_sounds_at_once_and_is_gone_0_3_s_later()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var booms = f.Booms;
        // Made straight from its template and not through the pool, so at its end it stops
        // existing instead of going back to a queue.
        var boom = f.Scene.Instantiate(CombatScene.StandaloneExplosion);
        f.Step();
        Assert.Equal(1, f.Booms - booms);
        Assert.True(boom.Exists);

        f.Run(0.32);
        Assert.False(boom.Exists);
        // Its end is silent, the reverse of a pooled explosion, which sounds only then.
        Assert.Equal(1, f.Booms - booms);
    }

    [Fact]
    public void A_pool_ignores_a_return_of_something_it_did_not_hand_out()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var pool = new Pool("test");
        // Prefill puts the object in the queue without handing it out, so the pool knows it but
        // does not count it as out.
        var queued = pool.Prefill(f.Scene, CombatScene.Explosion).Object;
        var stranger = f.Point(0f, 0f);

        Assert.False(pool.Return(stranger));
        Assert.False(pool.Return(queued)); // queued, not handed out
        Assert.False(pool.Return(null));
        // A refused return must leave the object as it was; switching it off would hide something
        // the pool does not own.
        Assert.True(stranger.ActiveSelf);
        Assert.Single(pool.Queue);
        Assert.Empty(pool.Actives);

        var taken = pool.Take(f.Scene, CombatScene.Explosion, out var reused);
        Assert.True(reused);
        Assert.Same(queued, taken.Object);
        Assert.True(pool.Return(queued));
        Assert.False(pool.Return(queued)); // twice goes back once
        Assert.Single(pool.Queue);
    }

    [Fact]
    public void A_pool_hands_out_oldest_returns_first()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var pool = new Pool("test");
        // The pool starts empty, so these three takes each make an object. The three takes at the
        // end reuse them, which is why Made stays at 3.
        var a = pool.Take(f.Scene, CombatScene.Explosion, out _).Object;
        var b = pool.Take(f.Scene, CombatScene.Explosion, out _).Object;
        var c = pool.Take(f.Scene, CombatScene.Explosion, out _).Object;
        // The return order b, c, a differs from the taking order a, b, c, and a last-in-first-out
        // pool would hand out a, c, b, so only a true queue passes.
        pool.Return(b);
        pool.Return(c);
        pool.Return(a);

        Assert.Same(b, pool.Take(f.Scene, CombatScene.Explosion, out _).Object);
        Assert.Same(c, pool.Take(f.Scene, CombatScene.Explosion, out _).Object);
        Assert.Same(a, pool.Take(f.Scene, CombatScene.Explosion, out _).Object);
        Assert.Equal(3, pool.Made);
    }

    /// <summary>
    /// Takes and returns at random (out of order, twice, strangers, a whole return now and then) and checks the
    /// pool against a plain list and queue doing the same: the handed-out order by position and by walking, the
    /// counts and the order in which the queue hands objects out again.
    /// </summary>
    [Theory]
    [InlineData(3, 400, 0)]
    [InlineData(40, 3000, 0)]
    [InlineData(7, 3000, 300)] // pre-made objects: the handed-out list starts with room for all of them
    public void A_pool_keeps_the_taking_order_and_the_queue_order_of_a_plain_list_under_any_mix_of_returns(int seed, int moves, int premade)
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var pool = new Pool("test");
        // The expected handed-out objects, oldest take first; queueModel below holds the expected
        // waiting objects, next one out first.
        var listModel = new List<Engine.Core.SceneObject>();
        var queueModel = new Queue<Engine.Core.SceneObject>();
        for (var i = 0; i < premade; i++) queueModel.Enqueue(pool.Prefill(f.Scene, CombatScene.Explosion).Object);
        var rnd = new Random(seed);
        var stranger = f.Point(0f, 0f);
        for (var move = 0; move < moves; move++)
        {
            // Out of 100 rolls, 0-44 take, 45-89 return one, 90-97 try returns that must be
            // refused, and 98-99 return everything. With nothing out a take is forced, since the
            // return branch needs an object to pick.
            var roll = rnd.Next(100);
            if (roll < 45 || listModel.Count == 0)
            {
                var taken = pool.Take(f.Scene, CombatScene.Explosion, out var reused).Object;
                // Compared before the model's own Dequeue, while its count still tells whether the
                // pool had something to reuse.
                Assert.Equal(queueModel.Count > 0, reused);
                if (reused) Assert.Same(queueModel.Dequeue(), taken);
                listModel.Add(taken);
            }
            else if (roll < 90)
            {
                // Picked at any position, so removing from the middle must keep the order of the
                // rest.
                var obj = listModel[rnd.Next(listModel.Count)];
                Assert.True(pool.Return(obj));
                listModel.Remove(obj);
                queueModel.Enqueue(obj);
                Assert.False(pool.Return(obj)); // a second return changes nothing
            }
            else if (roll < 98)
            {
                Assert.False(pool.Return(stranger));
                if (queueModel.Count > 0) Assert.False(pool.Return(queueModel.Peek()));
            }
            else
            {
                pool.ReturnAll();
                // ReturnAll must queue the objects in the order they were taken, since the queue
                // is compared in order below.
                foreach (var o in listModel) queueModel.Enqueue(o);
                listModel.Clear();
            }
            Assert.Equal(listModel.Count, pool.Actives.Count);
            if (move % 7 == 0) Assert.Equal(listModel, pool.Actives); // walking in order
            if (move % 11 == 0)
                for (var i = 0; i < listModel.Count; i++) Assert.Same(listModel[i], pool.Actives[i]); // by position
            Assert.Equal(queueModel, pool.Queue);
        }
        // IsOut must agree with both collections at the end: true for what is handed out, false
        // for what waits.
        Assert.All(pool.Actives, o => Assert.True(pool.IsOut(o)));
        Assert.All(pool.Queue, o => Assert.False(pool.IsOut(o)));
    }
}
