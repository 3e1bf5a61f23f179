using System.Collections.Immutable;
using System.Numerics;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Art;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Projectiles;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Scenes;

/// <summary>
/// The combat part of the battle scene: the explosion, unit and projectile spawners with their templates, the
/// enemy level holder and the two formation-slot managers, with every speed, damage, size and pool value they take.
/// </summary>
public static class CombatScene
{
    // ---- pools ----

    public const int ExplosionPoolSize = 500;
    public const float ExplosionDuration = 0.3f;
    public const int UnitPoolSize = 100;
    public const int ProjectilePoolSize = 200;

    /// <summary>The enemy threat level a battle begins at.</summary>
    public const int ThreatLevelAtStart = 0;

    // ---- projectiles ----

    public const float BulletSpeed = 15f;
    public const int BulletDamage = 2;

    /// <summary>Stored speed of the straight missile; it flies at 30 (60 in fire support) whatever this says.</summary>
    public const float MissileSpeedSetting = 15f;
    public const int MissileDamage = 2;

    public const float HomingSpeed = 20f;
    public const int HomingDamage = 100;

    /// <summary>The player's homing missiles chase enemy carriers.</summary>
    public const string PlayerHomingTarget = CombatTags.Enemy;

    /// <summary>The enemy's homing missiles chase the player carrier.</summary>
    public const string EnemyHomingTarget = CombatTags.Player;

    /// <summary>Enemy missiles carry the missile tag, so the player carrier hears them strike.</summary>
    public const string EnemyMissileTag = CombatTags.DaoDan;

    public static readonly Vector2 BulletSize = new(0.1f, 0.5f);
    public const float BulletRadius = 0.08f;
    public static readonly Vector2 MissileSize = new(0.2f, 0.72f);
    public const float MissileRadius = 0.14f;
    public static readonly Vector2 HomingSize = new(0.22f, 0.8f);
    public const float HomingRadius = 0.15f;

    // ---- explosions and the destructible target ----

    public const float ExplosionSize = 1.6f;
    public const int TargetPoints = 500;
    public static readonly Vector2 TargetSize = new(1.2f, 1.2f);
    public const float TargetRadius = 0.6f;

    // ---- units ----

    /// <summary>Aircraft types in the order of the chance levels: reconnaissance, interceptor, fighter, anti-ship, bomber.</summary>
    public static readonly ImmutableArray<string> AircraftNames = ["ZhenChaJi", "JianJiJi", "ZhanDouJi", "FanJianJi", "HongZhaJi"];

    /// <summary>Drawn size (square) of each aircraft type, in world units.</summary>
    public static readonly ImmutableArray<float> AircraftSize = [0.75f, 0.75f, 0.8f, 0.9f, 1.1f];

    /// <summary>Collider radius of each aircraft type: the body and the inner wings.</summary>
    public static readonly ImmutableArray<float> AircraftRadius = [0.3f, 0.3f, 0.3f, 0.35f, 0.45f];

    public static readonly Vector2 EscortSize = new(0.9f, 3f);
    public const float EscortRadius = 1f;

    /// <summary>The enemy carrier's hull sprite, the one its damage flash tints.</summary>
    public const string EnemyHullName = "enemyc";

    // The tag values of the unit templates. Enemy aircraft and escorts keep their classes' defaults: they hunt the
    // player carrier and keep with the enemy carrier.

    /// <summary>
    /// Priority targets of the player's aircraft, by type: the reconnaissance aircraft, interceptors and fighters go
    /// for the enemy's aircraft first, the anti-ship aircraft and bombers for its carriers.
    /// </summary>
    public static readonly ImmutableArray<string> PlayerAircraftAttack2Tag =
        [CombatTags.EnemyFeiJi, CombatTags.EnemyFeiJi, CombatTags.EnemyFeiJi, CombatTags.Enemy, CombatTags.Enemy];

    /// <summary>Ordinary targets of the player's aircraft, by type, taken only while no priority target is out.</summary>
    public static readonly ImmutableArray<string> PlayerAircraftAttackTag =
        [CombatTags.Enemy, CombatTags.Enemy, CombatTags.Enemy, CombatTags.EnemyHuWeiJian, CombatTags.EnemyHuWeiJian];

    /// <summary>The player's aircraft and escorts follow and stay near the player carrier.</summary>
    public const string PlayerUnitsFriendlyTag = CombatTags.Player;

    /// <summary>The ship a player escort keeps clear of besides its carrier (it rams it on touching first).</summary>
    public const string PlayerEscortAttackTag = CombatTags.Enemy;

    // ---- draw layers ----

    public const int WakeLayer = 9;
    public const int ShipLayer = 10;
    public const int ShadowLayer = 15;
    public const int AircraftLayer = 20;
    public const int ProjectileLayer = 25;
    public const int ExplosionLayer = 30;

    /// <summary>The effects' first layer: sinking hulls keep their own, the rest sit about the explosions.</summary>
    public const int EffectLayer = 28;

    /// <summary>The smoke trails of each side's missiles: pale blue for the player's, red for the enemy's.</summary>
    public static readonly Color PlayerTrail = new(150, 205, 255, 170);
    public static readonly Color EnemyTrail = new(255, 110, 90, 170);

    /// <summary>Adds the spawners, the enemy level holder and the slot managers, wired to their templates.</summary>
    public static void AddTo(Scene scene)
    {
        CombatContacts.Declare(scene.Contacts);
        var explosions = scene.CreateObject("ExplosionSpawner").AddBehaviour<ExplosionSpawner>();
        explosions.explosionPrefab = Explosion;
        explosions.poolSize = ExplosionPoolSize;
        explosions.explosionDuration = ExplosionDuration;
        EnemyCarrierScene.AddTo(scene, explosions);

        var born = scene.CreateObject("EnemyBorn").AddBehaviour<EnemyBorn>();
        for (var i = 0; i < 5; i++)
        {
            born.enemyfeijiPrefab[i] = AircraftTemplate(i, playerSide: false);
            born.playerfeijiPrefab[i] = AircraftTemplate(i, playerSide: true);
        }
        born.enemyhuweijianPrefab = EnemyEscort;
        born.playerhuweijianPrefab = PlayerEscort;
        born.enemyfeijipoolSize = UnitPoolSize;
        born.enemyhuweipoolSize = UnitPoolSize;
        born.playerfeijipoolSize = UnitPoolSize;
        born.playerhuweijianpoolSize = UnitPoolSize;
        born.level = ThreatLevelAtStart;

        scene.CreateObject("EnemyManager").AddBehaviour<EnemyManager>();

        var bulletsObj = scene.CreateObject("BulletSpawner");
        var bullets = bulletsObj.AddBehaviour<BulletSpawner>();
        bullets.bullectPrefab[(int)ProjectilePool.PlayerBullet] = PlayerBullet;
        bullets.bullectPrefab[(int)ProjectilePool.EnemyBullet] = EnemyBullet;
        bullets.bullectPrefab[(int)ProjectilePool.PlayerMissile] = PlayerMissile;
        bullets.bullectPrefab[(int)ProjectilePool.EnemyMissile] = EnemyMissile;
        bullets.bullectPrefab[(int)ProjectilePool.PlayerHoming] = PlayerHomingMissile;
        bullets.bullectPrefab[(int)ProjectilePool.EnemyHoming] = EnemyHomingMissile;
        bullets.poolSize = ProjectilePoolSize;
        bullets.enemypoolSize = ProjectilePoolSize;
        bullets.daodanpoolSize = ProjectilePoolSize;
        bullets.enemydaodanpoolSize = ProjectilePoolSize;
        bullets.GZddpoolSize = ProjectilePoolSize;
        bullets.enemyGZddpoolSize = ProjectilePoolSize;
        bullets.feijiaudioSource = bulletsObj.AddBehaviour<AudioSource>();
        bullets.feijifcClip = Sounds.Launch;

        scene.CreateObject("FeiJiPositionManager").AddBehaviour<FeiJiPositionManager>();
        scene.CreateObject("HuWeiJianPositionManager").AddBehaviour<HuWeiJianPositionManager>();
    }

    // ---- projectile templates (BulletSpawner.bullectPrefab, by index) ----

    public static SceneObject PlayerBullet(Scene scene) =>
        BulletTemplate(scene, "PlayerBullect", CombatSprites.PlayerBullet, player: true);

    public static SceneObject EnemyBullet(Scene scene) =>
        BulletTemplate(scene, "EnemyBullect", CombatSprites.EnemyBullet, player: false);

    public static SceneObject PlayerMissile(Scene scene) =>
        MissileTemplate(scene, "PlayerDaoDan", CombatTags.Untagged, CombatSprites.PlayerMissile, player: true);

    public static SceneObject EnemyMissile(Scene scene) =>
        MissileTemplate(scene, "EnemyDaoDan", EnemyMissileTag, CombatSprites.EnemyMissile, player: false);

    public static SceneObject PlayerHomingMissile(Scene scene) =>
        HomingTemplate(scene, "PlayerGZDaoDan", CombatTags.Untagged, CombatSprites.PlayerHomingMissile, player: true, PlayerHomingTarget);

    public static SceneObject EnemyHomingMissile(Scene scene) =>
        HomingTemplate(scene, "EnemyGZDaoDan", EnemyMissileTag, CombatSprites.EnemyHomingMissile, player: false, EnemyHomingTarget);

    private static SceneObject BulletTemplate(Scene scene, string name, Sprite sprite, bool player)
    {
        var obj = scene.CreateObject(name);
        Draw(obj, sprite, BulletSize, ProjectileLayer);
        Trigger(obj, BulletRadius, CombatContacts.Shots(player));
        var b = obj.AddBehaviour<Bullect>();
        b.movespeed = BulletSpeed;
        b.damage = BulletDamage;
        b.isPlayerBullect = player;
        return obj;
    }

    private static SceneObject MissileTemplate(Scene scene, string name, string tag, Sprite sprite, bool player)
    {
        var obj = scene.CreateObject(name, tag);
        var trail = obj.AddBehaviour<MissileTrail>();
        trail.Layer = ProjectileLayer - 1;
        trail.Color = player ? PlayerTrail : EnemyTrail;
        Draw(obj, sprite, MissileSize, ProjectileLayer);
        Trigger(obj, MissileRadius, CombatContacts.Shots(player));
        var m = obj.AddBehaviour<DaoDanBullect>();
        m.movespeed = MissileSpeedSetting;
        m.damage = MissileDamage;
        m.isPlayerBullect = player;
        return obj;
    }

    private static SceneObject HomingTemplate(Scene scene, string name, string tag, Sprite sprite, bool player, string target)
    {
        var obj = scene.CreateObject(name, tag);
        var trail = obj.AddBehaviour<MissileTrail>();
        trail.Layer = ProjectileLayer - 1;
        trail.Color = player ? PlayerTrail : EnemyTrail;
        Draw(obj, sprite, HomingSize, ProjectileLayer);
        Trigger(obj, HomingRadius, CombatContacts.Shots(player));
        var m = obj.AddBehaviour<GZDaoDanBullect>();
        m.movespeed = HomingSpeed;
        m.damage = HomingDamage;
        m.isPlayerBullect = player;
        m.enemyTag = target;
        return obj;
    }

    // ---- explosions ----

    /// <summary>The pooled explosion effect.</summary>
    public static SceneObject Explosion(Scene scene)
    {
        var obj = scene.CreateObject("Explosion");
        var burst = obj.AddBehaviour<ExplosionBurst>();
        burst.Size = ExplosionSize;
        burst.Life = ExplosionDuration;
        burst.Layer = ExplosionLayer;
        return obj;
    }

    /// <summary>An explosion that sounds once and removes itself (left by a destroyed target).</summary>
    public static SceneObject StandaloneExplosion(Scene scene)
    {
        var obj = Explosion(scene);
        obj.Name = "Explosion1";
        obj.AddBehaviour<Explosion1>();
        return obj;
    }

    /// <summary>A stationary destructible target; it takes damage from the side whose tag it is given.</summary>
    public static SceneObject Target(Scene scene, string tag)
    {
        var obj = scene.CreateObject("zktk", tag);
        Draw(obj, CombatSprites.Chest, TargetSize, ShipLayer);
        Solid(obj, TargetRadius);
        var t = obj.AddBehaviour<zktk>();
        t.maxhealth = TargetPoints;
        t.explosinPrefab = StandaloneExplosion;
        return obj;
    }

    // ---- unit templates: tag, collider and look; the unit behaviours join where marked ----

    /// <summary>The template of an aircraft type (0 reconnaissance … 4 bomber) for one side.</summary>
    public static Template AircraftTemplate(int type, bool playerSide) => type switch
    {
        0 => playerSide ? PlayerAircraft0 : EnemyAircraft0,
        1 => playerSide ? PlayerAircraft1 : EnemyAircraft1,
        2 => playerSide ? PlayerAircraft2 : EnemyAircraft2,
        3 => playerSide ? PlayerAircraft3 : EnemyAircraft3,
        _ => playerSide ? PlayerAircraft4 : EnemyAircraft4,
    };

    private static SceneObject PlayerAircraft0(Scene s) => Aircraft(s, 0, true);
    private static SceneObject PlayerAircraft1(Scene s) => Aircraft(s, 1, true);
    private static SceneObject PlayerAircraft2(Scene s) => Aircraft(s, 2, true);
    private static SceneObject PlayerAircraft3(Scene s) => Aircraft(s, 3, true);
    private static SceneObject PlayerAircraft4(Scene s) => Aircraft(s, 4, true);
    private static SceneObject EnemyAircraft0(Scene s) => Aircraft(s, 0, false);
    private static SceneObject EnemyAircraft1(Scene s) => Aircraft(s, 1, false);
    private static SceneObject EnemyAircraft2(Scene s) => Aircraft(s, 2, false);
    private static SceneObject EnemyAircraft3(Scene s) => Aircraft(s, 3, false);
    private static SceneObject EnemyAircraft4(Scene s) => Aircraft(s, 4, false);

    private static SceneObject Aircraft(Scene scene, int type, bool playerSide)
    {
        var tag = playerSide ? CombatTags.PlayerFeiJi : CombatTags.EnemyFeiJi;
        var obj = scene.CreateObject((playerSide ? "Player" : "Enemy") + AircraftNames[type], tag);
        var size = AircraftSize[type];
        Draw(obj, UnitArt.Aircraft(type, playerSide), new Vector2(size, size), AircraftLayer);
        UnitArt.AddShadow(obj, type, size, ShadowLayer);
        Solid(obj, AircraftRadius[type], CombatContacts.Aircraft(playerSide));
        var unit = FeiJi.AddTo(obj, type);
        unit.isPlayerFeiJi = playerSide;
        if (playerSide)
        {
            unit.AttackTag = PlayerAircraftAttackTag[type];
            unit.Attack2Tag = PlayerAircraftAttack2Tag[type];
            unit.FriendlyForces = PlayerUnitsFriendlyTag;
            unit.FriendlyForces2 = PlayerUnitsFriendlyTag;
        }
        unit.AddLaunchPoints(UnitArt.LaunchPoints(type), size);
        return obj;
    }

    public static SceneObject PlayerEscort(Scene scene) => Escort(scene, playerSide: true);

    public static SceneObject EnemyEscort(Scene scene) => Escort(scene, playerSide: false);

    private static SceneObject Escort(Scene scene, bool playerSide)
    {
        var tag = playerSide ? CombatTags.PlayerHuWeiJian : CombatTags.EnemyHuWeiJian;
        var obj = scene.CreateObject(playerSide ? "PlayerHuWeiJian" : "EnemyHuWeiJian", tag);
        UnitArt.AddWake(obj, EscortSize, WakeLayer);
        Draw(obj, UnitArt.Escort(playerSide), EscortSize, ShipLayer);
        Solid(obj, EscortRadius, CombatContacts.Ships(playerSide));
        var unit = obj.AddBehaviour<EnemyHuWeiJian>();
        unit.isPlayerHuWeiJian = playerSide;
        if (playerSide)
        {
            unit.AttackTag = PlayerEscortAttackTag;
            unit.FriendlyForces = PlayerUnitsFriendlyTag;
            unit.FriendlyForces2 = PlayerUnitsFriendlyTag;
        }
        return obj;
    }

    // ---- parts ----

    private static void Draw(SceneObject obj, Sprite sprite, Vector2 size, int layer)
    {
        var r = obj.AddBehaviour<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = size;
        r.Layer = layer;
    }

    private static void Trigger(SceneObject obj, float radius, int layer)
    {
        var c = obj.AddBehaviour<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = true;
        c.Layer = layer;
    }

    private static void Solid(SceneObject obj, float radius, int layer = 0)
    {
        var c = obj.AddBehaviour<CircleCollider>();
        c.Radius = radius;
        c.Layer = layer;
    }
}
