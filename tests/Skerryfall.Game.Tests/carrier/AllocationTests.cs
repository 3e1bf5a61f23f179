using System.Numerics;
using Skerryfall.Game.Battle;
using Skerryfall.Tests;

namespace Skerryfall.Game.Tests.Carrier;

/// <summary>Once warm, the carrier and its support abilities make no garbage frame after frame (a count, not a timing).</summary>
public class AllocationTests
{
    [Fact]
    public void Orbiting_firing_volleys_barrages_a_boost_and_zooming_allocate_nothing_per_frame_once_warm()
    {
        // A small homing-missile pool, so that each of its missiles has flown once before the window (a first
        // flight sets an object up).
        var f = new CarrierFixture(Hulls.Heavy | Hulls.Super, profile: CarrierFixture.NoReinforcements,
            configure: scene => scene.FindBehaviour<Spawning.BulletSpawner>()!.GZddpoolSize = 40);
        f.Place(Vector2.Zero, 0f);
        f.Target(CombatTags.Enemy, new Vector2(0f, 12f));
        // Warm: every routine, pool, contact list and label has met its busiest moment once.
        f.Run(20.0);
        f.Tap("huolizhiyuanButton");
        f.Run(5.5);
        f.Pm.FuHuo(); // the revival barrage: the same volleys, again and again, with no cool-down
        f.Run(5.5);
        f.Pm.FuHuo();
        f.Tap("jiasuButton");
        f.Run(1.0);
        Assert.True(f.Player.isEnemy);

        var bytes = AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                if (i % 30 == 0) f.Loop.Input.WheelDelta = i % 60 == 0 ? 1f : -1f;
                f.Step();
            }
        });
        Assert.True(f.Pm.addspeed && f.Pm.hlzy, "the boost and the cool-down run through the window");
        Assert.True(f.Bullets.activeBullects3.Count > 100, "the barrage runs through the window");
        Assert.Equal(0, bytes);
    }
}
