using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Tests.Combat;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.Units;

/// <summary>
/// A battle ground for the units: the real combat objects and unit templates, no carrier arrivals, with every aircraft pool made of one
/// type so a test knows what it launches (or, for a negative type, the battle's mix), small pools, and a record of every projectile launched (its pool, place,
/// heading and time).
/// </summary>
public sealed class UnitsFixture
{
    public readonly record struct Launch(int Pool, Vector3 Position, float Rotation, double Time);

    public UnitsFixture(int aircraftType = 0, int units = 2, Action<Scene>? configure = null)
    {
        F = new CombatFixture(scene =>
        {
            CombatFixture.SmallPools(units, projectiles: 80, explosions: 16)(scene);
            var born = scene.FindBehaviour<EnemyBorn>()!;
            for (var i = 0; i < 5 && aircraftType >= 0; i++)
            {
                born.enemyfeijiPrefab[i] = CombatScene.AircraftTemplate(aircraftType, playerSide: false);
                born.playerfeijiPrefab[i] = CombatScene.AircraftTemplate(aircraftType, playerSide: true);
            }
            // No enemy carrier arrives and no chest drifts in: a test sees only the units it launches.
            var explosions = scene.FindBehaviour<ExplosionSpawner>()!;
            for (var i = 0; i < explosions.enemyPrefab.Length; i++) explosions.enemyPrefab[i] = null;
            explosions.baoxiangPrefab = null;
            var bullets = scene.FindBehaviour<BulletSpawner>()!;
            for (var i = 0; i < 6; i++) bullets.bullectPrefab[i] = Recorded(bullets.bullectPrefab[i]!, i);
            configure?.Invoke(scene);
        });
    }

    public CombatFixture F { get; }
    public Scene Scene => F.Scene;
    public PlayerManager Pm => F.Pm;
    public EnemyBorn Born => F.Born;
    public double Time => F.Time;
    public float Dt => F.Loop.Clock.DeltaTime;

    /// <summary>Every projectile launched since the fixture was made, in order.</summary>
    public List<Launch> Launches { get; } = new();

    public int LaunchesFrom(int pool) => Launches.Count(l => l.Pool == pool);

    public void Step(int frames = 1) => F.Step(frames);

    public void Run(double seconds) => F.Run(seconds);

    /// <summary>A plain object with a tag at a place, heading along a rotation (a stand-in carrier or target).</summary>
    public SceneObject Marker(string tag, float x, float y, float rotation = 0f)
    {
        var o = Scene.CreateObject("Marker", tag);
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.Rotation = rotation;
        return o;
    }

    /// <summary>A solid object with a tag that records the damage it is sent.</summary>
    public DamageProbe Probe(string tag, float x, float y, float radius = 0.5f) => F.Probe(tag, x, y, radius);

    /// <summary>Launches an aircraft of the fixture's type from its side's pool at a place and returns it.</summary>
    public FeiJi LaunchAircraft(bool playerSide, float x, float y, float rotation = 0f)
    {
        var at = F.Point(x, y, rotation);
        if (playerSide) Born.Spawngameobject3(at); else Born.Spawngameobject(at);
        var list = playerSide ? Born.actives3 : Born.actives;
        return list[^1].GetBehaviour<FeiJi>()!;
    }

    /// <summary>Launches an escort from its side's pool at a place and returns it.</summary>
    public EnemyHuWeiJian LaunchEscort(bool playerSide, float x, float y, float rotation = 0f)
    {
        var at = F.Point(x, y, rotation);
        if (playerSide) Born.Spawngameobject4(at); else Born.Spawngameobject2(at);
        var list = playerSide ? Born.actives4 : Born.actives2;
        return list[^1].GetBehaviour<EnemyHuWeiJian>()!;
    }

    /// <summary>An aircraft of a type built straight from its template (no pool), not yet started.</summary>
    public FeiJi MakeAircraft(int type, bool playerSide, float x, float y, float rotation = 0f)
    {
        var o = Scene.Instantiate(CombatScene.AircraftTemplate(type, playerSide), new Vector3(x, y, 0f), rotation);
        return o.GetBehaviour<FeiJi>()!;
    }

    /// <summary>Returns a unit to its pool the way its death does, without paying.</summary>
    public void Retire(FeiJi a)
    {
        if (a.isPlayerFeiJi) Born.Returngameobject3(a.Owner); else Born.Returngameobject(a.Owner);
    }

    public void Retire(EnemyHuWeiJian e)
    {
        if (e.isPlayerHuWeiJian) Born.Returngameobject4(e.Owner); else Born.Returngameobject2(e.Owner);
    }

    /// <summary>Keeps an aircraft on one pattern for the rest of the test.</summary>
    public static void Pin(FeiJi a, AttackMode mode)
    {
        a.currentPattern = mode;
        a.patternChangeTime = float.MaxValue;
    }

    private Template Recorded(Template t, int pool) => scene =>
    {
        var o = t(scene);
        o.AddBehaviour<LaunchRecorder>().Init(this, pool);
        return o;
    };

    /// <summary>Notes every time its projectile is handed out (made active after it was placed).</summary>
    private sealed class LaunchRecorder : Behaviour
    {
        private UnitsFixture? _f;
        private int _pool;
        private bool _armed;

        public void Init(UnitsFixture f, int pool) { _f = f; _pool = pool; }

        protected override void OnEnable()
        {
            // The first enabling is the pool making the object; only hand-outs after that are launches.
            if (!_armed) { _armed = true; return; }
            _f!.Launches.Add(new Launch(_pool, Transform.Position, Transform.Rotation, Clock.Time));
        }
    }
}

/// <summary>Solid colliders for stand-ins that must touch.</summary>
public static class UnitsFixtureExtensions
{
    public static SceneObject Solid(this SceneObject o, float radius)
    {
        o.AddBehaviour<CircleCollider>().Radius = radius;
        return o;
    }
}
