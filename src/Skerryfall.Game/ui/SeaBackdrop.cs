using System.Numerics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;

namespace Skerryfall.Game.Ui;

/// <summary>
/// The moving sea behind the gate and the menu: long soft crests of a gentle swell and a net of light on the
/// water, both sliding slowly down the screen as if the carrier steamed ahead, and short white wave marks that
/// drift with them, each rising and fading on its own beat. It follows real time, so it moves whatever the game
/// clock does, and draws only: it takes no fingers.
/// </summary>
public sealed class SeaBackdrop : Widget
{
    /// <summary>Canvas units a second the sea slides down the screen.</summary>
    public float Drift = 46f;

    /// <summary>Wave marks: x, starting y, length, and the phase of their rise and fade.</summary>
    public (float X, float Y, float W)[] Marks = [];

    private const float LightTile = 540f;
    private const int SwellBands = 6;

    public SeaBackdrop() { RaycastTarget = false; }

    protected override void OnDraw(DrawList draw)
    {
        var r = WorldRect;
        var t = (float)Clock.UnscaledTime;
        var h = r.Height;

        // The swell: broad light bands, a little wavy in their brightness.
        var spacing = h / (SwellBands - 1);
        var swellShift = (t * Drift * 0.6f) % spacing;
        for (var i = -1; i < SwellBands; i++)
        {
            var y = r.Y + i * spacing + swellShift;
            var a = 0.55f + 0.45f * MathF.Sin(t * 0.7f + i * 1.7f);
            draw.Image(EffectArt.Swell, new Vector2(r.X - 60f, y), new Vector2(r.Width + 120f, spacing * 0.55f),
                Color.White.WithAlpha(0.6f * a));
        }

        // Light on the water: a coarse net sliding with the sea and a fine one crossing it.
        LightLayer(draw, r, EffectArt.SeaLight, LightTile, new Vector2(8f, Drift), t, 0.2f);
        LightLayer(draw, r, EffectArt.SeaLightFine, LightTile * 0.6f, new Vector2(-14f, Drift * 1.3f), t, 0.14f);

        // Wave marks: drift down, wrap round, and breathe in and out.
        var span = h + 120f;
        for (var i = 0; i < Marks.Length; i++)
        {
            var (x, y0, w) = Marks[i];
            var y = r.Y + ((y0 + t * Drift) % span + span) % span - 60f;
            var beat = 0.5f + 0.5f * MathF.Sin(t * 0.9f + i * 2.3f);
            var sway = MathF.Sin(t * 0.5f + i) * 10f;
            draw.Image(WaveArt.Wave, new Vector2(r.X + x + sway, y), new Vector2(w, w * 0.5f), WaveArt.WaveTint.WithAlpha(0.25f + 0.55f * beat));
        }
    }

    private static void LightLayer(DrawList draw, UiRect r, Sprite sprite, float tile, Vector2 velocity, float t, float alpha)
    {
        var ox = (velocity.X * t) % tile;
        var oy = (velocity.Y * t) % tile;
        if (ox > 0) ox -= tile;
        if (oy > 0) oy -= tile;
        var tint = Color.White.WithAlpha(alpha);
        for (var y = r.Y + oy; y < r.Y + r.Height; y += tile)
            for (var x = r.X + ox; x < r.X + r.Width; x += tile)
                draw.Image(sprite, new Vector2(x, y), new Vector2(tile, tile), tint);
    }
}

/// <summary>
/// A carrier riding the swell: its art bobs and rolls a little, with a white wake fanning out astern and bow
/// waves peeling off its stem. Draws only.
/// </summary>
public sealed class BobbingCarrier : Widget
{
    public Sprite? Sprite;

    /// <summary>Canvas units the hull rises and falls.</summary>
    public float Bob = 7f;

    /// <summary>Degrees the hull rolls to either side.</summary>
    public float Roll = 0.9f;

    public BobbingCarrier() { RaycastTarget = false; }

    protected override void OnDraw(DrawList draw)
    {
        if (Sprite == null) return;
        var r = WorldRect;
        var t = (float)Clock.UnscaledTime;
        var lift = MathF.Sin(t * 1.6f) * Bob;
        var roll = MathF.Sin(t * 1.1f + 0.8f) * Roll;
        var pulse = 0.8f + 0.2f * MathF.Sin(t * 3.1f);

        // The wake astern, longer than the hull is wide and fading aft.
        var wakeW = r.Width * 2.2f;
        var wakeH = r.Height * 0.95f;
        draw.Image(CarrierArt.SternWake, new Vector2(r.Center.X - wakeW / 2, r.Y + r.Height * 0.86f), new Vector2(wakeW, wakeH),
            Color.White.WithAlpha(0.9f * pulse));
        // Bow waves to either side of the stem.
        var bowW = r.Width * 0.55f;
        var bowH = r.Height * 0.42f;
        var bowY = r.Y + r.Height * 0.02f + lift * 0.5f;
        // The starboard arm as drawn, the port arm mirrored (a negative width), each centred just off the beam.
        var port = r.X - bowW * 0.05f;
        var starboard = r.X + r.Width + bowW * 0.05f;
        draw.Image(CarrierArt.BowWave, new Vector2(port + bowW / 2, bowY), new Vector2(-bowW, bowH), Color.White.WithAlpha(0.7f * pulse));
        draw.Image(CarrierArt.BowWave, new Vector2(starboard - bowW / 2, bowY), new Vector2(bowW, bowH), Color.White.WithAlpha(0.7f * pulse));
        draw.Image(Sprite, new Vector2(r.X, r.Y + lift), r.Size, Color.White, roll);
    }
}
