using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Game.Art;

/// <summary>
/// The player's carrier as seen from above, bow up: four hulls that grow longer, wider and better armed with each
/// upgrade (grey hull, dark flight deck with white markings, an island to starboard, blue accents), the twin gun
/// mounts that turn on them, and the bow waves and wake the hull throws. Built once, at first use.
/// </summary>
public static class CarrierArt
{
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static readonly Sprite?[] Hulls = new Sprite?[4];
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _mountLight, _mountHeavy, _bowWave, _sideFoam, _sternWake, _farWake;

    /// <summary>Deck markings.</summary>
    private static readonly Color Marking = Palette.PlayerLight;

    /// <summary>Missile cells and radar: the player side's blue.</summary>
    private static readonly Color Accent = Palette.PlayerAccent;

    private static readonly Color CellRim = new(30, 60, 100);
    private static readonly Color Glass = new(150, 210, 255);

    /// <summary>The hull of a class: 0 light carrier, 1 fleet carrier, 2 heavy carrier, 3 super carrier.</summary>
    public static Sprite Hull(int hullClass)
    {
        hullClass = Math.Clamp(hullClass, 0, 3);
        return Hulls[hullClass] ??= hullClass switch
        {
            0 => MakeLight(),
            1 => MakeFleet(),
            2 => MakeHeavy(),
            _ => MakeSuper(),
        };
    }

    /// <summary>A twin-barrelled gun mount, barrels pointing up (its heading).</summary>
    public static Sprite MountLight => _mountLight ??= Mount("mount-light", heavy: false);

    /// <summary>The super carrier's bigger twin mount, with a shield and longer barrels.</summary>
    public static Sprite MountHeavy => _mountHeavy ??= Mount("mount-heavy", heavy: true);

    /// <summary>One arm of the bow wave: a white curl peeling off the bow, thin at the stem and spreading aft.</summary>
    public static Sprite BowWave => _bowWave ??= new Sprite("wake-bow", 32, 96)
        .Polygon(new Color(255, 255, 255, 50), new(-0.5f, 0.5f), new(-0.1f, 0.38f), new(0.5f, -0.5f), new(0.1f, -0.5f))
        .Polygon(new Color(255, 255, 255, 130), new(-0.5f, 0.5f), new(-0.3f, 0.44f), new(0.2f, -0.34f), new(0.06f, -0.3f));

    /// <summary>White water churned up along the side of the hull.</summary>
    public static Sprite SideFoam => _sideFoam ??= new Sprite("wake-side", 24, 120)
        .Rect(new Color(255, 255, 255, 30), Vector2.Zero, new(0.4f, 0.46f))
        .Circle(new Color(255, 255, 255, 70), new(0f, 0.3f), 0.3f)
        .Circle(new Color(255, 255, 255, 55), new(0.1f, 0f), 0.34f)
        .Circle(new Color(255, 255, 255, 45), new(-0.1f, -0.28f), 0.3f);

    /// <summary>The wake astern: a long fan of churned water, bright at the stern and fading aft.</summary>
    public static Sprite SternWake => _sternWake ??= new Sprite("wake-stern", 64, 160)
        .Polygon(new Color(255, 255, 255, 22), new(-0.28f, 0.5f), new(0.28f, 0.5f), new(0.5f, -0.5f), new(-0.5f, -0.5f))
        .Polygon(new Color(255, 255, 255, 45), new(-0.22f, 0.5f), new(0.22f, 0.5f), new(0.3f, -0.2f), new(-0.3f, -0.2f))
        .Polygon(new Color(255, 255, 255, 90), new(-0.16f, 0.5f), new(0.16f, 0.5f), new(0.12f, 0.16f), new(-0.12f, 0.16f));

    /// <summary>The wake farther astern: wider, fainter, fading into the sea with no bright core.</summary>
    public static Sprite FarWake => _farWake ??= new Sprite("wake-far", 64, 160)
        .Polygon(new Color(255, 255, 255, 16), new(-0.3f, 0.5f), new(0.3f, 0.5f), new(0.5f, -0.5f), new(-0.5f, -0.5f))
        .Polygon(new Color(255, 255, 255, 30), new(-0.22f, 0.5f), new(0.22f, 0.5f), new(0.26f, -0.1f), new(-0.26f, -0.1f));

    // ---- the four hulls (x across the beam, y along the length, both −0.5 … 0.5 of the sprite's box) ----

    /// <summary>Light carrier: slim, a straight deck, a small island, one mount forward.</summary>
    private static Sprite MakeLight()
    {
        var s = new Sprite("carrier-lv1", 80, 336);
        s.Polygon(Palette.HullDark, new(0f, 0.5f), new(0.34f, 0.38f), new(0.44f, 0.2f), new(0.44f, -0.44f), new(0.34f, -0.5f),
            new(-0.34f, -0.5f), new(-0.44f, -0.44f), new(-0.44f, 0.2f), new(-0.34f, 0.38f));
        s.Polygon(Palette.Hull, new(0f, 0.47f), new(0.3f, 0.36f), new(0.38f, 0.19f), new(0.38f, -0.43f), new(-0.38f, -0.43f),
            new(-0.38f, 0.19f), new(-0.3f, 0.36f));
        s.Polygon(Palette.Deck, new(-0.3f, 0.38f), new(0.2f, 0.38f), new(0.24f, -0.46f), new(-0.34f, -0.46f));
        Dashes(s, -0.05f, 0.34f, -0.42f, 7, 0.02f);
        s.Rect(Marking, new(-0.05f, -0.44f), new(0.2f, 0.006f));
        // Island to starboard.
        s.Rect(Palette.HullDark, new(0.33f, -0.02f), new(0.1f, 0.075f));
        s.Rect(Palette.Hull, new(0.33f, -0.01f), new(0.07f, 0.055f));
        s.Circle(Accent, new(0.33f, 0.01f), 0.05f);
        s.Rect(Accent, new(0f, -0.485f), new(0.3f, 0.01f));
        return s;
    }

    /// <summary>Fleet carrier: longer, an angled landing deck, a bigger island with radar, mounts fore and aft.</summary>
    private static Sprite MakeFleet()
    {
        var s = new Sprite("carrier-lv3", 92, 376);
        s.Polygon(Palette.HullDark, new(0f, 0.5f), new(0.34f, 0.4f), new(0.46f, 0.22f), new(0.46f, -0.44f), new(0.36f, -0.5f),
            new(-0.4f, -0.5f), new(-0.5f, -0.34f), new(-0.5f, -0.02f), new(-0.44f, 0.22f), new(-0.34f, 0.4f));
        s.Polygon(Palette.Hull, new(0f, 0.47f), new(0.3f, 0.38f), new(0.4f, 0.21f), new(0.4f, -0.43f), new(-0.36f, -0.44f),
            new(-0.44f, -0.32f), new(-0.44f, -0.02f), new(-0.38f, 0.21f), new(-0.3f, 0.38f));
        s.Polygon(Palette.Deck, new(-0.3f, 0.4f), new(0.22f, 0.4f), new(0.26f, -0.47f), new(-0.4f, -0.47f), new(-0.46f, -0.3f),
            new(-0.46f, 0.0f));
        // Angled landing strip and the bow catapult.
        s.Line(Marking, new(-0.34f, -0.44f), new(0.06f, 0.08f), 0.022f);
        s.Line(Marking, new(-0.44f, -0.3f), new(-0.04f, 0.2f), 0.012f);
        s.Line(Marking, new(-0.1f, 0.12f), new(-0.1f, 0.42f), 0.016f);
        s.Line(Marking, new(0.1f, 0.1f), new(0.1f, 0.42f), 0.016f);
        // Two lifts.
        s.Rect(Palette.HullDark, new(0.12f, -0.2f), new(0.09f, 0.04f));
        s.Rect(Palette.HullDark, new(-0.3f, 0.14f), new(0.08f, 0.035f));
        // Island with its radar.
        s.Rect(Palette.HullDark, new(0.34f, 0.0f), new(0.12f, 0.1f));
        s.Rect(Palette.Hull, new(0.34f, 0.01f), new(0.09f, 0.08f));
        s.Rect(Glass, new(0.34f, 0.07f), new(0.08f, 0.012f));
        s.Circle(Accent, new(0.34f, -0.03f), 0.06f);
        s.Ring(Marking, new(0.34f, -0.03f), 0.06f, 0.012f);
        s.Rect(Accent, new(0f, -0.485f), new(0.34f, 0.01f));
        s.Rect(Accent, new(0.1f, 0.46f), new(0.08f, 0.008f));
        return s;
    }

    /// <summary>Heavy carrier: broad, an angled deck with two catapults, and a missile cell each side of the bow.</summary>
    private static Sprite MakeHeavy()
    {
        var s = new Sprite("carrier-lv5", 104, 408);
        s.Polygon(Palette.HullDark, new(0f, 0.5f), new(0.36f, 0.42f), new(0.48f, 0.26f), new(0.5f, -0.42f), new(0.38f, -0.5f),
            new(-0.4f, -0.5f), new(-0.5f, -0.36f), new(-0.5f, 0.26f), new(-0.36f, 0.42f));
        s.Polygon(Palette.Hull, new(0f, 0.475f), new(0.32f, 0.4f), new(0.43f, 0.25f), new(0.45f, -0.41f), new(-0.37f, -0.44f),
            new(-0.45f, -0.34f), new(-0.45f, 0.25f), new(-0.32f, 0.4f));
        s.Polygon(Palette.Deck, new(-0.3f, 0.42f), new(0.26f, 0.42f), new(0.3f, -0.47f), new(-0.42f, -0.47f), new(-0.47f, -0.32f),
            new(-0.47f, 0.1f));
        s.Line(Marking, new(-0.36f, -0.45f), new(0.08f, 0.1f), 0.024f);
        s.Line(Marking, new(-0.45f, -0.32f), new(-0.02f, 0.22f), 0.012f);
        s.Line(Marking, new(-0.14f, 0.14f), new(-0.14f, 0.44f), 0.016f);
        s.Line(Marking, new(0.12f, 0.12f), new(0.12f, 0.44f), 0.016f);
        s.Rect(Palette.HullDark, new(0.14f, -0.22f), new(0.09f, 0.035f));
        s.Rect(Palette.HullDark, new(0.14f, -0.32f), new(0.09f, 0.035f));
        s.Rect(Palette.HullDark, new(-0.32f, 0.18f), new(0.08f, 0.03f));
        // Missile cells either side of the bow.
        Cells(s, new(-0.31f, 0.3f), 1, 2, 0.05f, 0.022f);
        Cells(s, new(0.31f, 0.3f), 1, 2, 0.05f, 0.022f);
        // Island with a radar dome and a phased panel.
        s.Rect(Palette.HullDark, new(0.36f, -0.02f), new(0.13f, 0.11f));
        s.Rect(Palette.Hull, new(0.36f, -0.01f), new(0.1f, 0.09f));
        s.Rect(Glass, new(0.36f, 0.07f), new(0.09f, 0.012f));
        s.Circle(Marking, new(0.36f, -0.04f), 0.065f);
        s.Circle(Accent, new(0.36f, -0.04f), 0.045f);
        s.Rect(Accent, new(0f, -0.485f), new(0.36f, 0.01f));
        s.Rect(Accent, new(-0.02f, 0.47f), new(0.12f, 0.008f));
        return s;
    }

    /// <summary>
    /// Super carrier: the biggest, two landing lines, four catapults, a tall island with a radar array and rows of
    /// missile cells down both sides.
    /// </summary>
    private static Sprite MakeSuper()
    {
        var s = new Sprite("carrier-lv8", 124, 488);
        s.Polygon(Palette.HullDark, new(0f, 0.5f), new(0.38f, 0.43f), new(0.5f, 0.28f), new(0.5f, -0.42f), new(0.4f, -0.5f),
            new(-0.42f, -0.5f), new(-0.5f, -0.38f), new(-0.5f, 0.28f), new(-0.38f, 0.43f));
        s.Polygon(Palette.Hull, new(0f, 0.48f), new(0.34f, 0.41f), new(0.45f, 0.27f), new(0.45f, -0.41f), new(-0.39f, -0.45f),
            new(-0.46f, -0.36f), new(-0.46f, 0.27f), new(-0.34f, 0.41f));
        s.Polygon(Palette.Deck, new(-0.32f, 0.43f), new(0.28f, 0.43f), new(0.3f, -0.47f), new(-0.43f, -0.47f), new(-0.47f, -0.34f),
            new(-0.47f, 0.16f));
        // Two landing lines on the angled deck.
        s.Line(Marking, new(-0.38f, -0.45f), new(0.06f, 0.12f), 0.022f);
        s.Line(Marking, new(-0.46f, -0.34f), new(-0.06f, 0.2f), 0.012f);
        s.Line(Palette.TextGold, new(-0.3f, -0.34f), new(-0.18f, -0.18f), 0.01f);
        // Four catapults.
        for (var i = 0; i < 4; i++)
        {
            var x = -0.2f + i * 0.13f;
            s.Line(Marking, new(x, 0.16f + (i % 2) * 0.04f), new(x, 0.44f), 0.012f);
        }
        s.Rect(Palette.HullDark, new(0.16f, -0.2f), new(0.09f, 0.03f));
        s.Rect(Palette.HullDark, new(0.16f, -0.29f), new(0.09f, 0.03f));
        s.Rect(Palette.HullDark, new(-0.36f, 0.1f), new(0.07f, 0.03f));
        // Missile cells: a row down each side, five a side, and a pair by the bow.
        Cells(s, new(-0.4f, 0.0f), 1, 5, 0.05f, 0.018f, stepY: 0.07f);
        Cells(s, new(0.41f, -0.26f), 1, 5, 0.05f, 0.018f, stepY: -0.035f);
        Cells(s, new(0.33f, 0.34f), 1, 2, 0.05f, 0.02f);
        // Tall island with a radar array.
        s.Rect(Palette.HullDark, new(0.36f, 0.02f), new(0.13f, 0.12f));
        s.Rect(Palette.Hull, new(0.36f, 0.03f), new(0.1f, 0.1f));
        s.Rect(Glass, new(0.36f, 0.11f), new(0.09f, 0.012f));
        s.Rect(Accent, new(0.36f, 0.0f), new(0.07f, 0.035f));
        s.Rect(Marking, new(0.36f, 0.0f), new(0.05f, 0.006f));
        s.Circle(Marking, new(0.36f, -0.07f), 0.04f);
        s.Rect(Accent, new(0f, -0.485f), new(0.38f, 0.01f));
        s.Rect(Palette.TextGold, new(-0.02f, 0.47f), new(0.14f, 0.007f));
        return s;
    }

    // ---- parts ----

    /// <summary>A dashed centre line.</summary>
    private static void Dashes(Sprite s, float x, float top, float bottom, int count, float halfWidth)
    {
        var step = (top - bottom) / count;
        for (var i = 0; i < count; i++)
        {
            var y = top - (i + 0.5f) * step;
            s.Rect(Marking, new(x, y), new(halfWidth * 0.5f, step * 0.3f));
        }
    }

    /// <summary>A block of missile cells: blue hatches with a dark rim.</summary>
    private static void Cells(Sprite s, Vector2 first, int across, int along, float half, float rim, float stepY = 0f)
    {
        var dy = stepY != 0f ? stepY : -(half * 0.7f + rim);
        for (var i = 0; i < across; i++)
        {
            for (var j = 0; j < along; j++)
            {
                var c = first + new Vector2(i * (2 * half * 0.6f + rim), j * dy);
                s.Rect(CellRim, c, new(half * 0.6f, half * 0.3f));
                s.Rect(Accent, c, new(half * 0.6f - rim * 0.5f, half * 0.3f - rim * 0.5f));
            }
        }
    }

    private static Sprite Mount(string name, bool heavy)
    {
        var s = new Sprite(name, 48, 48);
        var barrel = heavy ? 0.5f : 0.46f;
        s.Circle(Palette.HullDark, new(0f, -0.08f), heavy ? 0.36f : 0.32f);
        s.Line(Palette.Deck, new(-0.09f, 0f), new(-0.09f, barrel), heavy ? 0.08f : 0.065f);
        s.Line(Palette.Deck, new(0.09f, 0f), new(0.09f, barrel), heavy ? 0.08f : 0.065f);
        s.Rect(Palette.Hull, new(0f, -0.1f), new(heavy ? 0.24f : 0.2f, heavy ? 0.2f : 0.17f));
        if (heavy) s.Polygon(Palette.Hull, new(-0.24f, 0.1f), new(0.24f, 0.1f), new(0.16f, 0.2f), new(-0.16f, 0.2f));
        s.Rect(Accent, new(0f, -0.2f), new(heavy ? 0.16f : 0.13f, 0.035f));
        s.Circle(Marking, new(0f, -0.06f), 0.05f);
        return s;
    }
}
