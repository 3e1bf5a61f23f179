/*
 * Builds a fresh battle for each case, puts one tagged object near the carrier or sends it damage,
 * runs some frames and checks what changed. The carrier's hit points are read from the battle
 * manager (`f.Pm`), while its target, burst count and sprites are read from `f.Player`. Sound
 * plays are running totals and the explosion pool may already hold active objects, so a test takes
 * its baseline just before the event and compares with it afterwards. Tests that need a quiet sea
 * pass `NoReinforcements`, which keeps aircraft and escorts from adding hits of their own.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Tests.Carrier;

/// <summary>What the carrier does on touching things, how it takes damage, and its sinking.</summary>
public class ContactAndDamageTests
{
    /// <summary>Ramming costs an enemy carrier or escort a twentieth of the player carrier's maximum; nothing else is rammed.</summary>
    [Theory]
    [InlineData(CombatTags.Enemy, true)]
    [InlineData(CombatTags.EnemyHuWeiJian, true)]
    [InlineData(CombatTags.EnemyFeiJi, false)]
    [InlineData(CombatTags.PlayerHuWeiJian, false)]
    [InlineData(CombatTags.Untagged, false)]
    public void Ramming_deals_a_twentieth_of_the_carriers_maximum_to_enemy_ships_only(string tag, bool rammed)
    {
        var f = new CarrierFixture(Hulls.Fleet, profile: s =>
        {
            CarrierFixture.NoReinforcements(s);
            // Held at 0 because the test relies on an exact maximum: 40000 / 20 gives the 2000
            // looked for below.
            s.SetInt("hujialv", 0);
        });
        Assert.Equal(40000, f.Pm.maxhealth);
        // With radius 1 at 6 units, the probe's near edge lies 5 units from the carrier's centre.
        var probe = f.Probe(tag, f.Carrier.Transform.Position2 + new Vector2(0f, 6f), radius: 1f);
        f.Run(0.7);
        // Counting only hits of exactly 2000 keeps other damage, such as gunfire, out of the
        // result. Expecting one hit, not several, also shows that lasting contact does not ram
        // again within the 0.7 s.
        Assert.Equal(rammed ? 1 : 0, probe.Hits.Count(h => h == 2000));
        // Ramming costs the carrier itself nothing: only the enemy carrier's own contact rule hurts it.
        Assert.Equal(f.Pm.maxhealth, f.Pm.health);
    }

    [Fact]
    public void The_ram_explosion_is_shown_where_the_carrier_is()
    {
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements);
        var explosions = ExplosionSpawner.Instance!;
        f.Probe(CombatTags.Enemy, f.Carrier.Transform.Position2 + new Vector2(0f, 5f), radius: 1f);
        // A copy, since the pool's active list changes while frames run. Explosions already
        // showing must not pass for the ram's.
        var before = new HashSet<SceneObject>(explosions.actives);
        Vector2? at = null;
        var carrierAt = Vector2.Zero;
        for (var i = 0; i < 30 && at == null; i++)
        {
            f.Step();
            // Both positions are taken in the same frame. Reading the carrier's after the loop's
            // later frames would add its own travel to the distance.
            foreach (var e in explosions.actives)
                if (!before.Contains(e)) { at = e.Transform.Position2; carrierAt = f.Carrier.Transform.Position2; }
        }
        Assert.NotNull(at);
        Assert.True(Vector2.Distance(at!.Value, carrierAt) < 0.2f);
    }

    /// <summary>A missile striking the hull (solid, or a trigger as the missile templates make them) is heard.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missile_touching_the_carrier_sounds_an_explosion(bool trigger)
    {
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements);
        // With the other sources silenced, each play counted below comes from the carrier itself.
        f.QuietButCarrier();
        f.Run(0.2);
        var plays = f.Plays;
        var obj = f.Scene.CreateObject("Missile", CombatTags.DaoDan);
        obj.Transform.Position = new Vector3(f.Carrier.Transform.Position2 + new Vector2(0f, 2.5f), 0f);
        // The object has only a tag and a collider, with no missile behaviour, so the contact
        // alone must cause the sound. The unchanged hit points at the end show that touching a
        // missile costs nothing by itself.
        var c = obj.AddBehaviour<Engine.Physics.CircleCollider>();
        c.Radius = 0.3f;
        c.IsTrigger = trigger;
        f.Run(0.2);
        Assert.Equal(1, f.Plays - plays);
        Assert.Equal(f.Pm.maxhealth, f.Pm.health);
    }

    [Fact]
    public void Damage_lowers_the_battle_managers_hit_points_and_flashes_every_hull_back_to_white()
    {
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements);
        var pm = f.Pm;
        var hulls = f.Player.HullSprites;
        // Takes effect within the call: the loss and the tint are checked before any frame runs,
        // and only the return to white needs game time.
        f.Carrier.SendTakeDamage(1234);
        Assert.Equal(pm.maxhealth - 1234, pm.health);
        Assert.All(hulls, h => Assert.Equal(CombatCarrier.FlashTint, h.Color));
        f.Run(0.3);
        Assert.All(hulls, h => Assert.Equal(Color.White, h.Color));
    }

    [Fact]
    public void Sinking_halts_the_battle_stops_the_wake_and_ignores_further_damage_until_a_revival()
    {
        var f = new CarrierFixture(Hulls.Fleet, profile: CarrierFixture.NoReinforcements);
        var pm = f.Pm;
        var p = f.Player;
        // About 11.3 units away (8 by 8) and with a million points, so it outlasts the gunfire and
        // is still there to be hunted when the carrier sinks.
        var enemy = f.Target(CombatTags.Enemy, f.Carrier.Transform.Position2 + new Vector2(8f, 8f));
        f.Run(1.0);
        Assert.True(p.isEnemy);

        // Damage equal to the remaining points leaves exactly 0, which already counts as sunk. The
        // flag, the bursts and the wake change at once; the defeat panel is checked a frame later.
        f.Carrier.SendTakeDamage(pm.health);
        Assert.True(pm.isDefeat);
        Assert.Equal(CombatCarrier.DeathBurst, p.explosinnum);
        Assert.All(p.HuangMuHaiLang, w => Assert.False(w!.ActiveSelf));
        f.Step();
        Assert.True(f.Shown("isDefeatUI"));

        // Sunk: it stands still, its mounts hold fire, damage is ignored, and the clock runs on.
        var at = f.Carrier.Transform.Position;
        var heading = f.Carrier.Transform.Rotation;
        // Bullets already in flight are left out by the counter, so 0 below means that no mount
        // fired after the sinking.
        var bullets = f.Count(ProjectilePool.PlayerBullet);
        var t = f.Time;
        f.Carrier.SendTakeDamage(500);
        f.Run(2.0);
        // Proves that the clock kept running; otherwise the unchanged position and the silent guns
        // would prove nothing.
        Assert.True(f.Time > t + 1.9);
        Assert.Equal(at, f.Carrier.Transform.Position);
        Assert.Equal(heading, f.Carrier.Transform.Rotation);
        Assert.Equal(0, bullets.Count);
        // The 500 sent after sinking must leave the points at 0, not at -500.
        Assert.Equal(0, pm.health);

        pm.FuHuo();
        f.Run(0.5);
        Assert.False(pm.isDefeat);
        Assert.Equal(pm.maxhealth, pm.health);
        // Movement resumes without further input: half a second after the revival the carrier has
        // left the spot where it sank.
        Assert.NotEqual(at, f.Carrier.Transform.Position);
        // The wake stays out after a revival.
        Assert.All(p.HuangMuHaiLang, w => Assert.False(w!.ActiveSelf));
        _ = enemy;
    }

    [Fact]
    public void The_carrier_monitor_sets_bursts_from_its_hit_points_and_shows_them_below_half()
    {
        var f = new CarrierFixture(profile: s =>
        {
            CarrierFixture.NoReinforcements(s);
            s.SetInt("hujialv", 0);
            s.SetInt("weixiujiasulv", -10000); // repair too slow to count
        });
        var pm = f.Pm;
        Assert.Equal(30000, pm.maxhealth);
        // Written straight to the field, so no damage call announces the loss and the monitor has
        // to notice it by itself within the 3.5 s. 2500 is a twelfth of 30000, well below half.
        pm.health = 2500;
        f.Run(3.5);
        Assert.Equal(8, f.Player.explosinnum);
        Assert.True(f.Scene.FindIncludingInactive(CombatCarrier.TempPointName) != null, "no explosion was shown on the hull");
    }

    [Fact]
    public void Every_gun_shot_of_the_carriers_mounts_plays_the_gun_sound_on_the_carrier()
    {
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements);
        f.QuietButCarrier();
        var plays = f.Plays;
        // Calls the shot handler directly with no frame between, so nothing else can play and two
        // calls must give exactly two sounds.
        f.Player.Attack();
        f.Player.Attack();
        Assert.Equal(2, f.Plays - plays);
        Assert.Same(Art.Sounds.Gun, f.Player.attackClip);
    }

    [Fact]
    public void The_battle_scene_has_one_player_carrier_and_its_chests_and_enemies_are_what_it_hunts()
    {
        // Reinforcements are left on here, so the single player tag must hold with friendly
        // aircraft and escorts allowed to join.
        var f = new CarrierFixture();
        var players = new List<SceneObject>();
        f.Scene.FindAllWithTag(CombatTags.Player, players);
        Assert.Single(players);
        Assert.Same(f.Carrier, players[0]);
        Assert.Equal(CombatTags.BaoXiang, f.Player.BaoXiangTag);
        Assert.Equal(CombatTags.Enemy, f.Player.AttackTag);
        Assert.Equal(CarrierScene.CarrierAttack2Tag, f.Player.Attack2Tag);
        Assert.Null(f.Scene.FindIncludingInactive("CarrierStandIn"));
        Assert.Equal(0, f.Loop.ExceptionCount);
    }
}
