using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Game;
using Skerryfall.Game.Art;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Units;

namespace Skerryfall.Bench;

/// <summary>
/// One frame of a big fight: 1,000 aircraft (500 a side, every type) and 500 escort ships (250 a side) out at once
/// around a moving player carrier and three moving enemy carriers, after 20 s of fighting to warm every list and
/// routine.
/// <list type="bullet">
/// <item><see cref="Units"/>: the units' own work alone: their frame steps (targets, patterns, follow and hold,
/// station keeping), their physics steps (firing cycle, forward drive) and their salvo and cool-down routines. The
/// units carry no colliders and the projectile pools have no templates, so no contact pass and no projectile runs.</item>
/// <item><see cref="WholeFight"/>: the same fight with the game's own templates, colliders and projectile pools:
/// the whole frame, contacts, bullets and missiles included. Nobody dies (hit points are huge), so the fight stays
/// the same size.</item>
/// </list>
/// A frame is 1/60 s of game time, so five frames in six hold one 0.02 s physics step.
/// </summary>
[MemoryDiagnoser]
public class UnitsFrame
{
    public const int AircraftPerSide = 500;
    public const int EscortsPerSide = 250;
    public const float WarmSeconds = 20f;
    private const float Frame = 1f / 60f;

    private GameLoop _loop = null!;

    // One game at a time: the game's managers are single instances, so each benchmark builds only its own.

    [GlobalSetup(Target = nameof(Units))]
    public void SetupUnits() => _loop = Make(withCollidersAndProjectiles: false);

    [GlobalSetup(Target = nameof(WholeFight))]
    public void SetupWholeFight() => _loop = Make(withCollidersAndProjectiles: true);

    [Benchmark]
    public void Units() => _loop.RunFrame(Frame);

    [Benchmark]
    public void WholeFight() => _loop.RunFrame(Frame);

    /// <summary>How many units are out in a loop, for a check that nothing left the fight.</summary>
    public static int UnitsOut(GameLoop loop)
    {
        var s = loop.Scenes.Current!;
        return s.AllWithTag(CombatTags.PlayerFeiJi).Count(o => o.ActiveInHierarchy)
            + s.AllWithTag(CombatTags.EnemyFeiJi).Count(o => o.ActiveInHierarchy)
            + s.AllWithTag(CombatTags.PlayerHuWeiJian).Count(o => o.ActiveInHierarchy)
            + s.AllWithTag(CombatTags.EnemyHuWeiJian).Count(o => o.ActiveInHierarchy);
    }

    public static GameLoop Make(bool withCollidersAndProjectiles)
    {
        GameStatics.ResetAll();
        var loop = new GameLoop(new GameLoopOptions { Seed = 7, Settings = new MemorySettingsStore(), Log = Log.Null() });
        loop.Scenes.Register("units-frame", scene => Build(scene, withCollidersAndProjectiles));
        loop.Scenes.LoadNow("units-frame");
        var frames = (int)(WarmSeconds * 60f);
        for (var i = 0; i < frames; i++) loop.RunFrame(Frame);
        return loop;
    }

    private static void Build(Scene scene, bool real)
    {
        // The combat objects the units call on: slots, explosions, projectile pools, the enemy levels.
        scene.CreateObject("FeiJiPositionManager").AddBehaviour<FeiJiPositionManager>();
        scene.CreateObject("HuWeiJianPositionManager").AddBehaviour<HuWeiJianPositionManager>();
        var explosions = scene.CreateObject("ExplosionSpawner").AddBehaviour<ExplosionSpawner>();
        explosions.explosionPrefab = CombatScene.Explosion;
        explosions.poolSize = 200;
        scene.CreateObject("EnemyManager").AddBehaviour<EnemyManager>();
        var bullets = scene.CreateObject("BulletSpawner").AddBehaviour<BulletSpawner>();
        if (real)
        {
            bullets.bullectPrefab[(int)ProjectilePool.PlayerBullet] = CombatScene.PlayerBullet;
            bullets.bullectPrefab[(int)ProjectilePool.EnemyBullet] = CombatScene.EnemyBullet;
            bullets.bullectPrefab[(int)ProjectilePool.PlayerMissile] = CombatScene.PlayerMissile;
            bullets.bullectPrefab[(int)ProjectilePool.EnemyMissile] = CombatScene.EnemyMissile;
            bullets.bullectPrefab[(int)ProjectilePool.PlayerHoming] = CombatScene.PlayerHomingMissile;
            bullets.bullectPrefab[(int)ProjectilePool.EnemyHoming] = CombatScene.EnemyHomingMissile;
        }

        // The carriers: the player's sails a wide circle at the origin, the enemy's three circle 40 units off.
        Carrier(scene, CombatTags.Player, Vector2.Zero, 8f);
        for (var i = 0; i < 3; i++) Carrier(scene, CombatTags.Enemy, Angles.Direction(120f * i) * 40f, -6f);

        var rnd = new GameRandom(11);
        for (var i = 0; i < AircraftPerSide; i++)
        {
            var type = i % 5;
            Place(scene, Aircraft(scene, type, playerSide: true, real), rnd, Vector2.Zero, 25f);
            Place(scene, Aircraft(scene, type, playerSide: false, real), rnd, Vector2.Zero, 30f);
        }
        for (var i = 0; i < EscortsPerSide; i++)
        {
            Place(scene, Escort(scene, playerSide: true, real), rnd, Vector2.Zero, 20f);
            Place(scene, Escort(scene, playerSide: false, real), rnd, Angles.Direction(120f * (i % 3)) * 40f, 15f);
        }
    }

    private static void Place(Scene scene, SceneObject o, GameRandom rnd, Vector2 around, float radius)
    {
        var p = around + rnd.InsideUnitCircle() * radius;
        o.Transform.Position = new Vector3(p.X, p.Y, 0f);
        o.Transform.Rotation = rnd.Range(0f, 360f);
    }

    private const int Huge = 1_000_000_000;

    private static SceneObject Aircraft(Scene scene, int type, bool playerSide, bool real)
    {
        SceneObject o;
        FeiJi a;
        if (real)
        {
            o = scene.Instantiate(CombatScene.AircraftTemplate(type, playerSide));
            a = o.GetBehaviour<FeiJi>()!;
        }
        else
        {
            // The same aircraft without its look and collider.
            o = scene.CreateObject("Aircraft", playerSide ? CombatTags.PlayerFeiJi : CombatTags.EnemyFeiJi);
            a = FeiJi.AddTo(o, type);
            a.isPlayerFeiJi = playerSide;
            if (playerSide)
            {
                a.AttackTag = CombatScene.PlayerAircraftAttackTag[type];
                a.Attack2Tag = CombatScene.PlayerAircraftAttack2Tag[type];
                a.FriendlyForces = CombatScene.PlayerUnitsFriendlyTag;
                a.FriendlyForces2 = CombatScene.PlayerUnitsFriendlyTag;
            }
            a.AddLaunchPoints(UnitArt.LaunchPoints(type), CombatScene.AircraftSize[type]);
        }
        a.maxhealth = Huge;
        return o;
    }

    private static SceneObject Escort(Scene scene, bool playerSide, bool real)
    {
        SceneObject o;
        EnemyHuWeiJian e;
        if (real)
        {
            o = scene.Instantiate(playerSide ? CombatScene.PlayerEscort : CombatScene.EnemyEscort);
            e = o.GetBehaviour<EnemyHuWeiJian>()!;
        }
        else
        {
            o = scene.CreateObject("Escort", playerSide ? CombatTags.PlayerHuWeiJian : CombatTags.EnemyHuWeiJian);
            e = o.AddBehaviour<EnemyHuWeiJian>();
            e.isPlayerHuWeiJian = playerSide;
            if (playerSide)
            {
                e.AttackTag = CombatScene.PlayerEscortAttackTag;
                e.FriendlyForces = CombatScene.PlayerUnitsFriendlyTag;
                e.FriendlyForces2 = CombatScene.PlayerUnitsFriendlyTag;
            }
        }
        e.maxhealth = Huge;
        return o;
    }

    private static void Carrier(Scene scene, string tag, Vector2 at, float turn)
    {
        var o = scene.CreateObject(tag == CombatTags.Player ? "PlayerCarrier" : "EnemyCarrier", tag);
        o.Transform.Position = new Vector3(at.X, at.Y, 0f);
        o.AddBehaviour<CirclingCarrier>().Turn = turn;
    }

    /// <summary>A carrier stand-in that sails forward at 6 units a second, turning steadily.</summary>
    private sealed class CirclingCarrier : Behaviour
    {
        public float Turn;

        protected override void OnUpdate()
        {
            var dt = Clock.DeltaTime;
            Transform.Rotation += Turn * dt;
            Transform.Translate(Transform.Up * (6f * dt));
        }
    }
}
