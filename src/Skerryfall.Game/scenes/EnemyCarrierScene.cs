using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Art;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Scenes;

/// <summary>
/// The enemy carriers and supply chests of the battle scene: the two carrier templates, the chest template, the
/// sizes of their pools and the rule that drops chests near the player, with every value they take.
/// </summary>
public static class EnemyCarrierScene
{
    // ---- pools ----

    public const int CarrierPoolSize = 10;
    public const int ChestPoolSize = 10;

    // ---- the carriers ----

    public const int CarrierHealth = 10000;
    public const float CarrierSpeed = 6f;
    public const int CarrierScore = 80;

    /// <summary>Whom the carriers hunt: the player carrier, by both attack tags.</summary>
    public const string CarrierAttackTag = CombatTags.Player;

    /// <summary>Whom they keep clear of: the other enemy carriers.</summary>
    public const string CarrierFriendlyTag = CombatTags.Enemy;

    public static readonly Vector2 CarrierSize = new(2.2f, 8.25f);

    /// <summary>The hull's solid body, for hits and ramming.</summary>
    public const float CarrierRadius = 2.6f;

    /// <summary>Aircraft take off from the forward flight deck, heading along the hull.</summary>
    public static readonly Vector2 AircraftLaunchPoint = new(0f, 2.6f);

    /// <summary>Escort ships are put in the water off the port quarter, clear of the hull's body.</summary>
    public static readonly Vector2 EscortLaunchPoint = new(-3.4f, -2.6f);

    /// <summary>The level label, from the hull's centre, upright in the world: on the forward deck of a hull heading up, just clear of one lying across.</summary>
    public static readonly Vector2 LevelLabelOffset = new(0f, 3.2f);

    public const float LevelLabelFont = 44f;

    // ---- the chests ----

    public static readonly Vector2 ChestSize = new(1.3f, 1.3f);
    public const float ChestRadius = 0.65f; // the crate itself: touching it, not its glow, picks it up
    public const float ChestGlowSize = 2.8f;

    /// <summary>Seconds of play before the first chest, and between two chests.</summary>
    public const float ChestFirstDelay = 45f;
    public const float ChestInterval = 60f;

    /// <summary>Chests out at once, at most.</summary>
    public const int ChestsOut = 2;

    /// <summary>A chest is dropped this far ahead of the player carrier, within the spread of its heading.</summary>
    public const float ChestNear = 6f;
    public const float ChestFar = 10f;
    public const float ChestSpread = 45f;

    /// <summary>A chest left this far behind goes back.</summary>
    public const float ChestLeaveDistance = 40f;

    // ---- draw layers ----

    public const int ChestGlowLayer = 8;
    public const int ShipLayer = 10;
    public const int LabelLayer = 40;

    /// <summary>Wires the carrier and chest pools of the explosion spawner and adds the chest drops.</summary>
    public static void AddTo(Scene scene, ExplosionSpawner explosions)
    {
        explosions.enemyPrefab = new Template?[] { CarrierA, CarrierB };
        explosions.poolSize2 = CarrierPoolSize;
        explosions.baoxiangPrefab = Chest;
        explosions.poolSize3 = ChestPoolSize;

        var drop = scene.CreateObject("BaoXiangDrop").AddBehaviour<BaoXiangDrop>();
        drop.PlayerTag = CombatTags.Player;
        drop.firstDelay = ChestFirstDelay;
        drop.interval = ChestInterval;
        drop.maxOut = ChestsOut;
        drop.minDistance = ChestNear;
        drop.maxDistance = ChestFar;
        drop.spread = ChestSpread;
        drop.leaveDistance = ChestLeaveDistance;
    }

    /// <summary>The first carrier class: angled deck.</summary>
    public static SceneObject CarrierA(Scene scene) => Carrier(scene, 0);

    /// <summary>The second carrier class: straight deck, red bow.</summary>
    public static SceneObject CarrierB(Scene scene) => Carrier(scene, 1);

    private static SceneObject Carrier(Scene scene, int carrierClass)
    {
        var obj = scene.CreateObject("EnemyHangMu", CombatTags.Enemy);

        var hullObj = scene.CreateObject(CombatScene.EnemyHullName, CombatTags.Untagged, obj);
        var hull = hullObj.AddBehaviour<SpriteRenderer>();
        hull.Sprite = EnemyCarrierArt.Hull(carrierClass);
        hull.Size = CarrierSize;
        hull.Layer = ShipLayer;

        var collider = obj.AddBehaviour<CircleCollider>();
        collider.Radius = CarrierRadius;
        collider.Layer = CombatContacts.EnemyCarriers;

        var canvas = scene.CreateObject(Enemy.CanvasName, CombatTags.Untagged, obj);
        var label = canvas.AddBehaviour<EnemyLevelLabel>();
        label.Offset = LevelLabelOffset;
        label.FontSize = LevelLabelFont;
        label.Color = EnemyCarrierArt.LevelText;
        label.Layer = LabelLayer;

        var aircraftPoint = scene.CreateObject("feijispawnPosition", CombatTags.Untagged, obj);
        aircraftPoint.Transform.LocalPosition = new Vector3(AircraftLaunchPoint, 0f);
        var escortPoint = scene.CreateObject("huweijianspawnPosition", CombatTags.Untagged, obj);
        escortPoint.Transform.LocalPosition = new Vector3(EscortLaunchPoint, 0f);

        var enemy = obj.AddBehaviour<Enemy>();
        enemy.maxhealth = CarrierHealth;
        enemy.Speed = CarrierSpeed;
        enemy.playerscore = CarrierScore;
        enemy.AttackTag = CarrierAttackTag;
        enemy.Attack2Tag = CarrierAttackTag;
        enemy.FriendlyForces = CarrierFriendlyTag;
        enemy.enemyc = hull;
        enemy.lv = label;
        enemy.feijispawnPosition = aircraftPoint;
        enemy.huweijianspawnPosition = escortPoint;
        return obj;
    }

    /// <summary>A supply chest: a glowing crate the player carrier picks up by touching it.</summary>
    public static SceneObject Chest(Scene scene)
    {
        var obj = scene.CreateObject("BaoXiang", CombatTags.BaoXiang);
        var glow = obj.AddBehaviour<BaoXiangGlow>();
        glow.GlowSize = ChestGlowSize;
        glow.Layer = ChestGlowLayer;
        var r = obj.AddBehaviour<SpriteRenderer>();
        r.Sprite = EnemyCarrierArt.Chest;
        r.Size = ChestSize;
        r.Layer = ShipLayer;
        var collider = obj.AddBehaviour<CircleCollider>();
        collider.Radius = ChestRadius;
        collider.Layer = CombatContacts.Chests;
        return obj;
    }
}
