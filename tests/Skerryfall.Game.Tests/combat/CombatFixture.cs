using System.Numerics;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Game.Art;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>
/// A small battle ground: a battle manager with its explosion sound and the real combat objects of
/// <see cref="CombatScene.AddTo"/>, with nothing else that moves, so a test sees only what it starts: the carrier
/// arrival schedule is stopped after the first frame (the carrier pool stays, for a test that sends one out itself),
/// no chest is dropped, and the battle manager has no launch points, so its reinforcements launch nothing. The
/// clock runs at speed 1 from the first frame on.
/// </summary>
public sealed class CombatFixture
{
    public const string SceneName = "combat-ground";

    public CombatFixture(Action<Scene>? configure = null, int seed = 7)
    {
        Game = new GameTestHost(seed);
        HangMuGaiZhuang.LoadProfile(Game.Store);
        Game.Loop.Scenes.Register(SceneName, scene =>
        {
            var pmObj = scene.CreateObject("PlayerManager");
            var pm = pmObj.AddBehaviour<PlayerManager>();
            pm.baozhaaudioSource = pmObj.AddBehaviour<AudioSource>();
            pm.baozhaClip = Sounds.Explosion;
            CombatScene.AddTo(scene);
            configure?.Invoke(scene);
        });
        Game.Enter(SceneName);
        // The schedule ends with the spawner's other routines; explosions shown later time their own returns again.
        Explosions.ClearAllExplosions();
        // A test's "Player" probe would otherwise get a chest dropped ahead of it 45 s in.
        Scene.FindBehaviour<BaoXiangDrop>()!.Enabled = false;
        Loop.Clock.TimeScale = 1f;
    }

    public GameTestHost Game { get; }
    public GameLoop Loop => Game.Loop;
    public Scene Scene => Game.Scene;
    public PlayerManager Pm => PlayerManager.Instance!;
    public EnemyManager Em => EnemyManager.Instance!;
    public EnemyBorn Born => EnemyBorn.Instance!;
    public BulletSpawner Bullets => BulletSpawner.Instance!;
    public ExplosionSpawner Explosions => ExplosionSpawner.Instance!;
    public FeiJiPositionManager AircraftSlots => FeiJiPositionManager.Instance!;
    public HuWeiJianPositionManager EscortSlots => HuWeiJianPositionManager.Instance!;
    public double Time => Loop.Clock.Time;

    /// <summary>Plays of the explosion sound so far.</summary>
    public long Booms => Loop.Audio.PlayCount;

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>Runs frames until game time has advanced by at least the given seconds (failing if the clock stands).</summary>
    public void Run(double seconds) => RunTo(Time + seconds);

    /// <summary>
    /// Runs frames until game time reaches the given time, failing at once if the clock stands still (a frame
    /// budget from the time scale, not a million frames).
    /// </summary>
    public void RunTo(double time)
    {
        var scale = Loop.Clock.TimeScale;
        var frames = scale > 0f ? (int)Math.Min(Math.Ceiling((time - Time) * 60.0 / scale) + 120, int.MaxValue) : 120;
        // The message is made only on failure: allocation tests measure across runs.
        if (!Game.Host.RunUntilGameTime(time, Math.Max(frames, 120)))
            Assert.Fail($"the clock stood still before {time:0.00}: time {Time:0.00}, time scale {Loop.Clock.TimeScale}");
    }

    /// <summary>An empty spawn point at a place, heading along a rotation.</summary>
    public SceneObject Point(float x, float y, float rotation = 0f)
    {
        var p = Scene.CreateObject("SpawnPoint");
        p.Transform.Position = new Vector3(x, y, 0f);
        p.Transform.Rotation = rotation;
        return p;
    }

    /// <summary>An object with a tag at a place, recording the damage it is sent; solid, with the given radius.</summary>
    public DamageProbe Probe(string tag, float x, float y, float radius = 0.5f)
    {
        var obj = Scene.CreateObject("Probe", tag);
        obj.Transform.Position = new Vector3(x, y, 0f);
        obj.AddBehaviour<CircleCollider>().Radius = radius;
        return obj.AddBehaviour<DamageProbe>();
    }

    /// <summary>Pool sizes for a test that wants to see a pool run dry.</summary>
    public static Action<Scene> SmallPools(int units = 2, int projectiles = 2, int explosions = 2) => scene =>
    {
        var born = scene.FindBehaviour<EnemyBorn>()!;
        born.enemyfeijipoolSize = units;
        born.enemyhuweipoolSize = units;
        born.playerfeijipoolSize = units;
        born.playerhuweijianpoolSize = units;
        var b = scene.FindBehaviour<BulletSpawner>()!;
        b.poolSize = b.enemypoolSize = b.daodanpoolSize = b.enemydaodanpoolSize = b.GZddpoolSize = b.enemyGZddpoolSize = projectiles;
        scene.FindBehaviour<ExplosionSpawner>()!.poolSize = explosions;
    };
}

/// <summary>Records every "TakeDamage" its object receives.</summary>
public sealed class DamageProbe : Behaviour, IDamageReceiver
{
    public readonly List<int> Hits = new();

    public int Total { get { var t = 0; foreach (var h in Hits) t += h; return t; } }

    public void TakeDamage(int amount) => Hits.Add(amount);
}
