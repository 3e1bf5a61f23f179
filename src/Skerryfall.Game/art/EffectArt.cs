using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Game.Art;

/// <summary>
/// The sprites of the battle's effects and of the sea: soft glows, a shock ring, spark streaks, smoke puffs, hull
/// debris, muzzle flashes, the light pattern on the water, the sea's depth shading and the screen-edge vignette.
/// Most are white so that a tint gives them their colour; all are built once, at first use, and packed into the
/// atlas with every other sprite.
/// </summary>
public static class EffectArt
{
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _glow, _ring, _spark, _smoke, _debris, _muzzle, _light, _lightFine, _depth, _vignette, _swell;

    /// <summary>A round glow, opaque at its heart and fading to nothing at its rim.</summary>
    public static Sprite Glow => _glow ??= MakeGlow();

    /// <summary>A thin white ring with a soft inner edge: the shock wave of an explosion.</summary>
    public static Sprite ShockRing => _ring ??= new Sprite("fx-ring", 128, 128)
        .Ring(new Color(255, 255, 255, 50), Vector2.Zero, 0.5f, 0.12f)
        .Ring(new Color(255, 255, 255, 120), Vector2.Zero, 0.47f, 0.06f)
        .Ring(Color.White, Vector2.Zero, 0.45f, 0.025f);

    /// <summary>A spark: a short streak pointing up, white at its head.</summary>
    public static Sprite Spark => _spark ??= new Sprite("fx-spark", 8, 40)
        .Polygon(new Color(255, 255, 255, 120), new(0f, 0.5f), new(0.5f, 0.3f), new(0.2f, -0.5f), new(-0.2f, -0.5f), new(-0.5f, 0.3f))
        .Polygon(Color.White, new(0f, 0.48f), new(0.25f, 0.3f), new(0f, -0.3f), new(-0.25f, 0.3f));

    /// <summary>A puff of smoke: a few overlapping soft blobs, white (tinted grey when drawn).</summary>
    public static Sprite Smoke => _smoke ??= new Sprite("fx-smoke", 64, 64)
        .Circle(new Color(255, 255, 255, 40), Vector2.Zero, 0.5f)
        .Circle(new Color(255, 255, 255, 70), new(-0.12f, 0.06f), 0.3f)
        .Circle(new Color(255, 255, 255, 70), new(0.14f, -0.04f), 0.28f)
        .Circle(new Color(255, 255, 255, 90), new(0.02f, 0.14f), 0.22f)
        .Circle(new Color(255, 255, 255, 60), new(0.0f, -0.16f), 0.2f);

    /// <summary>A scrap of hull: a jagged dark plate.</summary>
    public static Sprite Debris => _debris ??= new Sprite("fx-debris", 16, 16)
        .Polygon(Color.White, new(-0.4f, 0.3f), new(0.1f, 0.48f), new(0.46f, 0.1f), new(0.3f, -0.42f), new(-0.2f, -0.3f));

    /// <summary>A muzzle flash pointing up: a bright cone with a round white heart at its foot.</summary>
    public static Sprite Muzzle => _muzzle ??= new Sprite("fx-muzzle", 32, 48)
        .Polygon(new Color(255, 255, 255, 110), new(0f, 0.5f), new(0.5f, -0.1f), new(0.3f, -0.5f), new(-0.3f, -0.5f), new(-0.5f, -0.1f))
        .Polygon(Color.White, new(0f, 0.34f), new(0.24f, -0.2f), new(0f, -0.42f), new(-0.24f, -0.2f))
        .Circle(Color.White, new(0f, -0.3f), 0.2f);

    /// <summary>
    /// Light on the water, seen from above: a net of soft bright threads and blots, sparse and kept clear of the
    /// tile's edges, so tiles laid side by side show no seam.
    /// </summary>
    public static Sprite SeaLight => _light ??= MakeLight("sea-light", 7, 0.016f);

    /// <summary>A finer, fainter net of light, laid over the coarse one drifting the other way.</summary>
    public static Sprite SeaLightFine => _lightFine ??= MakeLight("sea-light-fine", 11, 0.012f);

    /// <summary>
    /// The sea's depth along one edge: opaque at the top of the band, clear at its foot (tinted deep blue when
    /// drawn, and turned to lie along the edge it shades).
    /// </summary>
    public static Sprite DepthBand => _depth ??= MakeBand();

    /// <summary>The screen-edge vignette: white at the edges, clear in the middle (tinted red when drawn).</summary>
    public static Sprite Vignette => _vignette ??= EdgeShade("fx-vignette", 9, 30);

    /// <summary>A long, soft band of lighter water: one crest of the swell, seen from above.</summary>
    public static Sprite Swell => _swell ??= new Sprite("sea-swell", 16, 32)
        .Rect(new Color(255, 255, 255, 16), Vector2.Zero, new(0.5f, 0.44f))
        .Rect(new Color(255, 255, 255, 20), Vector2.Zero, new(0.5f, 0.34f))
        .Rect(new Color(255, 255, 255, 24), Vector2.Zero, new(0.5f, 0.24f))
        .Rect(new Color(255, 255, 255, 28), new(0f, 0.03f), new(0.5f, 0.14f));

    private static Sprite MakeBand()
    {
        var s = new Sprite("sea-depth", 8, 64);
        const int steps = 12;
        for (var i = 0; i < steps; i++)
        {
            // Each band reaches a little less far down, so the top is covered most.
            var reach = 1f - i / (float)steps;
            s.Rect(new Color(255, 255, 255, 20), new(0f, 0.5f - reach / 2), new(0.5f, reach / 2));
        }
        return s;
    }

    private static Sprite MakeGlow()
    {
        var s = new Sprite("fx-glow", 64, 64);
        // Concentric discs, each a little more opaque: a soft falloff once filtered.
        const int steps = 8;
        for (var i = 0; i < steps; i++)
        {
            var r = 0.5f * (1f - i / (float)steps);
            s.Circle(new Color(255, 255, 255, (byte)(26 + i * 12)), Vector2.Zero, r);
        }
        return s;
    }

    private static Sprite MakeLight(string name, int seed, float width)
    {
        var s = new Sprite(name, 256, 256);
        // A fixed little generator (not the game's random): the same pattern every run.
        var state = (uint)seed * 2654435761u + 1u;
        float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x1000000;
        }
        const float keep = 0.4f; // stay this far inside the tile
        for (var i = 0; i < 9; i++)
        {
            var a = new Vector2((Next() * 2f - 1f) * keep, (Next() * 2f - 1f) * keep);
            var b = a + new Vector2((Next() - 0.5f) * 0.3f, (Next() - 0.5f) * 0.3f);
            b = Vector2.Clamp(b, new Vector2(-keep), new Vector2(keep));
            var c = b + new Vector2((Next() - 0.5f) * 0.3f, (Next() - 0.5f) * 0.3f);
            c = Vector2.Clamp(c, new Vector2(-keep), new Vector2(keep));
            s.Line(new Color(255, 255, 255, 40), a, b, width * 2.2f);
            s.Line(new Color(255, 255, 255, 110), a, b, width);
            s.Line(new Color(255, 255, 255, 90), b, c, width * 0.8f);
            if (i % 3 == 0) s.Circle(new Color(255, 255, 255, 28), b, 0.03f + Next() * 0.03f);
        }
        return s;
    }

    /// <summary>
    /// A frame shading: bands from each edge inwards, each laid over the last, so the edges are the most opaque.
    /// Small, so the stretched texture's filtering makes the bands one smooth falloff.
    /// </summary>
    private static Sprite EdgeShade(string name, int bands, int alphaPerBand)
    {
        var s = new Sprite(name, 36, 64);
        for (var i = 0; i < bands; i++)
        {
            var d = 0.26f * (i + 1) / bands; // band depth from the edge, in box units: the middle half stays clear
            var c = new Color(255, 255, 255, (byte)alphaPerBand);
            s.Rect(c, new(0f, 0.5f - d / 2), new(0.5f, d / 2));   // top
            s.Rect(c, new(0f, -0.5f + d / 2), new(0.5f, d / 2));  // bottom
            s.Rect(c, new(-0.5f + d / 2, 0f), new(d / 2, 0.5f));  // left
            s.Rect(c, new(0.5f - d / 2, 0f), new(d / 2, 0.5f));   // right
        }
        return s;
    }
}
