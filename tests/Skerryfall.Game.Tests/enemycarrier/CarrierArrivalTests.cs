/*
 * Checks how enemy carriers come and go: the premade queue, the timed schedule that draws on it,
 * and the way a sunk carrier returns. The schedule tests build the fixture with the battle not yet
 * started, set the cap through enemylv, press start, and then let Watch step the battle and list
 * the newcomers with time and place. The other tests look at the pool or call it directly. Sinking
 * a carrier opens the chooser, which stops the clock, so a reward must be taken before game time
 * can run on.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Art;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Ui;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.EnemyCarrier;

/// <summary>The carrier pool and the arrival schedule: every 10 s while fewer carriers are out than the cap.</summary>
public class CarrierArrivalTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>Runs the battle and notes every carrier the schedule sends out: when, and where it appeared.</summary>
    private static List<(double Time, SceneObject Carrier, Vector3 At)> Watch(EnemyCarrierFixture f, double seconds,
        List<(double, SceneObject, Vector3)>? into = null, Action<double>? each = null)
    {
        // Seeded with the carriers already out, so only later ones are recorded. Add is true on
        // first sight only, which means a carrier object that sinks and is sent out again within
        // one watch is not listed twice.
        var seen = new HashSet<SceneObject>(f.Explosions.actives2);
        var arrivals = into ?? new List<(double, SceneObject, Vector3)>();
        var end = f.Time + seconds;
        // Sixty frames a second plus 120 spare: 25 s gives 1620. The loop ends on game time, so
        // without this budget a stopped clock, such as an open chooser, would hang the test
        // instead of failing it.
        var frames = (int)(seconds * 60.0) + 120;
        while (f.Time < end)
        {
            Assert.True(frames-- > 0, "the clock stood still");
            f.Step();
            each?.Invoke(f.Time);
            foreach (var c in f.Explosions.actives2)
                if (seen.Add(c)) arrivals.Add((f.Time, c, c.Transform.Position));
        }
        return arrivals;
    }

    [Fact]
    public void The_battle_premakes_ten_inactive_carriers_of_both_classes_and_ten_chests()
    {
        var f = new EnemyCarrierFixture(start: false);
        var pool = f.Explosions.Pool2;
        Assert.Equal(EnemyCarrierScene.CarrierPoolSize, pool.Count);
        Assert.Empty(f.Explosions.actives2);
        var hulls = new HashSet<Sprite>();
        foreach (var c in pool)
        {
            Assert.False(c.ActiveSelf);
            Assert.Equal("Enemy", c.Tag);
            hulls.Add(c.GetBehaviour<Enemy>()!.enemyc!.Sprite!);
        }
        // Compared as sets, so the order and the split between the two hulls do not matter, only
        // that both occur and no third one does.
        Assert.Equal(new HashSet<Sprite> { EnemyCarrierArt.HullA, EnemyCarrierArt.HullB }, hulls);
        Assert.Equal(EnemyCarrierScene.ChestPoolSize, f.Explosions.Pool3.Count);
        Assert.All(f.Explosions.Pool3, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void With_a_cap_of_2_and_none_out_carriers_arrive_10_s_and_20_s_after_the_start_on_the_fixed_points()
    {
        var f = new EnemyCarrierFixture(stopArrivals: false, start: false);
        f.Explosions.enemylv = 2;
        f.Step(60); // the start panel holds the clock, and with it the schedule
        Assert.Empty(f.Explosions.actives2);
        f.Start();

        var arrivals = Watch(f, 25.0);

        Assert.Equal(2, arrivals.Count);
        // The wait ends on the first frame at or past 10 s, so an arrival can be up to one frame
        // late; 1e-9 absorbs rounding in the summed clock.
        Assert.InRange(arrivals[0].Time - f.StartedAt, 10.0, 10.0 + Frame + 1e-9);
        Assert.InRange(arrivals[1].Time - arrivals[0].Time, 10.0 - 1e-9, 10.0 + Frame + 1e-9);
        Assert.Equal(2, f.Em.enemynum);
        var colours = new HashSet<Color>();
        foreach (var (_, carrier, at) in arrivals)
        {
            Assert.Contains(at.X, ExplosionSpawner.ArrivalCoordinates);
            Assert.Contains(at.Y, ExplosionSpawner.ArrivalCoordinates);
            Assert.Equal(0f, at.Z);
            var entry = EnemyIndicator2D.Instance!.enemies.Find(t => ReferenceEquals(t.target, carrier));
            Assert.NotNull(entry);
            Assert.Equal("敌人", entry!.enemyName);
            Assert.Equal(255, entry.indicatorColor.A);
            colours.Add(entry.indicatorColor);
        }
        // The set drops duplicates, so a count of 2 proves that the two indicators have different
        // colours.
        Assert.Equal(2, colours.Count);
        Assert.Equal(0, f.Loop.ExceptionCount);
    }

    [Fact]
    public void When_the_cap_is_raised_while_the_count_stands_at_the_old_cap_the_next_carrier_arrives_10_s_later()
    {
        var f = new EnemyCarrierFixture(stopArrivals: false, start: false);
        f.Explosions.enemylv = 1;
        f.Start();
        Assert.Single(Watch(f, 15.0));
        Assert.Empty(Watch(f, 5.0)); // at the cap: the schedule only looks, frame by frame

        f.Explosions.enemylv = 2;
        var raisedAt = f.Time;
        var arrivals = Watch(f, 12.0);

        Assert.Single(arrivals);
        // Two frames of slack here: one for the schedule to notice the raised cap, one for the 10
        // s wait to end. Time spent at the cap does not count towards the wait.
        Assert.InRange(arrivals[0].Time - raisedAt, 10.0, 10.0 + 2 * Frame);
    }

    [Fact]
    public void A_carrier_being_waited_for_still_arrives_if_the_count_reached_the_cap_during_the_wait()
    {
        var f = new EnemyCarrierFixture(stopArrivals: false, start: false);
        f.Explosions.enemylv = 2;
        f.Start();
        var first = Watch(f, 15.0);
        Assert.Single(first);

        var extra = f.Send(EnemyCarrierFixture.FarOut).Owner; // the count reaches the cap mid-wait
        Assert.Equal(2, f.Em.enemynum);
        // The first carrier came at 10 s and the extra one at 15 s, halfway through the second
        // wait. That wait still ends at 20 s and brings the third carrier; with 3 out against a
        // cap of 2, nothing more comes in the rest of the watch.
        var arrivals = Watch(f, 20.0);

        arrivals.RemoveAll(a => ReferenceEquals(a.Carrier, extra));
        Assert.Single(arrivals);
        Assert.InRange(arrivals[0].Time - first[0].Time, 10.0 - 1e-9, 10.0 + Frame + 1e-9);
        Assert.Equal(3, f.Explosions.actives2.Count);
    }

    [Fact]
    public void Sinking_a_carrier_under_the_cap_brings_a_replacement_10_s_later()
    {
        var f = new EnemyCarrierFixture(stopArrivals: false, start: false);
        f.Explosions.enemylv = 1;
        f.Start();
        var first = Watch(f, 11.0);
        Assert.Single(first);
        var e = first[0].Carrier.GetBehaviour<Enemy>()!;

        // Damage equal to the remaining health sinks the carrier at once. The reward is taken next
        // because the chooser holds the clock, and Watch would otherwise use up its frames.
        e.TakeDamage(e.health);
        f.TakeReward();
        var sunkAt = f.Time;
        var arrivals = Watch(f, 12.0);

        Assert.Single(arrivals);
        Assert.InRange(arrivals[0].Time - sunkAt, 10.0, 10.0 + 2 * Frame);
    }

    [Fact]
    public void Returning_a_carrier_the_pool_did_not_send_out_still_lowers_the_count_and_drops_its_indicator()
    {
        var f = new EnemyCarrierFixture();
        // Made straight from the prefab, so it never enters actives2, which is how a stray differs
        // from a carrier the pool sent out.
        var stray = f.Scene.Instantiate(EnemyCarrierScene.CarrierA, new Vector3(EnemyCarrierFixture.FarOut, 0f));
        EnemyIndicator2D.Instance!.AddEnemy(stray, "敌人");
        // Set by hand, as Instantiate does not go through the pool's count; the return must bring
        // it from 3 to 2.
        f.Em.enemynum = 3;
        var queued = f.Explosions.Pool2.Count;

        f.Explosions.ReturnEnemyToPool(stray);

        Assert.Equal(2, f.Em.enemynum);
        Assert.DoesNotContain(EnemyIndicator2D.Instance.enemies, t => ReferenceEquals(t.target, stray));
        Assert.True(stray.ActiveSelf);
        Assert.Equal(queued, f.Explosions.Pool2.Count);
    }

    [Fact]
    public void With_the_queue_empty_a_new_carrier_is_made_and_joins_the_queue_when_it_sinks()
    {
        var f = new EnemyCarrierFixture();
        var fleet = new List<Enemy>();
        // One more than the pool holds: the first ten sends drain the queue and the eleventh finds
        // it empty. The carriers stand 30 units apart.
        for (var i = 0; i < EnemyCarrierScene.CarrierPoolSize + 1; i++)
            fleet.Add(f.Send(EnemyCarrierFixture.FarOut + new Vector2(30f * i, 0f)));
        f.Step();
        Assert.Empty(f.Explosions.Pool2);
        Assert.Equal(11, f.Explosions.actives2.Count);
        var made = fleet[^1];
        Assert.True(made.Owner.ActiveSelf);
        Assert.Equal(EnemyCarrierScene.CarrierHealth, made.maxhealth); // threat level 0: no bonus
        Assert.InRange(made.hangmulv, 1, 4);

        made.TakeDamage(made.health);
        f.TakeReward();
        // The queue was empty before the sinking, so the single entry at its head can only be the
        // carrier that was made on demand.
        Assert.Single(f.Explosions.Pool2);
        Assert.Same(made.Owner, f.Explosions.Pool2.Peek());
    }
}
