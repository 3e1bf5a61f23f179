using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Tests.Combat;
using Skerryfall.Game.Ui;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.EnemyCarrier;

/// <summary>
/// A battle entered from the menu, its clock started with the start button and run for a second. The sea is quiet:
/// the arrival schedule is stopped, no chests are dropped and the player's aircraft and escorts are taken back and
/// held back (aircraft cross the whole sea in seconds), so carriers a test sends out far from the player carrier
/// meet nothing of the player's while the test runs. Should the battle not build the chooser and the indicators
/// itself yet, they are added with their own builders.
/// </summary>
public sealed class EnemyCarrierFixture
{
    /// <summary>Where test carriers sail: far out, beyond the reach of anything of the player's.</summary>
    public static readonly Vector2 FarOut = new(600f, 600f);

    /// <summary>A tag only the test's own targets carry.</summary>
    public const string TargetTag = "CarrierTestTarget";

    /// <summary>A count of the player's units so high that no reinforcement is ever launched against it.</summary>
    public const int HeldBack = 100000;

    public EnemyCarrierFixture(bool stopArrivals = true, bool start = true, bool chests = false, bool playerUnits = false)
    {
        Game = new GameTestHost();
        Game.EnterBattle();
        if (ZhanDouUPLv.Instance == null || EnemyIndicator2D.Instance == null)
        {
            var hud = Scene.Find("HUD") ?? throw new InvalidOperationException("the battle has no HUD canvas");
            Scene.Build(s =>
            {
                if (EnemyIndicator2D.Instance == null) BattleOverlays.AddIndicators(s, hud);
                if (ZhanDouUPLv.Instance == null) BattleOverlays.AddChooser(s, hud);
            });
            Game.Step();
        }
        // The schedule ends with the spawner's other routines; a test that wants carriers sends them itself.
        if (stopArrivals) Explosions.ClearAllExplosions();
        // Chests stay away unless wanted: the player carrier picking one up would stop the clock mid-test.
        Scene.FindBehaviour<BaoXiangDrop>()!.Enabled = chests;
        if (start)
        {
            Start();
            Run(1.0);
        }
        if (!playerUnits) HoldBackPlayerUnits();
    }

    /// <summary>Takes every player aircraft and escort back and keeps the reinforcements from launching more.</summary>
    public void HoldBackPlayerUnits()
    {
        while (Born.actives3.Count > 0) Born.Returngameobject3(Born.actives3[0]);
        while (Born.actives4.Count > 0) Born.Returngameobject4(Born.actives4[0]);
        Pm.feijinum = HeldBack;
        Pm.huweijiannum = HeldBack;
    }

    /// <summary>Game time when the start button ran the clock (the battle's waits began then).</summary>
    public double StartedAt { get; private set; } = double.NaN;

    /// <summary>Taps the start button, which runs the clock.</summary>
    public void Start()
    {
        StartedAt = Time;
        Game.Host.Tap("StartButton");
    }

    public GameTestHost Game { get; }
    public GameLoop Loop => Game.Loop;
    public Scene Scene => Game.Scene;
    public PlayerManager Pm => PlayerManager.Instance!;
    public EnemyManager Em => EnemyManager.Instance!;
    public EnemyBorn Born => EnemyBorn.Instance!;
    public ExplosionSpawner Explosions => ExplosionSpawner.Instance!;
    public double Time => Loop.Clock.Time;

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>Runs frames until game time has advanced by at least the given seconds (failing if the clock stands).</summary>
    public void Run(double seconds) => RunTo(Time + seconds);

    /// <summary>Runs frames until game time reaches the given time (failing if the clock stands).</summary>
    public void RunTo(double time)
    {
        var frames = (int)Math.Ceiling((time - Time) * 60.0) + 120;
        Assert.True(Game.Host.RunUntilGameTime(time, Math.Max(frames, 120)),
            $"the clock stood still before {time:0.00}: time scale {Loop.Clock.TimeScale}, chooser open {ZhanDouUPLv.Instance?.IsOpen}, carriers sunk {Pm.hangmu}");
    }

    /// <summary>An empty spawn point at a place, heading along a rotation.</summary>
    public SceneObject Point(float x, float y, float rotation = 0f)
    {
        var p = Scene.CreateObject("TestPoint");
        p.Transform.Position = new Vector3(x, y, 0f);
        p.Transform.Rotation = rotation;
        return p;
    }

    /// <summary>Sends a carrier out of the pool at a place; it initialises in the next frame.</summary>
    public Enemy Send(Vector2 at, float rotation = 0f)
    {
        Explosions.SpawnEnemy(Point(at.X, at.Y, rotation));
        return Explosions.actives2[^1].GetBehaviour<Enemy>()!;
    }

    /// <summary>Sends a carrier out and lets it take its first frame.</summary>
    public Enemy SendAndStart(Vector2 at, float rotation = 0f)
    {
        var e = Send(at, rotation);
        Step();
        return e;
    }

    /// <summary>Sends a carrier out that hunts the test's own targets only; it takes its first frame.</summary>
    public Enemy SendHunting(Vector2 at, float rotation = 0f)
    {
        var e = Send(at, rotation);
        e.AttackTag = TargetTag;
        e.Attack2Tag = TargetTag;
        Step();
        return e;
    }

    /// <summary>A still target for a carrier that hunts <see cref="TargetTag"/>.</summary>
    public SceneObject Target(Vector2 at, float rotation = 0f, string tag = TargetTag)
    {
        var t = Scene.CreateObject("TestTarget", tag);
        t.Transform.Position = new Vector3(at, 0f);
        t.Transform.Rotation = rotation;
        return t;
    }

    /// <summary>A solid object with a tag that records the damage it is sent.</summary>
    public DamageProbe Probe(string tag, Vector2 at, float radius = 0.5f)
    {
        var obj = Scene.CreateObject("Probe", tag);
        obj.Transform.Position = new Vector3(at, 0f);
        obj.AddBehaviour<CircleCollider>().Radius = radius;
        return obj.AddBehaviour<DamageProbe>();
    }

    /// <summary>
    /// Moves a returned carrier to the head of the queue, so the next carrier sent out is that same object reused
    /// (the queue is first in, first out, and holds the fresh ones before it).
    /// </summary>
    public void PutFirst(SceneObject carrier)
    {
        var q = Explosions.Pool2;
        Assert.Contains(carrier, q);
        var n = q.Count;
        for (var i = 0; i < n; i++)
        {
            var o = q.Dequeue();
            if (!ReferenceEquals(o, carrier)) q.Enqueue(o);
        }
        var rest = q.ToArray();
        q.Clear();
        q.Enqueue(carrier);
        foreach (var o in rest) q.Enqueue(o);
    }

    /// <summary>Sets the threat level and lets the enemy manager mirror it into the enemy levels.</summary>
    public void ThreatLevel(int level)
    {
        Born.level = level;
        Em.GetLv();
    }

    /// <summary>Takes the open level-up offer's first reward, which runs the clock again.</summary>
    public void TakeReward()
    {
        Assert.True(ZhanDouUPLv.Instance!.IsOpen);
        ZhanDouUPLv.Instance.SelectReward(0);
    }
}
