using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Carrier;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Projectiles;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Tests.Carrier;

/// <summary>The hull upgrades a profile owns.</summary>
[Flags]
public enum Hulls
{
    None = 0,
    Fleet = 1,  // hangmushengji
    Heavy = 2,  // hangmushengji2
    Super = 4,  // hangmushengji3
}

/// <summary>
/// The real battle scene with the player carrier, entered from a profile written into the store beforehand. The
/// scene is built by the battle's own builder, then <paramref name="configure"/> may add to it or change scene
/// values before anything wakes (pool sizes, targets). The level-up chooser is added with its own builder should
/// the battle not build it yet. Unless asked for, no enemy carrier arrives and no chest is dropped, so the sea holds
/// only what a test places. The battle is started (the clock runs at speed 1) unless asked not to.
/// </summary>
public sealed class CarrierFixture
{
    public const string SceneName = "zhandou-carrier";

    public CarrierFixture(Hulls hulls = Hulls.None, Action<MemorySettingsStore>? profile = null,
        Action<Scene>? configure = null, bool start = true, int seed = 7, bool arrivals = false, Action? launch = null)
    {
        var store = new MemorySettingsStore();
        if ((hulls & Hulls.Fleet) != 0) store.SetInt("hangmushengji", 1);
        if ((hulls & Hulls.Heavy) != 0) store.SetInt("hangmushengji2", 1);
        if ((hulls & Hulls.Super) != 0) store.SetInt("hangmushengji3", 1);
        profile?.Invoke(store);
        Game = new GameTestHost(seed, store, launch: launch);
        HangMuGaiZhuang.LoadProfile(store);
        Game.Loop.Scenes.Register(SceneName, scene =>
        {
            BattleScene.Build(scene);
            if (scene.FindBehaviour<ZhanDouUPLv>() == null)
            {
                var hud = scene.Find("HUD") ?? throw new InvalidOperationException("the battle has no HUD canvas");
                BattleOverlays.AddChooser(scene, hud);
            }
            if (!arrivals)
            {
                var spawner = scene.FindBehaviour<ExplosionSpawner>();
                if (spawner != null) spawner.enemyPrefab = new Template?[spawner.enemyPrefab.Length];
                var drop = scene.FindBehaviour<BaoXiangDrop>();
                if (drop != null) drop.firstDelay = float.MaxValue;
            }
            configure?.Invoke(scene);
        });
        Game.Enter(SceneName);
        Pm = PlayerManager.Instance ?? throw new InvalidOperationException("the battle made no manager");
        Player = Player.Instance ?? throw new InvalidOperationException("the battle made no carrier");
        if (start) Start();
    }

    /// <summary>No aircraft or escort ships join the battle, so only what a test places is out there.</summary>
    public static void NoReinforcements(MemorySettingsStore s)
    {
        s.SetInt("feijinum", -PlayerManager.AircraftCapBase);
        s.SetInt("huweijiannum", -PlayerManager.EscortCapBase);
    }

    public GameTestHost Game { get; }
    public PlayerManager Pm { get; }
    public Player Player { get; }
    public GameLoop Loop => Game.Loop;
    public Scene Scene => Game.Scene;
    public double Time => Loop.Clock.Time;
    public SceneObject Carrier => Player.Owner;
    public BulletSpawner Bullets => BulletSpawner.Instance!;

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>
    /// Runs frames until game time has advanced by at least the given seconds, failing at once if the clock stands
    /// still (the chooser, the pause panel) rather than spinning: the frame budget follows the time scale.
    /// </summary>
    public void Run(double seconds)
    {
        var target = Time + seconds;
        var scale = Loop.Clock.TimeScale;
        var frames = scale > 0f ? (int)Math.Ceiling(seconds * 60.0 / scale) + 120 : 120;
        // The message is made only on failure: allocation tests measure across runs.
        if (!Game.Host.RunUntilGameTime(target, Math.Max(frames, 120)))
            Assert.Fail($"the clock stood still before {target:0.00}: time {Time:0.00}, time scale {Loop.Clock.TimeScale}");
    }

    public void Tap(string button) => Game.Host.Tap(button);

    /// <summary>Taps the start button: the clock runs at the battle's speed.</summary>
    public void Start() => Tap("StartButton");

    public Joystick Stick(string name) =>
        Scene.FindIncludingInactive(name)?.GetBehaviour<Joystick>() ?? throw new InvalidOperationException("no joystick " + name);

    public SceneObject Object(string name) =>
        Scene.FindIncludingInactive(name) ?? throw new InvalidOperationException("no object " + name);

    public bool Shown(string name) => Scene.FindIncludingInactive(name) is { ActiveInHierarchy: true };

    /// <summary>
    /// Holds the named joysticks at the given values with one finger each (the fingers go down at the sticks' rest
    /// points) for the given frames; the fingers stay down afterwards until <see cref="Release"/>.
    /// </summary>
    public void Hold(int frames, params (string Stick, float H, float V)[] sticks)
    {
        for (var i = 0; i < sticks.Length; i++)
            Game.Host.Pointer(FingerOf(i), RestOf(Stick(sticks[i].Stick)), true);
        Step();
        for (var f = 0; f < frames; f++)
        {
            for (var i = 0; i < sticks.Length; i++)
            {
                var s = Stick(sticks[i].Stick);
                Game.Host.Pointer(FingerOf(i), RestOf(s) + new Vector2(sticks[i].H, -sticks[i].V) * s.Radius, true);
            }
            Step();
        }
        _held = sticks.Length;
        _heldAt = new Vector2[sticks.Length];
        for (var i = 0; i < sticks.Length; i++)
        {
            var s = Stick(sticks[i].Stick);
            _heldAt[i] = RestOf(s) + new Vector2(sticks[i].H, -sticks[i].V) * s.Radius;
        }
    }

    /// <summary>Lifts the fingers of the last <see cref="Hold"/>.</summary>
    public void Release()
    {
        for (var i = 0; i < _held; i++) Game.Host.Pointer(FingerOf(i), _heldAt[i], false);
        _held = 0;
        Step();
    }

    private int _held;
    private Vector2[] _heldAt = Array.Empty<Vector2>();

    private static int FingerOf(int i) => 3 + i;

    private static Vector2 RestOf(Joystick s)
    {
        var r = s.WorldRect;
        return s.RestCenter.HasValue ? r.Position + s.RestCenter.Value : r.Center;
    }

    /// <summary>Puts the carrier at a place and heading, with nothing of the autopilot's old choice left.</summary>
    public void Place(Vector2 at, float heading = 0f)
    {
        Carrier.Transform.Position = new Vector3(at.X, at.Y, 0f);
        Carrier.Transform.Rotation = heading;
        Player.enemy = null;
        Player.isEnemy = false;
    }

    /// <summary>A stationary enemy-side object with a tag at a place: a destructible target with plenty of points.</summary>
    public SceneObject Target(string tag, Vector2 at, int points = 1_000_000)
    {
        var obj = Scene.Instantiate(s => CombatScene.Target(s, tag), new Vector3(at.X, at.Y, 0f));
        obj.GetBehaviour<zktk>()!.maxhealth = points;
        return obj;
    }

    /// <summary>An object with a tag and a solid collider, recording the damage it is sent.</summary>
    public Combat.DamageProbe Probe(string tag, Vector2 at, float radius = 0.5f)
    {
        var obj = Scene.CreateObject("Probe", tag);
        obj.Transform.Position = new Vector3(at.X, at.Y, 0f);
        obj.AddBehaviour<CircleCollider>().Radius = radius;
        return obj.AddBehaviour<Combat.DamageProbe>();
    }

    /// <summary>Counts the objects a projectile pool hands out from now on, each once (pools large enough not to reuse).</summary>
    public LaunchCounter Count(ProjectilePool pool) => new(this, pool);

    /// <summary>Silences every sound but the carrier's own, so the play count tells the gun and explosion sounds apart.</summary>
    public void QuietButCarrier()
    {
        Pm.anniuaudioSource = null;
        Pm.baozhaaudioSource = null;
        Pm.hlzyaudioSource = null;
        Bullets.feijiaudioSource = null;
    }

    public long Plays => Loop.Audio.PlayCount;
}

/// <summary>Counts distinct objects seen handed out by one projectile pool at the end of each frame.</summary>
public sealed class LaunchCounter
{
    private readonly HashSet<SceneObject> _seen = new();
    private readonly HashSet<SceneObject> _before = new();

    public LaunchCounter(CarrierFixture f, ProjectilePool pool)
    {
        var list = f.Bullets.PoolOf(pool).Actives;
        foreach (var o in list) _before.Add(o);
        f.Loop.FrameEnded += () =>
        {
            foreach (var o in list)
                if (!_before.Contains(o)) _seen.Add(o);
        };
    }

    public int Count => _seen.Count;
}
