/*
 * Checks chests from two sides: the pool that puts them out and takes them back, and the
 * BaoXiangDrop rule that decides when and where one appears. The pool tests run with the rule
 * disabled, so the chests they count are their own. Most rule tests start from Sea, which points
 * the rule at a motionless object with its own tag, so distance and bearing can be measured
 * without the real carrier sailing on or picking the chest up. The last test goes back to the real
 * carrier to check the default tag.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Tests.EnemyCarrier;

/// <summary>The chest pool, and the rule that drops chests ahead of the player carrier now and then.</summary>
public class ChestTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>The tag of a still stand-in for the player carrier, far from the real one, that the chest rule serves.</summary>
    private const string Sailor = "ChestTestPlayer";

    [Fact]
    public void A_chest_is_put_out_at_the_spawn_point_and_goes_back_to_the_tail_of_the_queue_once()
    {
        var f = new EnemyCarrierFixture();
        var x = f.Explosions;
        var queued = x.Pool3.Count;

        x.SpawnBaoXiang(f.Point(12f, -7f, 40f));
        var chest = x.actives3[^1];
        Assert.True(chest.ActiveSelf);
        Assert.Equal(CombatTags.BaoXiang, chest.Tag);
        Assert.Equal(new Vector3(12f, -7f, 0f), chest.Transform.Position);
        Assert.Equal(40f, chest.Transform.Rotation);
        Assert.Equal(queued - 1, x.Pool3.Count);

        x.ReturnBaoXiangToPool(chest);
        Assert.False(chest.ActiveSelf);
        Assert.Empty(x.actives3);
        // A queue copies to an array from head to tail, so the last element is the one most
        // recently returned.
        Assert.Same(chest, x.Pool3.ToArray()[^1]);
        // The second return must change nothing: queued twice, the same chest could be handed out
        // for two places at once.
        x.ReturnBaoXiangToPool(chest);
        Assert.Equal(queued, x.Pool3.Count);
    }

    [Fact]
    public void A_chest_the_pool_did_not_put_out_stays_where_it_is_when_returned()
    {
        var f = new EnemyCarrierFixture();
        var placed = f.Scene.Instantiate(EnemyCarrierScene.Chest, new Vector3(3f, 4f, 0f));
        var queued = f.Explosions.Pool3.Count;

        f.Explosions.ReturnBaoXiangToPool(placed);

        Assert.True(placed.ActiveSelf);
        Assert.Equal(new Vector3(3f, 4f, 0f), placed.Transform.Position);
        Assert.Equal(queued, f.Explosions.Pool3.Count);
    }

    [Fact]
    public void With_the_queue_empty_a_new_chest_is_made_and_joins_the_queue_when_returned()
    {
        var f = new EnemyCarrierFixture();
        var x = f.Explosions;
        var point = f.Point(0f, 0f);
        // One chest beyond the pool size, so the last has to be made on demand; all of them are
        // queued afterwards, leaving the pool one larger.
        for (var i = 0; i < EnemyCarrierScene.ChestPoolSize + 1; i++) x.SpawnBaoXiang(point);
        Assert.Empty(x.Pool3);
        while (x.actives3.Count > 0) x.ReturnBaoXiangToPool(x.actives3[0]);
        Assert.Equal(EnemyCarrierScene.ChestPoolSize + 1, x.Pool3.Count);
    }

    /// <summary>A battle whose chest rule serves a still stand-in far from the real carrier, heading 120 degrees.</summary>
    private static (EnemyCarrierFixture F, BaoXiangDrop Drop, SceneObject Sailor) Sea()
    {
        var f = new EnemyCarrierFixture(chests: true);
        var drop = f.Scene.FindBehaviour<BaoXiangDrop>()!;
        // Switched during the first second of the battle, long before the first chest is due at 45
        // s, so no chest is placed for the real carrier.
        drop.PlayerTag = Sailor;
        var sailor = f.Target(new Vector2(1000f, 1000f), rotation: 120f, tag: Sailor);
        return (f, drop, sailor);
    }

    private static void RunTo(EnemyCarrierFixture f, double time) => f.RunTo(time);

    [Fact]
    public void The_first_chest_comes_45_s_into_the_battle_6_to_10_units_ahead_of_the_carrier_and_the_next_a_minute_later()
    {
        var (f, _, sailor) = Sea();
        var x = f.Explosions;
        // 0.05 s is three frames short of the due time, close enough to catch a chest that comes
        // early.
        RunTo(f, f.StartedAt + EnemyCarrierScene.ChestFirstDelay - 0.05);
        Assert.Empty(x.actives3);

        RunTo(f, f.StartedAt + EnemyCarrierScene.ChestFirstDelay + Frame);
        var chest = Assert.Single(x.actives3);
        var to = chest.Transform.Position2 - sailor.Transform.Position2;
        Assert.InRange(to.Length(), EnemyCarrierScene.ChestNear, EnemyCarrierScene.ChestFar);
        var off = Angles.DeltaAngle(sailor.Transform.Rotation, Angles.FromDirection(to));
        // The offset is signed, since a chest may lie to either side of the heading, so its size
        // is what is checked. With the heading at 120 degrees, a chest in direction 130 is 10 off.
        // The 0.01 covers float rounding in the angle.
        Assert.InRange(MathF.Abs(off), 0f, EnemyCarrierScene.ChestSpread + 0.01f);

        RunTo(f, f.StartedAt + EnemyCarrierScene.ChestFirstDelay + EnemyCarrierScene.ChestInterval - 0.05);
        Assert.Single(x.actives3);
        RunTo(f, f.StartedAt + EnemyCarrierScene.ChestFirstDelay + EnemyCarrierScene.ChestInterval + 2 * Frame);
        Assert.Equal(2, x.actives3.Count);
        Assert.NotEqual(x.actives3[0].Transform.Position, x.actives3[1].Transform.Position);
    }

    [Fact]
    public void No_more_than_two_chests_are_out_and_a_chest_picked_up_makes_room_for_the_next()
    {
        var (f, drop, _) = Sea();
        var x = f.Explosions;
        drop.interval = 2f; // the rule's count, at a quicker pace
        RunTo(f, drop.NextDrop + Frame);
        Assert.Single(x.actives3);
        f.Run(2.0 * 3 + 0.1); // three more dues: one fills the allowance, two find it full
        Assert.Equal(2, x.actives3.Count);

        x.ReturnBaoXiangToPool(x.actives3[0]); // as the carrier does on touching it
        Assert.Single(x.actives3);
        // The place freed is not filled at once but at the next due time, which is read from the
        // rule here because it moves on as the battle runs.
        RunTo(f, drop.NextDrop + Frame);
        Assert.Equal(2, x.actives3.Count);
    }

    [Theory]
    [InlineData(39.9f, true)]
    [InlineData(40.1f, false)]
    public void A_chest_left_more_than_40_units_behind_goes_back_to_the_pool(float distance, bool stays)
    {
        var (f, drop, sailor) = Sea();
        var x = f.Explosions;
        RunTo(f, drop.NextDrop + Frame);
        var chest = Assert.Single(x.actives3);

        // The carrier is moved rather than the chest, to a point straight below it. The two
        // distances sit 0.1 on either side of the 40 unit limit, and the next chest is far from
        // due, so a new one cannot hide the return.
        sailor.Transform.Position = chest.Transform.Position + new Vector3(0f, -distance, 0f);
        f.Step();

        Assert.Equal(stays, chest.ActiveSelf);
        Assert.Equal(stays ? 1 : 0, x.actives3.Count);
    }

    [Fact]
    public void No_chest_is_dropped_while_the_player_carrier_is_sunk_and_the_due_one_follows_the_revival()
    {
        var (f, drop, _) = Sea();
        var x = f.Explosions;
        // Kept from before the sinking, so that the run below goes 5 s past the moment the chest
        // should have come.
        var due = drop.NextDrop;
        RunTo(f, due - 1.0);
        f.Pm.isDefeat = true;
        RunTo(f, due + 5.0);
        Assert.Empty(x.actives3);

        f.Pm.FuHuo();
        f.Step();
        // One frame after the revival is enough: the missed chest stays due and does not wait for
        // another interval.
        Assert.Single(x.actives3);
    }

    [Fact]
    public void The_chest_rule_serves_the_battles_own_carrier()
    {
        var f = new EnemyCarrierFixture(chests: true);
        var drop = f.Scene.FindBehaviour<BaoXiangDrop>()!;
        Assert.Equal(CombatTags.Player, drop.PlayerTag);
        var carrier = f.Scene.FindWithTag(CombatTags.Player)!;
        var chests = 0;
        var end = drop.NextDrop + Frame;
        var frames = (int)((end - f.Time) * 60.0) + 120;
        // Stops at the first frame with a chest out, because the real carrier keeps sailing and
        // touching the chest would stop the clock.
        while (f.Time < end && chests == 0)
        {
            Assert.True(frames-- > 0, "the clock stood still");
            f.Step();
            chests = f.Explosions.actives3.Count;
            if (chests == 0) continue;
            var d = Vector2.Distance(f.Explosions.actives3[0].Transform.Position2, carrier.Transform.Position2);
            // Half a unit of slack each way leaves room for the carrier to move between the drop
            // and this measurement.
            Assert.InRange(d, EnemyCarrierScene.ChestNear - 0.5f, EnemyCarrierScene.ChestFar + 0.5f);
        }
        // Also fails when the loop ran out of time without a chest, in which case the distance was
        // never checked.
        Assert.Equal(1, chests);
    }
}
