using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>A fire-support missile at 60 units per second never passes through a small aircraft between two physics steps.</summary>
public class FastMissileContactTests
{
    /// <summary>Notes where the missile is at every physics step.</summary>
    private sealed class StepRecorder : Behaviour
    {
        public SceneObject? Watched;
        public readonly List<Vector2> At = new();
        protected override void OnPhysicsStep()
        {
            if (Watched is { ActiveInHierarchy: true }) At.Add(Watched.Transform.Position2);
        }
    }

    [Fact]
    public void A_60_unit_missile_hits_a_0_3_radius_aircraft_wherever_it_sits_on_the_line()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        f.Pm.huoli = true; // fire support: the player's straight missiles fly at 60
        var recorder = f.Scene.CreateObject("Recorder").AddBehaviour<StepRecorder>();
        var touch = CombatScene.AircraftRadius[0] + CombatScene.MissileRadius;
        Assert.Equal(0.3f, CombatScene.AircraftRadius[0]);
        var missedByPointChecks = 0;

        for (var k = 0; k < 24; k++)
        {
            var y = 3f + k * 0.05f;
            var aircraft = f.Scene.Instantiate(CombatScene.AircraftTemplate(0, playerSide: false), new Vector3(0f, y, 0f));
            var probe = aircraft.AddBehaviour<DamageProbe>();
            f.Step(); // the aircraft settles into the contact world before the shot
            f.Bullets.SpawnBullect3(f.Point(0f, 0f));
            var missile = f.Bullets.activeBullects3[^1];
            recorder.Watched = missile;
            recorder.At.Clear();

            f.Run(0.25);

            Assert.True(probe.Hits.Count == 1, $"the missile passed through the aircraft at y = {y}");
            Assert.False(missile.ActiveSelf);
            var sampledNear = recorder.At.Exists(p => Vector2.Distance(p, new Vector2(0f, y)) <= touch);
            if (!sampledNear) missedByPointChecks++;
            aircraft.SetActive(false);
            f.Run(0.4); // the explosion clears
        }

        Assert.Equal(60f, f.Bullets.BullectPool3.Peek().GetBehaviour<Projectiles.DaoDanBullect>()!.movespeed);
        // Without the swept test some of these would have been missed: the missile jumps past them between steps.
        Assert.True(missedByPointChecks > 0, "the spacing never left a gap; the test shows nothing");
    }
}
