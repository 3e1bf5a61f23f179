using System.Collections.Immutable;
using System.Numerics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Carrier;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game.Art;

/// <summary>
/// The game's icon: the player's fleet carrier steaming up and to the right across a rounded tile of deep sea,
/// with its bow waves, side wash and wake laid out as in battle, and a few wave marks, all drawn from the
/// battle's own sprites. Rendered with the tile as the frame (the wake runs off its edge). The window shows it,
/// and the archives carry it as PNG and ICO files.
/// </summary>
public static class IconArt
{
    /// <summary>The icon's box; it is drawn at any square size.</summary>
    public const int Side = 256;

    /// <summary>The carrier's heading on the tile: turned 40° clockwise from bow up.</summary>
    public const float HeadingRadians = -40f * MathF.PI / 180f;

    /// <summary>The hull drawn: the fleet carrier.</summary>
    public const int HullClass = 1;

    /// <summary>The hull's length, as a share of the tile.</summary>
    public const float HullLength = 0.66f;

    /// <summary>Where the hull's middle sits on the tile (its centre is 0, 0).</summary>
    public static readonly Vector2 HullCentre = new(0.09f, 0.1f);

    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _icon;

    /// <summary>The icon's shapes; the first, the tile, frames the rest (see <see cref="Render"/>).</summary>
    public static Sprite Icon => _icon ??= Make();

    /// <summary>The icon drawn at one square size.</summary>
    public static RgbaImage Render(int side) => SpriteRaster.Render(Icon, side, side, clipToFirstShape: true);

    private static Sprite Make()
    {
        var s = new Sprite("icon", Side, Side);
        s.Polygon(Palette.SeaLight, RoundedSquare(0.5f, 0.2f));
        s.Polygon(Palette.Sea, RoundedSquare(0.47f, 0.18f));
        foreach (var (x, y, w) in WaveMarks)
            s.Stamp(WaveArt.Wave, new Vector2(x, y), new Vector2(w, w / 2), 0f, tint: WaveArt.WaveTint);

        // World units on the tile, from the hull's length in battle.
        var hullSize = CarrierHulls.All[HullClass].Size;
        var perUnit = HullLength / hullSize.Y;
        var bow = new Vector2(-MathF.Sin(HeadingRadians), MathF.Cos(HeadingRadians));
        var starboard = new Vector2(bow.Y, -bow.X);
        var wake = CarrierScene.Wake;
        for (var i = 0; i < wake.Length; i++)
        {
            var (along, side, size, trail) = wake[i];
            var sprite = i == wake.Length - 1 ? CarrierArt.FarWake : trail ? CarrierArt.SternWake : i < 2 ? CarrierArt.BowWave : CarrierArt.SideFoam;
            var at = HullCentre + bow * (along * hullSize.Y * perUnit) + starboard * (side * perUnit);
            // The port bow wave is the starboard one mirrored, as in battle.
            s.Stamp(sprite, at, size * perUnit, HeadingRadians, mirrored: i == 0);
        }
        s.Stamp(CarrierArt.Hull(HullClass), HullCentre, hullSize * perUnit, HeadingRadians);
        return s;
    }

    /// <summary>Wave marks in the open water either side of the carrier: centre and width, in the tile's units.</summary>
    private static readonly ImmutableArray<(float X, float Y, float W)> WaveMarks =
    [
        (-0.25f, 0.29f, 0.17f), (-0.3f, 0.04f, 0.12f), (0.3f, -0.14f, 0.15f), (0.12f, -0.32f, 0.12f),
    ];

    /// <summary>A square of half-side <paramref name="half"/> with its corners rounded to <paramref name="radius"/>.</summary>
    private static Vector2[] RoundedSquare(float half, float radius)
    {
        const int perCorner = 10;
        var pts = new Vector2[4 * (perCorner + 1)];
        var k = 0;
        for (var c = 0; c < 4; c++)
        {
            var corner = new Vector2(c is 0 or 3 ? 1 : -1, c < 2 ? 1 : -1) * (half - radius);
            for (var i = 0; i <= perCorner; i++)
            {
                var angle = (c + i / (float)perCorner) * MathF.PI / 2;
                pts[k++] = corner + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            }
        }
        return pts;
    }
}
