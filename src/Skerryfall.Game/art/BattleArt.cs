using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Game.Art;

/// <summary>The battle's own look: the HUD's colours, the carrier's stand-in hull and the sea's wave marks.</summary>
public static class BattleArt
{
    public static readonly Color HpFill = new(40, 138, 82);
    public static readonly Color HpTrack = new(255, 255, 255, 46);
    public static readonly Color HudPanel = new(8, 16, 30, 170);
    public static readonly Color LevelPanel = new(8, 16, 30, 120);
    public static readonly Color Backdrop = new(0, 6, 16, 150);
    public static readonly Color DefeatTitle = new(255, 120, 110);

    private static Sprite? _carrierHull;

    /// <summary>
    /// A plain grey carrier hull with its flight deck and island, seen from above, bow up: the stand-in until
    /// the carrier brings its own models.
    /// </summary>
    public static Sprite CarrierHull => _carrierHull ??= MakeCarrierHull();

    private static Sprite MakeCarrierHull()
    {
        var s = new Sprite("carrier-stand-in", 64, 256);
        s.Polygon(Palette.HullDark,
            new Vector2(0f, 0.5f), new Vector2(0.42f, 0.3f), new Vector2(0.46f, -0.44f),
            new Vector2(0.3f, -0.5f), new Vector2(-0.3f, -0.5f), new Vector2(-0.46f, -0.44f), new Vector2(-0.42f, 0.3f));
        s.Polygon(Palette.Hull,
            new Vector2(0f, 0.46f), new Vector2(0.34f, 0.28f), new Vector2(0.38f, -0.42f),
            new Vector2(-0.38f, -0.42f), new Vector2(-0.34f, 0.28f));
        s.Rect(Palette.Deck, new Vector2(-0.04f, -0.02f), new Vector2(0.22f, 0.4f));
        s.Line(Palette.PlayerLight, new Vector2(-0.04f, 0.36f), new Vector2(-0.04f, -0.4f), 0.03f);
        s.Rect(Palette.PlayerAccent, new Vector2(0.3f, 0.02f), new Vector2(0.08f, 0.1f));
        return s;
    }
}

/// <summary>
/// Short-lived white wave marks on the sea around the camera: each fades in, drifts a little and fades out,
/// then reappears elsewhere in view. Decoration only: it has its own random stream, so it never changes
/// what the battle draws from the game's.
/// </summary>
public sealed class SeaMarks : Behaviour
{
    /// <summary>How many marks are on the sea at once.</summary>
    public int count = 28;

    /// <summary>Seconds a mark lives, from appearing to gone.</summary>
    public float minLife = 1.6f, maxLife = 3.2f;

    /// <summary>Half the length of a mark, in world units.</summary>
    public float minLength = 0.35f, maxLength = 0.9f;

    public int layer = -100;

    private Mark[] _marks = Array.Empty<Mark>();
    private GameRandom? _random;

    private struct Mark
    {
        public Vector2 Position;
        public float HalfLength;
        public float Age;
        public float Life;
    }

    protected override void OnStart()
    {
        _random = new GameRandom(Loop.Random.Seed ^ 0x5EA);
        _marks = new Mark[Math.Max(0, count)];
        for (var i = 0; i < _marks.Length; i++)
        {
            Respawn(ref _marks[i]);
            _marks[i].Age = _random.Range(0f, _marks[i].Life); // not all born at once
        }
    }

    protected override void OnUpdate()
    {
        var dt = Clock.DeltaTime;
        for (var i = 0; i < _marks.Length; i++)
        {
            ref var m = ref _marks[i];
            m.Age += dt;
            m.Position.Y += 0.08f * dt;
            if (m.Age >= m.Life) Respawn(ref m);
        }
    }

    private void Respawn(ref Mark m)
    {
        var r = _random!;
        var cam = Scene.MainCamera;
        var center = cam != null ? cam.Transform.Position2 : Vector2.Zero;
        var half = cam != null ? cam.HalfExtents : new Vector2(9f, 16f);
        m.Position = center + new Vector2(r.Range(-half.X, half.X), r.Range(-half.Y, half.Y));
        m.HalfLength = r.Range(minLength, maxLength);
        m.Life = r.Range(minLife, maxLife);
        m.Age = 0f;
    }

    protected override void OnDraw(DrawList draw)
    {
        for (var i = 0; i < _marks.Length; i++)
        {
            ref readonly var m = ref _marks[i];
            var t = m.Age / m.Life;
            var alpha = MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f)); // fade in, fade out
            if (alpha <= 0.02f) continue;
            var c = Palette.Wave.WithAlpha((byte)(Palette.Wave.A * alpha));
            var h = m.HalfLength * (0.7f + 0.3f * t);
            var a = m.Position - new Vector2(h, 0f);
            var b = m.Position + new Vector2(h, 0f);
            var mid = m.Position + new Vector2(0f, 0.08f);
            draw.WorldLine(a, mid, 0.06f, c, layer);
            draw.WorldLine(mid, b, 0.06f, c, layer);
        }
    }
}
