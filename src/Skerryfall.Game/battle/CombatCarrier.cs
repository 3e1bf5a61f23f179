using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Routines;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Battle;

/// <summary>
/// The damage effects both carrier kinds show: the red flash of the hull on every accepted hit, the monitor that
/// sets the number of explosions from the hit points every 3 s, and the bursts of random explosions on the hull.
/// The player carrier and the enemy carrier derive from this and say how they differ.
/// </summary>
public abstract class CombatCarrier : CombatUnit
{
    /// <summary>The tint a hit flashes the hull to: (1, 0.847, 0.847, 1).</summary>
    public static readonly Color FlashTint = Color.FromFloats(1f, 0.847f, 0.847f, 1f);

    /// <summary>Seconds the hull takes to fade back from the flash.</summary>
    public const float FlashDuration = 0.2f;

    /// <summary>Seconds between two looks of the damage monitor.</summary>
    public const float MonitorPeriod = 3f;

    /// <summary>Seconds between two explosions of a burst.</summary>
    public const float BurstSpacing = 0.2f;

    /// <summary>Explosions of the burst at the carrier's death.</summary>
    public const int DeathBurst = 10;

    /// <summary>Seconds a temporary explosion point stays.</summary>
    public const float TempPointLife = 0.1f;

    /// <summary>The name of the temporary object a random explosion is shown at.</summary>
    public const string TempPointName = "TempExplosionPos";

    /// <summary>Explosions in the next damage burst.</summary>
    public int explosinnum;

    private readonly List<SpriteRenderer> _hull = new(4);
    private Color[] _remembered = Array.Empty<Color>();
    private AfterFrames<FlashHeld>? _flashHold;
    private ForDuration<FlashFade>? _flashFade;
    private Every<MonitorLook>? _monitor;
    private BurstRoutine? _burst;
    private readonly Queue<TempExplosionPoint> _freePoints = new();

    /// <summary>The maximum hit points the monitor reads.</summary>
    protected abstract int MonitorMaxHealth { get; }

    /// <summary>The current hit points the monitor reads.</summary>
    protected abstract int MonitorHealth { get; }

    /// <summary>Whether the monitor restarts the burst every time (enemy) or only below half the maximum (player).</summary>
    protected abstract bool MonitorAlwaysBursts { get; }

    /// <summary>Whether the flash ends on opaque white (player) or on the colours from before it (enemy).</summary>
    protected abstract bool FlashEndsWhite { get; }

    /// <summary>The hull sprites the flash tints.</summary>
    public IReadOnlyList<SpriteRenderer> HullSprites => _hull;

    /// <summary>Adds a hull sprite to the ones the flash tints.</summary>
    protected void AddHullSprite(SpriteRenderer? sprite)
    {
        if (sprite == null || _hull.Contains(sprite)) return;
        _hull.Add(sprite);
        if (_remembered.Length < _hull.Count) Array.Resize(ref _remembered, _hull.Count);
    }

    /// <summary>
    /// The monitor's count: 3 when m/3 &lt; h ≤ m/2, 5 when m/10 &lt; h ≤ m/3, 8 when m/100 &lt; h ≤ m/10, else unchanged
    /// (integer divisions).
    /// </summary>
    public static int MonitorCount(int m, int h, int current)
    {
        if (m / 3 < h && h <= m / 2) return 3;
        if (m / 10 < h && h <= m / 3) return 5;
        if (m / 100 < h && h <= m / 10) return 8;
        return current;
    }

    /// <summary>Whether the monitor restarts the burst at these hit points.</summary>
    public bool MonitorBursts(int m, int h) => MonitorAlwaysBursts || h < m / 2;

    /// <summary>
    /// The damage flash (CardImageEffect), restarted by every accepted hit: the hull shows the tint for a frame,
    /// then fades back over <see cref="FlashDuration"/>.
    /// </summary>
    public void CardImageEffect()
    {
        _flashFade?.Stop(this);
        if (!(_flashHold ??= new(new FlashHeld(this))).Restart(this, 1)) return;
        var hull = _hull;
        for (var i = 0; i < hull.Count; i++)
        {
            _remembered[i] = hull[i].Color;
            hull[i].Color = FlashTint;
        }
    }

    private readonly struct FlashHeld(CombatCarrier c) : IRoutineAction
    {
        public void Run() => (c._flashFade ??= new(new FlashFade(c))).Restart(c, FlashDuration);
    }

    private readonly struct FlashFade(CombatCarrier c) : IDurationSteps
    {
        public void Begin() { }

        public void Frame(float elapsed)
        {
            var t = Math.Clamp(elapsed / FlashDuration, 0f, 1f);
            for (var i = 0; i < c._hull.Count; i++) c._hull[i].Color = Color.Lerp(FlashTint, c._remembered[i], t);
        }

        public void End()
        {
            for (var i = 0; i < c._hull.Count; i++) c._hull[i].Color = c.FlashEndsWhite ? Color.White : c._remembered[i];
        }
    }

    /// <summary>The damage monitor (HPexplosinnum), restarted when the carrier is initialised; runs for ever.</summary>
    public void HPexplosinnum() => (_monitor ??= new(new MonitorLook(this))).Restart(this, MonitorPeriod);

    /// <summary>One look of the monitor: the count of explosions from the hit points, and maybe a burst.</summary>
    private readonly struct MonitorLook(CombatCarrier c) : IRoutineTick
    {
        public bool Tick(int ticks)
        {
            var m = c.MonitorMaxHealth;
            var h = c.MonitorHealth;
            c.explosinnum = MonitorCount(m, h, c.explosinnum);
            if (c.MonitorBursts(m, h)) c.CreateMultipleExplosions();
            return true;
        }
    }

    /// <summary>The damage burst (CreateMultipleExplosions), restarted.</summary>
    public void CreateMultipleExplosions() => (_burst ??= new BurstRoutine(this)).Restart(this);

    /// <summary>The death burst: ten explosions, restarted.</summary>
    protected void DeathExplosions()
    {
        explosinnum = DeathBurst;
        CreateMultipleExplosions();
    }

    /// <summary>
    /// One explosion at a random point within 1 unit of the carrier, unless the battle is halted. It is shown at
    /// a temporary object that goes away 0.1 s later.
    /// </summary>
    public void CreateRandomExplosion()
    {
        if (CombatRules.Halted) return;
        var u = Random.InsideUnitCircle();
        var p = Transform.Position;
        var point = TakePoint();
        point.Transform.Position = new Vector3(p.X + u.X, p.Y + u.Y, p.Z);
        ExplosionSpawner.Instance?.SpawnExplosion(point.Owner);
    }

    private TempExplosionPoint TakePoint()
    {
        while (_freePoints.Count > 0)
        {
            var free = _freePoints.Dequeue();
            if (!free.Owner.Exists) continue;
            free.Owner.SetActive(true);
            free.Arm();
            return free;
        }
        var obj = Scene.CreateObject(TempPointName);
        var made = obj.AddBehaviour<TempExplosionPoint>();
        made.Home = _freePoints;
        made.Arm();
        return made;
    }

    /// <summary>
    /// The burst: an explosion every 0.2 s, the first 0.2 s after the start, while fewer have gone off than
    /// <see cref="explosinnum"/>. The count is read afresh at every test, so a monitor or a death that changes it
    /// counts at once.
    /// </summary>
    private sealed class BurstRoutine(CombatCarrier c) : ReusableRoutine
    {
        private int _i;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    _i = 0;
                    break;
                case 1:
                    c.CreateRandomExplosion();
                    _i += 1;
                    break;
                default:
                    return false;
            }
            return _i < c.explosinnum ? WaitSeconds(BurstSpacing, 1) : End();
        }
    }
}
