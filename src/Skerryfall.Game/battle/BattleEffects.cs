using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Art;
using Skerryfall.Game.Carrier;

namespace Skerryfall.Game.Battle;

/// <summary>
/// What the fight looks like beyond its own objects: the flash, shock ring, sparks and smoke of each explosion, hit
/// sparks and the white flash on an aircraft or escort hit, muzzle flashes where projectiles leave their launch
/// points, a hull left to list, darken and sink where a ship or aircraft leaves play, a short screen shake for
/// explosions close to the carrier, and a red edge pulse when the carrier takes heavy damage.
/// The effects only watch the fight: they are told what happened by the code that made it happen (an explosion
/// shown, a hit taken, a shot fired, a unit gone) and read positions, never write them. They draw their own
/// random numbers from a generator of their own, keep everything in fixed arrays (the oldest effect gives way when
/// one is full), so nothing is allocated once the arrays are made, and they follow game time: they stand still
/// while the clock is stopped.
/// </summary>
public sealed class BattleEffects : Behaviour
{
    public static BattleEffects? Instance;

    /// <summary>Particles at most (flashes, rings, sparks, smoke, debris, muzzle flashes).</summary>
    public const int MaxParticles = 1024;

    /// <summary>Sinking hulls at most.</summary>
    public const int MaxSinkings = 48;

    /// <summary>Units flashing white at most.</summary>
    public const int MaxFlashes = 64;

    /// <summary>Seconds a hull takes to sink out of sight.</summary>
    public const float SinkSeconds = 2f;

    /// <summary>Whether the screen shakes for big explosions near the carrier (the settings' switch).</summary>
    public bool ShakeEnabled = true;

    /// <summary>Explosions closer than this to the carrier (world units) shake the screen.</summary>
    public const float ShakeReach = 6f;

    /// <summary>Hit points lost within about half a second, as a share of the maximum, that make the edges pulse red.</summary>
    public const float HeavyDamageShare = 0.03f;

    public int Layer = 28;

    private enum Look : byte { Glow, Ring, Spark, Smoke, Debris, Muzzle }

    private struct Particle
    {
        public Vector2 Pos, Vel;
        public float Age, Life, Size0, Size1, Rot, Spin, Drag, Aspect;
        public Color Color;
        public Look Look;
        public byte LayerOffset;
        /// <summary>Drawn along its velocity (sparks), not at its own turn.</summary>
        public bool AlongVelocity;
        /// <summary>Full strength for the first part of its life, then fading (smoke); otherwise fading from the start.</summary>
        public bool LateFade;
    }

    private struct Sinking
    {
        public Sprite Sprite;
        public Vector2 Pos, Drift, Size;
        public float Rot, Age, SmokeIn;
        public float ListSign;
        public bool Aircraft;
        public int Layer;
    }

    private struct Flash
    {
        public SceneObject? Target;
        public float Age, Size;
    }

    private readonly Particle[] _particles = new Particle[MaxParticles];
    private int _particleCount;
    private int _particleNext; // where the next particle goes once the array is full (the oldest)

    private readonly Sinking[] _sinkings = new Sinking[MaxSinkings];
    private int _sinkingCount;
    private int _sinkingNext;

    private readonly Flash[] _flashes = new Flash[MaxFlashes];
    private int _flashCount;

    private uint _random = 0x9E3779B9u;
    private float _shake, _shakeTime, _pulse, _recentLoss;
    private int _lastHealth = int.MinValue;
    private float _pulseRest;

    /// <summary>Seconds of game time after a red pulse before the next may come, so a long fight is not all red.</summary>
    public const float PulseRest = 1.5f;

    /// <summary>The settings key of the screen-shake switch (1 on, 0 off; on when never set).</summary>
    public const string ShakeKey = "ScreenShake";

    /// <summary>Effects shown now, for tests and diagnostics.</summary>
    public int ParticleCount => _particleCount;
    public int SinkingCount => _sinkingCount;
    public int FlashCount => _flashCount;

    /// <summary>What the effects were told of since the battle began: explosions, hits, shots and units gone.</summary>
    public long ExplosionsShown { get; private set; }
    public long HitsShown { get; private set; }
    public long ShotsShown { get; private set; }
    public long SinkingsShown { get; private set; }

    /// <summary>How strongly the edges glow red now (0 to 1).</summary>
    public float Pulse => _pulse;

    /// <summary>How far the screen is thrown now, in world units.</summary>
    public float Shake => _shake;

    protected override void OnCreate()
    {
        Instance = this;
        ShakeEnabled = ScreenShakeOn(Loop.Settings);
    }

    internal static void ResetStatics() => Instance = null;

    /// <summary>Whether the screen-shake switch is on in these settings.</summary>
    public static bool ScreenShakeOn(Engine.Storage.ISettingsStore settings) => settings.GetInt(ShakeKey, 1) != 0;

    // ---- what the fight tells ----

    /// <summary>An explosion was shown here: a white-hot flash, a fireball glow, a shock ring, sparks and smoke.</summary>
    public void Explosion(Vector2 at, float size)
    {
        ExplosionsShown++;
        NearCarrierShake(at, size);
        // Out of sight, nothing to show: what would drift into view later is too faint to miss.
        if (!InView(at, size * 3f)) return;
        // A barrage ends hundreds of missiles a second: the more explosions there are at once, the plainer each.
        _busy += 1f;
        Add(Look.Glow, at, Vector2.Zero, 0.18f, size * 0.8f, size * 1.2f, new Color(255, 250, 225), 3);
        if (_busy > BusyPlain) return;
        Add(Look.Ring, at, Vector2.Zero, 0.35f, size * 0.4f, size * 1.8f, new Color(255, 240, 210, 170), 2);
        if (_busy > BusySimple) return;
        Add(Look.Glow, at, Vector2.Zero, 0.4f, size * 1.0f, size * 1.5f, new Color(255, 150, 50, 140), 0);
        var sparks = 6;
        for (var i = 0; i < sparks; i++)
        {
            var dir = Direction(i * (MathF.Tau / sparks) + Range(-0.4f, 0.4f));
            ref var p = ref Add(Look.Spark, at, dir * Range(5f, 11f) * size, Range(0.22f, 0.4f), size * 0.28f, size * 0.12f,
                new Color(255, 226, 140), 4);
            p.AlongVelocity = true;
            p.Drag = 5f;
            p.Aspect = 0.22f;
        }
        {
            var off = Direction(Range(0f, MathF.Tau)) * Range(0.05f, 0.25f) * size;
            ref var p = ref Add(Look.Smoke, at + off, off * 0.8f + new Vector2(0.25f, 0.35f), Range(1.0f, 1.4f),
                size * 0.5f, size * 1.1f, new Color(70, 72, 78, 190), 1);
            p.Spin = Range(-40f, 40f);
            p.Rot = Range(0f, 360f);
            p.LateFade = true;
            p.Drag = 1.2f;
        }
    }

    /// <summary>Explosions in about the last half second past which each shows less: no sparks and smoke, then only its flash.</summary>
    public const float BusySimple = 10f, BusyPlain = 30f;

    private float _busy;

    /// <summary>Whether a point lies within the camera's view, widened by a margin in world units.</summary>
    private bool InView(Vector2 at, float margin)
    {
        var camera = Scene.MainCamera;
        if (camera == null) return true;
        var (min, max) = camera.VisibleBounds();
        return at.X >= min.X - margin && at.X <= max.X + margin && at.Y >= min.Y - margin && at.Y <= max.Y + margin;
    }

    /// <summary>A hit taken by a unit: a spark where it was struck, and the unit flashes white (carriers flash their own tint).</summary>
    public void Hit(SceneObject unit, float radius, bool flash)
    {
        HitsShown++;
        if (!InView(unit.Transform.Position2, radius * 2f)) return;
        var at = unit.Transform.Position2 + Direction(Range(0f, MathF.Tau)) * radius * Range(0.2f, 0.7f);
        Add(Look.Glow, at, Vector2.Zero, 0.1f, 0.35f, 0.55f, new Color(255, 255, 235, 230), 4);
        for (var i = 0; i < 2; i++)
        {
            ref var p = ref Add(Look.Spark, at, Direction(Range(0f, MathF.Tau)) * Range(4f, 7f), Range(0.12f, 0.2f),
                0.22f, 0.08f, new Color(255, 236, 170), 4);
            p.AlongVelocity = true;
            p.Drag = 6f;
            p.Aspect = 0.22f;
        }
        if (flash) FlashUnit(unit, radius * 2.4f);
    }

    /// <summary>A projectile left a launch point (a gun mount's muzzle, an aircraft's hardpoint, a missile cell).</summary>
    public void MuzzleFlash(Vector2 at, float rotation, bool playerSide, bool missile)
    {
        ShotsShown++;
        if (!InView(at, 1f)) return;
        var c = playerSide ? new Color(210, 235, 255) : new Color(255, 190, 150);
        var s = missile ? 0.55f : 0.32f;
        ref var p = ref Add(Look.Muzzle, at, Vector2.Zero, missile ? 0.09f : 0.06f, s, s * 1.2f, c, 3);
        p.Rot = rotation;
        p.Aspect = 0.66f;
        // Drawn just ahead of the launch point, as the flame leaves the muzzle.
        p.Pos += Heading(rotation) * s * 0.4f;
    }

    /// <summary>
    /// A ship or aircraft left play here: its look stays behind, lists, darkens and sinks (an aircraft spins down),
    /// with smoke rising and debris thrown out. The unit itself has already gone back to its pool.
    /// </summary>
    public void Sunk(SceneObject unit, bool aircraft)
    {
        var look = LookOf(unit);
        if (look == null) return;
        SinkingsShown++;
        var pos = unit.Transform.Position2;
        if (!InView(pos, 4f)) return;
        ref var k = ref _sinkings[NextSinking()];
        k.Sprite = look.Sprite!;
        var scale = look.Transform.LossyScale;
        k.Size = new Vector2(look.Size.X * scale.X, look.Size.Y * scale.Y);
        k.Pos = look.Transform.Position2;
        k.Rot = look.Transform.Rotation;
        k.Drift = Heading(k.Rot) * (aircraft ? 2.2f : 0.35f);
        k.Age = 0f;
        k.SmokeIn = 0f;
        k.ListSign = Range(0f, 1f) < 0.5f ? -1f : 1f;
        k.Aircraft = aircraft;
        k.Layer = look.Layer;
        var big = MathF.Max(k.Size.X, k.Size.Y);
        var pieces = aircraft ? 4 : 7;
        for (var i = 0; i < pieces; i++)
        {
            ref var p = ref Add(Look.Debris, pos, Direction(Range(0f, MathF.Tau)) * Range(1.5f, 4f) * MathF.Sqrt(big),
                Range(0.8f, 1.4f), big * Range(0.06f, 0.1f), big * 0.04f, new Color(60, 62, 68), 2);
            p.Spin = Range(-300f, 300f);
            p.Drag = 2.5f;
            p.LateFade = true;
        }
    }

    // ---- the frame ----

    protected override void OnUpdate() => Advance(Clock.DeltaTime, Clock.UnscaledDeltaTime);

    /// <summary>
    /// Runs the effects on by a frame: <paramref name="dt"/> seconds of game time (0 while the clock is stopped)
    /// and <paramref name="real"/> of real time.
    /// </summary>
    public void Advance(float dt, float real)
    {
        WatchCarrier(dt);
        if (dt > 0f)
        {
            _busy *= MathF.Exp(-dt / 0.5f);
            StepParticles(dt);
            StepSinkings(dt);
            StepFlashes(dt);
        }
        // The shake follows real time, so a stopped clock does not leave the view thrown to one side.
        _pulse = MathF.Max(0f, _pulse - real / 0.7f);
        _shake = MathF.Max(0f, _shake - real * 3f);
        _shakeTime += real;
        var camera = Scene.MainCamera;
        if (camera != null)
        {
            camera.ShakeOffset = _shake > 0f && ShakeEnabled
                ? new Vector2(MathF.Sin(_shakeTime * 71f), MathF.Cos(_shakeTime * 53f)) * _shake
                : Vector2.Zero;
        }
    }

    private void StepParticles(float dt)
    {
        var a = _particles;
        var w = 0;
        for (var i = 0; i < _particleCount; i++)
        {
            var p = a[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            if (p.Drag > 0f) p.Vel *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Pos += p.Vel * dt;
            p.Rot += p.Spin * dt;
            a[w++] = p;
        }
        _particleCount = w;
        if (_particleNext >= w) _particleNext = 0;
    }

    private void StepSinkings(float dt)
    {
        var a = _sinkings;
        var w = 0;
        for (var i = 0; i < _sinkingCount; i++)
        {
            var k = a[i];
            k.Age += dt;
            if (k.Age >= SinkSeconds) { a[i].Sprite = null!; continue; }
            k.Pos += k.Drift * dt * (1f - k.Age / SinkSeconds);
            if (k.Aircraft) k.Rot += k.ListSign * 220f * dt;
            k.SmokeIn -= dt;
            if (k.SmokeIn <= 0f && k.Age < SinkSeconds * 0.8f)
            {
                k.SmokeIn = k.Aircraft ? 0.2f : 0.25f;
                var big = MathF.Max(k.Size.X, k.Size.Y);
                var off = Direction(Range(0f, MathF.Tau)) * Range(0f, 0.3f) * big;
                ref var p = ref Add(Look.Smoke, k.Pos + off, new Vector2(0.3f, 0.5f), Range(1f, 1.5f),
                    big * 0.25f, big * 0.7f, new Color(48, 50, 56, 170), 1);
                p.Spin = Range(-30f, 30f);
                p.LateFade = true;
            }
            a[w++] = k;
        }
        for (var i = w; i < _sinkingCount; i++) a[i].Sprite = null!;
        _sinkingCount = w;
        if (_sinkingNext >= w) _sinkingNext = 0;
    }

    private void StepFlashes(float dt)
    {
        var a = _flashes;
        var w = 0;
        for (var i = 0; i < _flashCount; i++)
        {
            var f = a[i];
            f.Age += dt;
            if (f.Age >= FlashSeconds || f.Target == null || !f.Target.ActiveInHierarchy) continue;
            a[w++] = f;
        }
        for (var i = w; i < _flashCount; i++) a[i].Target = null;
        _flashCount = w;
    }

    private const float FlashSeconds = 0.1f;

    /// <summary>The carrier's hit points, read each frame: heavy losses make the screen's edges pulse red.</summary>
    private void WatchCarrier(float dt)
    {
        var pm = PlayerManager.Instance;
        if (pm == null) return;
        var hp = pm.health;
        if (_lastHealth != int.MinValue && hp < _lastHealth) _recentLoss += _lastHealth - hp;
        _lastHealth = hp;
        if (dt > 0f) _recentLoss *= MathF.Exp(-dt / 0.5f);
        var max = Math.Max(1, pm.maxhealth);
        if (dt > 0f) _pulseRest = MathF.Max(0f, _pulseRest - dt);
        if (_recentLoss >= HeavyDamageShare * max && _pulseRest <= 0f)
        {
            _pulse = 1f;
            _recentLoss = 0f;
            _pulseRest = PulseRest;
        }
    }

    private void NearCarrierShake(Vector2 at, float size)
    {
        var carrier = Player.Instance;
        if (carrier == null) return;
        var d = Vector2.Distance(carrier.Transform.Position2, at);
        if (d > ShakeReach) return;
        var kick = 0.05f * size * (1f - d / ShakeReach);
        _shake = MathF.Min(0.22f, _shake + kick);
    }

    // ---- drawing ----

    /// <summary>The red of the heavy-damage pulse at its strongest.</summary>
    public static readonly Color PulseColor = new(230, 30, 24, 200);

    protected override void OnDraw(DrawList draw)
    {
        // The red edges go on the canvas under the HUD (behaviours draw there before the widgets).
        if (_pulse > 0f)
            draw.Image(EffectArt.Vignette, Vector2.Zero, new Vector2(ScreenInfo.CanvasWidth, ScreenInfo.CanvasHeight),
                PulseColor.WithAlpha((byte)(PulseColor.A * _pulse)));
        var layer = Layer;
        for (var i = 0; i < _sinkingCount; i++)
        {
            ref var k = ref _sinkings[i];
            var f = k.Age / SinkSeconds;
            Vector2 size;
            float rot;
            if (k.Aircraft)
            {
                // Spinning down: smaller as it falls, then gone in a splash of smoke.
                size = k.Size * (1f - 0.6f * f);
                rot = k.Rot;
            }
            else
            {
                // Listing: the hull rolls (narrower from above) and turns a little as it settles.
                size = new Vector2(k.Size.X * (1f - 0.45f * f), k.Size.Y * (1f - 0.12f * f));
                rot = k.Rot + k.ListSign * 14f * f;
            }
            var shade = Color.Lerp(new Color(200, 200, 205), new Color(40, 46, 58), MathF.Min(1f, f * 1.6f));
            var alpha = f < 0.5f ? 1f : 1f - (f - 0.5f) / 0.5f;
            draw.WorldSprite(k.Sprite, k.Pos, size, rot, shade.WithAlpha(alpha), k.Layer);
        }
        for (var i = 0; i < _flashCount; i++)
        {
            ref var fl = ref _flashes[i];
            var t = fl.Target;
            if (t == null) continue;
            var a = 1f - fl.Age / FlashSeconds;
            draw.WorldSprite(EffectArt.Glow, t.Transform.Position2, new Vector2(fl.Size, fl.Size), 0f,
                new Color(255, 255, 255).WithAlpha(0.85f * a), layer + 5);
        }
        for (var i = 0; i < _particleCount; i++)
        {
            ref var p = ref _particles[i];
            var f = p.Age / p.Life;
            var s = p.Size0 + (p.Size1 - p.Size0) * f;
            var fade = p.LateFade ? (f < 0.4f ? 1f : 1f - (f - 0.4f) / 0.6f) : 1f - f;
            var c = p.Color.WithAlpha((byte)(p.Color.A * fade));
            var rot = p.AlongVelocity ? HeadingOf(p.Vel) : p.Rot;
            var aspect = p.Aspect > 0f ? p.Aspect : 1f;
            var size = p.AlongVelocity
                ? new Vector2(s * aspect, s + p.Vel.Length() * 0.03f)
                : new Vector2(s, s / aspect);
            draw.WorldSprite(SpriteOf(p.Look), p.Pos, size, rot, c, layer + p.LayerOffset);
        }
    }

    private static Sprite SpriteOf(Look look) => look switch
    {
        Look.Glow => EffectArt.Glow,
        Look.Ring => EffectArt.ShockRing,
        Look.Spark => EffectArt.Spark,
        Look.Smoke => EffectArt.Smoke,
        Look.Debris => EffectArt.Debris,
        _ => EffectArt.Muzzle,
    };

    // ---- helpers ----

    private ref Particle Add(Look look, Vector2 at, Vector2 vel, float life, float size0, float size1, Color color, byte layerOffset)
    {
        int i;
        if (_particleCount < MaxParticles) i = _particleCount++;
        else
        {
            i = _particleNext;
            _particleNext = (_particleNext + 1) % MaxParticles;
        }
        ref var p = ref _particles[i];
        p = new Particle
        {
            Look = look, Pos = at, Vel = vel, Life = life, Size0 = size0, Size1 = size1, Color = color,
            LayerOffset = layerOffset, Aspect = 1f,
        };
        return ref p;
    }

    private int NextSinking()
    {
        if (_sinkingCount < MaxSinkings) return _sinkingCount++;
        var i = _sinkingNext;
        _sinkingNext = (_sinkingNext + 1) % MaxSinkings;
        return i;
    }

    private void FlashUnit(SceneObject unit, float size)
    {
        for (var i = 0; i < _flashCount; i++)
        {
            if (_flashes[i].Target != unit) continue;
            _flashes[i].Age = 0f;
            return;
        }
        if (_flashCount == MaxFlashes) return;
        _flashes[_flashCount++] = new Flash { Target = unit, Age = 0f, Size = size };
    }

    /// <summary>The unit's own look: its largest sprite (the hull, not its wake or shadow).</summary>
    private static SpriteRenderer? LookOf(SceneObject unit)
    {
        SpriteRenderer? best = null;
        var bestArea = 0f;
        Largest(unit, ref best, ref bestArea);
        // A carrier keeps its hull on a part of its own.
        var parts = unit.Children;
        for (var i = 0; i < parts.Count; i++)
            if (parts[i].ActiveSelf) Largest(parts[i], ref best, ref bestArea);
        return best;
    }

    private static void Largest(SceneObject obj, ref SpriteRenderer? best, ref float bestArea)
    {
        var list = obj.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not SpriteRenderer r || r.Sprite == null || !r.Enabled) continue;
            var s = r.Transform.LossyScale;
            var area = MathF.Abs(r.Size.X * s.X * r.Size.Y * s.Y);
            if (area > bestArea) { best = r; bestArea = area; }
        }
    }

    private float Range(float lo, float hi)
    {
        // xorshift: the effects' own numbers, never the game's.
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return lo + (hi - lo) * ((x & 0xFFFFFF) / (float)0x1000000);
    }

    private static Vector2 Direction(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));

    /// <summary>The unit vector a sprite turned by this many degrees points along (sprites point up at 0).</summary>
    private static Vector2 Heading(float degrees)
    {
        var r = degrees * Angles.Deg2Rad;
        return new Vector2(-MathF.Sin(r), MathF.Cos(r));
    }

    private static float HeadingOf(Vector2 v) => v.LengthSquared() < 1e-8f ? 0f : MathF.Atan2(-v.X, v.Y) * Angles.Rad2Deg;
}
