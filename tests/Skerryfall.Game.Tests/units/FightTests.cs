using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.Units;

/// <summary>Both sides' units launched near each other fight it out: losses on both sides, pay only for the enemy's.</summary>
public class FightTests
{
    private sealed record Side(List<SceneObject> Aircraft, List<SceneObject> Escorts)
    {
        public int AircraftLost => Aircraft.Count(o => !o.ActiveSelf);
        public int EscortsLost => Escorts.Count(o => !o.ActiveSelf);
    }

    /// <summary>Launches units of one side around a point from the real pools, every aircraft type among them.</summary>
    private static Side Launch(EnemyBorn born, Scene scene, bool player, Vector2 around, int aircraft, int escorts, float heading)
    {
        var side = new Side(new List<SceneObject>(), new List<SceneObject>());
        for (var i = 0; i < aircraft; i++)
        {
            var at = Point(scene, around + Angles.Direction(360f * i / aircraft) * 6f, heading);
            if (player) born.Spawngameobject3(at); else born.Spawngameobject(at);
            side.Aircraft.Add((player ? born.actives3 : born.actives)[^1]);
        }
        for (var i = 0; i < escorts; i++)
        {
            var at = Point(scene, around + new Vector2(-6f + 12f * i / Math.Max(1, escorts - 1), 0f), heading);
            if (player) born.Spawngameobject4(at); else born.Spawngameobject2(at);
            side.Escorts.Add((player ? born.actives4 : born.actives2)[^1]);
        }
        return side;
    }

    private static SceneObject Point(Scene scene, Vector2 p, float rotation)
    {
        var o = scene.CreateObject("LaunchPoint");
        o.Transform.Position = new Vector3(p.X, p.Y, 0f);
        o.Transform.Rotation = rotation;
        return o;
    }

    [Fact]
    public void A_fight_near_the_carriers_sinks_and_downs_units_of_both_sides_and_pays_only_for_the_enemys()
    {
        var u = new UnitsFixture(aircraftType: -1, units: 40); // every aircraft type in the pools, as in a battle
        var born = u.Born;
        var scene = u.Scene;
        u.Marker(CombatTags.Player, 0f, 0f).Solid(Scenes.EnemyCarrierScene.CarrierRadius);
        u.Marker(CombatTags.Enemy, 0f, 45f, 180f).Solid(Scenes.EnemyCarrierScene.CarrierRadius);
        u.Pm.wuziLv = 2;
        u.Step();
        var supplies = u.Pm.wuzinum;

        var mine = Launch(born, scene, player: true, new Vector2(0f, 6f), aircraft: 20, escorts: 6, heading: 0f);
        var theirs = Launch(born, scene, player: false, new Vector2(0f, 18f), aircraft: 20, escorts: 6, heading: 180f);
        u.Run(60);

        // Losses on both sides.
        Assert.True(mine.AircraftLost + mine.EscortsLost > 0, "the player side lost nothing");
        Assert.True(theirs.AircraftLost + theirs.EscortsLost > 0, "the enemy side lost nothing");
        // Each enemy loss is counted once and paid at 80 + enemy level 0 + salvage level 2; the player's are free.
        Assert.Equal(theirs.AircraftLost, u.Pm.diji);
        Assert.Equal(theirs.EscortsLost, u.Pm.huweijian);
        Assert.Equal(supplies + 82 * (theirs.AircraftLost + theirs.EscortsLost), u.Pm.wuzinum);
        // The live counts follow the losses.
        Assert.Equal(theirs.Aircraft.Count - theirs.AircraftLost, u.F.Em.feijinum);
        Assert.Equal(theirs.Escorts.Count - theirs.EscortsLost, u.F.Em.huweijiannum);
        Assert.Equal(mine.Escorts.Count - mine.EscortsLost, u.Pm.huweijiannum);
        Assert.Equal(0, u.F.Loop.ExceptionCount);
    }
}
