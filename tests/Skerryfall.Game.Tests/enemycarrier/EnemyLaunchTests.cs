using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.EnemyCarrier;

/// <summary>The opening wave, and the aircraft and escort launches held to caps that all carriers share.</summary>
public class EnemyLaunchTests
{
    /// <summary>A count so high that no cap lets a carrier launch against it.</summary>
    private const int Crowded = 100000;

    /// <summary>Enemy aircraft launched so far: those out plus those shot down (the only way back to the pool).</summary>
    private static int Launched(EnemyCarrierFixture f) => f.Em.feijinum + f.Pm.diji;

    [Fact]
    public void A_carrier_launches_29_aircraft_in_its_opening_wave_on_its_first_use_and_28_when_reused()
    {
        var f = new EnemyCarrierFixture();
        f.Em.feijinum = Crowded; // the capped launches stay quiet: every launch counted is the wave's
        var before = Launched(f);
        var e = f.SendAndStart(EnemyCarrierFixture.FarOut);
        f.Run(6.5);
        Assert.Equal(29, Launched(f) - before);
        f.Run(2.0);
        Assert.Equal(29, Launched(f) - before); // and then no more

        f.Explosions.ReturnEnemyToPool(e.Owner);
        f.PutFirst(e.Owner);
        before = Launched(f);
        Assert.Same(e, f.SendAndStart(EnemyCarrierFixture.FarOut));
        f.Run(6.5);
        Assert.Equal(28, Launched(f) - before);
    }

    [Fact]
    public void The_opening_wave_launches_0_2_s_apart_from_the_flight_deck_launch_point()
    {
        var f = new EnemyCarrierFixture();
        f.Em.feijinum = Crowded;
        f.Send(EnemyCarrierFixture.FarOut, rotation: 90f);
        var times = new List<double>();
        var last = Launched(f);
        var start = last;
        for (var i = 0; i < 60; i++)
        {
            f.Step();
            if (i == 0)
            {
                // Both runs of the first frame launched: the start-up's first and the redeployment's first.
                Assert.Equal(start + 2, Launched(f));
                // Launched before the carrier's first move: from the forward deck of a hull heading left.
                var launched = f.Born.actives[^1];
                var deck = EnemyCarrierFixture.FarOut + Angles.Rotate(EnemyCarrierScene.AircraftLaunchPoint, 90f);
                Assert.True(Vector2.Distance(deck, launched.Transform.Position2) < 1e-3f, $"launched at {launched.Transform.Position2}");
                Assert.Equal(90f, launched.Transform.Rotation, 3);
            }
            while (last < Launched(f)) { times.Add(f.Time); last++; }
        }
        Assert.Equal(2 + 4, times.Count); // then one each 0.2 s of the next second
        for (var i = 2; i < times.Count; i++) Assert.Equal(0.2, times[i] - times[i - 1], 1);
    }

    [Theory]
    [InlineData(1, 5, 0, 8)]   // one carrier out: 1 × (5 + 3)
    [InlineData(2, 5, 1, 16)]  // two out: the carrier at level 5 goes on to 2 × 8 after the other stops at 2 × 4
    [InlineData(2, 1, 1, 8)]
    [InlineData(2, 2, 6, 18)]
    public void Aircraft_launches_stop_at_carriers_out_times_the_carriers_own_level_plus_3(int carriers, int lvA, int lvB, int count)
    {
        var f = new EnemyCarrierFixture();
        f.Em.feijinum = Crowded;
        var fleet = new List<Enemy>();
        for (var i = 0; i < carriers; i++) fleet.Add(f.SendAndStart(EnemyCarrierFixture.FarOut + new Vector2(50f * i, 0f)));
        f.Run(6.5); // the opening waves are over
        fleet[0].feijinumLv = lvA;
        if (carriers > 1) fleet[1].feijinumLv = lvB;

        // As if every aircraft out had been shot down. Those still out may yet be, which lowers the count below
        // zero; the launches then fill it up to the cap all the same, and never beyond.
        f.Em.feijinum = 0;
        var most = int.MinValue;
        for (var i = 0; i < 60 * 5; i++)
        {
            f.Step();
            most = Math.Max(most, f.Em.feijinum);
        }
        Assert.Equal(count, most);
    }

    [Theory]
    [InlineData(1, 3, 0, 5)]   // 1 × (3 + 2)
    [InlineData(2, 3, 1, 10)]  // 2 × 5 after the other stops at 2 × 3
    [InlineData(2, 1, 1, 6)]
    public void Escort_launches_stop_at_carriers_out_times_the_carriers_own_level_plus_2_one_a_second(int carriers, int lvA, int lvB, int count)
    {
        var f = new EnemyCarrierFixture();
        f.Em.huweijiannum = Crowded;
        f.Em.feijinum = Crowded;
        var fleet = new List<Enemy>();
        for (var i = 0; i < carriers; i++) fleet.Add(f.SendAndStart(EnemyCarrierFixture.FarOut + new Vector2(50f * i, 0f)));
        fleet[0].huweijiannumLv = lvA;
        if (carriers > 1) fleet[1].huweijiannumLv = lvB;

        f.Em.huweijiannum = 0;
        var t0 = f.Time;
        var first = -1.0;
        var most = int.MinValue;
        for (var i = 0; i < 60 * 11; i++)
        {
            f.Step();
            if (first < 0 && f.Em.huweijiannum > 0) first = f.Time - t0;
            most = Math.Max(most, f.Em.huweijiannum);
        }
        Assert.Equal(count, most);
        Assert.InRange(first, 0.0, 1.0 / 60 + 1e-9); // the first launch follows at once; the rest one a second
    }
}
