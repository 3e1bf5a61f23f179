using System.Collections.Immutable;
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Game.Art;

/// <summary>
/// The look of the fighting units: a silhouette for each of the five aircraft types in its side's colours (the
/// player's white with blue, the enemy's red with a pale trim), a soft shadow on the sea under every aircraft so it
/// reads as flying, and the escort ships, slimmer and much shorter than a carrier. Each sprite points up (its
/// heading) in its own box. The launch points of each type sit where its silhouette carries its guns.
/// </summary>
public static class UnitArt
{
    /// <summary>Aircraft types in the order the pools and the level-up rewards use: reconnaissance, interceptor, fighter, anti-ship, bomber.</summary>
    public const int Types = 5;

    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static readonly Sprite?[] PlayerAircraft = new Sprite?[Types];
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static readonly Sprite?[] EnemyAircraft = new Sprite?[Types];
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static readonly Sprite?[] Shadows = new Sprite?[Types];
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _playerEscort, _enemyEscort, _wake;

    /// <summary>How far (world units) an aircraft's shadow falls from it, towards the lower right.</summary>
    public static readonly Vector2 ShadowOffset = new(0.22f, -0.3f);

    /// <summary>The shadow's colour: a dark, see-through blue.</summary>
    public static readonly Color ShadowColor = new(4, 20, 40, 110);

    // ---- colours of the two sides ----

    private readonly record struct Livery(Color Body, Color Trim, Color Accent, Color Dark, Color Canopy);

    private static readonly Livery Player = new(
        Body: new Color(236, 243, 252),
        Trim: new Color(196, 214, 236),
        Accent: Palette.PlayerAccent,
        Dark: new Color(34, 86, 156),
        Canopy: new Color(40, 70, 110));

    private static readonly Livery Enemy = new(
        Body: new Color(196, 58, 52),
        Trim: new Color(150, 36, 34),
        Accent: new Color(255, 206, 190),
        Dark: new Color(96, 22, 22),
        Canopy: new Color(60, 24, 24));

    /// <summary>The silhouette of an aircraft type for one side.</summary>
    public static Sprite Aircraft(int type, bool playerSide)
    {
        type = Math.Clamp(type, 0, Types - 1);
        var set = playerSide ? PlayerAircraft : EnemyAircraft;
        return set[type] ??= MakeAircraft(type, playerSide ? Player : Enemy, (playerSide ? "unit-player-" : "unit-enemy-") + type);
    }

    /// <summary>The aircraft's shadow on the sea: its outline in one flat colour (tinted when drawn).</summary>
    public static Sprite AircraftShadow(int type)
    {
        type = Math.Clamp(type, 0, Types - 1);
        var white = new Livery(Color.White, Color.White, Color.White, Color.White, Color.White);
        return Shadows[type] ??= MakeAircraft(type, white, "unit-shadow-" + type, outlineOnly: true);
    }

    /// <summary>An escort ship of one side: a grey hull with its side's stripe and bridge.</summary>
    public static Sprite Escort(bool playerSide) => playerSide
        ? _playerEscort ??= MakeEscort("unit-escort-player", Palette.PlayerAccent, Palette.PlayerLight)
        : _enemyEscort ??= MakeEscort("unit-escort-enemy", Palette.EnemyAccent, Palette.EnemyLight);

    /// <summary>The white water an escort leaves behind it.</summary>
    public static Sprite Wake => _wake ??= new Sprite("unit-wake", 32, 96)
        .Polygon(new Color(220, 236, 255, 70), new(0f, 0.5f), new(0.5f, -0.5f), new(-0.5f, -0.5f))
        .Polygon(new Color(235, 245, 255, 110), new(0f, 0.5f), new(0.22f, -0.2f), new(-0.22f, -0.2f));

    /// <summary>Gives an aircraft of a type its shadow on the sea, for a drawn size of <paramref name="size"/> world units.</summary>
    public static UnitDecal AddShadow(SceneObject aircraft, int type, float size, int layer)
    {
        var d = aircraft.AddBehaviour<UnitDecal>();
        d.Sprite = AircraftShadow(type);
        d.Color = ShadowColor;
        d.Size = new Vector2(size, size);
        d.Offset = ShadowOffset;
        d.Layer = layer;
        return d;
    }

    /// <summary>Gives a ship the wake that trails behind its stern, for a hull of <paramref name="hull"/> world units.</summary>
    public static UnitDecal AddWake(SceneObject ship, Vector2 hull, int layer)
    {
        var d = ship.AddBehaviour<UnitDecal>();
        d.Sprite = Wake;
        d.Size = new Vector2(hull.X * 1.3f, hull.Y * 0.8f);
        d.Offset = new Vector2(0f, -hull.Y * 0.72f);
        d.TurnsWithUnit = true;
        d.Layer = layer;
        return d;
    }

    // ---- launch points ----

    private static readonly ImmutableArray<ImmutableArray<Vector2>> Guns =
    [
        // reconnaissance: one gun in the nose
        [new Vector2(0f, 0.46f)],
        // interceptor: a gun in each wing root
        [new Vector2(-0.16f, 0.12f), new Vector2(0.16f, 0.12f)],
        // fighter: a missile under each wing
        [new Vector2(-0.3f, -0.08f), new Vector2(0.3f, -0.08f)],
        // anti-ship: two heavy pylons each side, inner pair first
        [new Vector2(-0.2f, 0.02f), new Vector2(0.2f, 0.02f), new Vector2(-0.34f, 0.0f), new Vector2(0.34f, 0.0f)],
        // bomber: four pairs along the wings, inner first
        [
            new Vector2(-0.12f, 0.06f), new Vector2(0.12f, 0.06f), new Vector2(-0.22f, 0.04f), new Vector2(0.22f, 0.04f),
            new Vector2(-0.32f, 0.01f), new Vector2(0.32f, 0.01f), new Vector2(-0.42f, -0.02f), new Vector2(0.42f, -0.02f),
        ],
    ];

    /// <summary>Where the launch points of a type sit, in the aircraft's box (x right, y along the nose, −0.5 to 0.5).</summary>
    public static ReadOnlySpan<Vector2> LaunchPoints(int type) => Guns[Math.Clamp(type, 0, Types - 1)].AsSpan();

    // ---- makers ----

    private static Sprite MakeAircraft(int type, Livery c, string name, bool outlineOnly = false)
    {
        var s = new Sprite(name, 72, 72);
        switch (type)
        {
            case 0: // reconnaissance: long straight glider wings, a slim body and a camera pod
                s.Polygon(c.Body, new(-0.5f, 0.1f), new(0.5f, 0.1f), new(0.48f, -0.02f), new(-0.48f, -0.02f))
                 .Polygon(c.Body, new(0f, 0.5f), new(0.06f, 0.34f), new(0.05f, -0.44f), new(-0.05f, -0.44f), new(-0.06f, 0.34f))
                 .Polygon(c.Trim, new(-0.18f, -0.32f), new(0.18f, -0.32f), new(0.16f, -0.42f), new(-0.16f, -0.42f));
                if (outlineOnly) break;
                s.Rect(c.Accent, new(-0.43f, 0.04f), new(0.05f, 0.06f))
                 .Rect(c.Accent, new(0.43f, 0.04f), new(0.05f, 0.06f))
                 .Line(c.Accent, new(0f, -0.3f), new(0f, -0.44f), 0.05f)
                 .Circle(c.Dark, new(0f, 0.22f), 0.045f)
                 .Polygon(c.Canopy, new(0f, 0.4f), new(0.035f, 0.3f), new(-0.035f, 0.3f));
                break;
            case 1: // interceptor: a sharp delta with a long nose
                s.Polygon(c.Body, new(0f, 0.5f), new(0.1f, 0.1f), new(0.44f, -0.34f), new(0.12f, -0.3f), new(0f, -0.44f),
                    new(-0.12f, -0.3f), new(-0.44f, -0.34f), new(-0.1f, 0.1f));
                if (outlineOnly) break;
                s.Polygon(c.Trim, new(0.1f, 0.0f), new(0.4f, -0.31f), new(0.14f, -0.28f))
                 .Polygon(c.Trim, new(-0.1f, 0.0f), new(-0.14f, -0.28f), new(-0.4f, -0.31f))
                 .Polygon(c.Accent, new(0f, 0.26f), new(0.07f, -0.12f), new(0f, -0.2f), new(-0.07f, -0.12f))
                 .Polygon(c.Canopy, new(0f, 0.42f), new(0.035f, 0.28f), new(-0.035f, 0.28f))
                 .Circle(new Color(255, 190, 90), new(0f, -0.43f), 0.04f);
                break;
            case 2: // fighter: swept wings, twin tails, a missile under each wing
                s.Polygon(c.Body, new(0f, 0.5f), new(0.08f, 0.3f), new(0.09f, -0.42f), new(-0.09f, -0.42f), new(-0.08f, 0.3f))
                 .Polygon(c.Body, new(0.08f, 0.16f), new(0.48f, -0.12f), new(0.48f, -0.22f), new(0.09f, -0.14f))
                 .Polygon(c.Body, new(-0.08f, 0.16f), new(-0.09f, -0.14f), new(-0.48f, -0.22f), new(-0.48f, -0.12f))
                 .Polygon(c.Body, new(0.09f, -0.26f), new(0.28f, -0.44f), new(0.09f, -0.42f))
                 .Polygon(c.Body, new(-0.09f, -0.26f), new(-0.09f, -0.42f), new(-0.28f, -0.44f));
                if (outlineOnly) break;
                s.Rect(c.Accent, new(0.3f, -0.08f), new(0.025f, 0.1f))
                 .Rect(c.Accent, new(-0.3f, -0.08f), new(0.025f, 0.1f))
                 .Polygon(c.Trim, new(0.09f, -0.3f), new(0.22f, -0.42f), new(0.09f, -0.41f))
                 .Polygon(c.Trim, new(-0.09f, -0.3f), new(-0.09f, -0.41f), new(-0.22f, -0.42f))
                 .Polygon(c.Canopy, new(0f, 0.42f), new(0.045f, 0.26f), new(-0.045f, 0.26f));
                break;
            case 3: // anti-ship: heavy straight wings, two big missiles under each
                s.Polygon(c.Body, new(0f, 0.48f), new(0.1f, 0.32f), new(0.1f, -0.44f), new(-0.1f, -0.44f), new(-0.1f, 0.32f))
                 .Polygon(c.Body, new(-0.48f, 0.1f), new(0.48f, 0.1f), new(0.42f, -0.08f), new(-0.42f, -0.08f))
                 .Polygon(c.Body, new(-0.22f, -0.32f), new(0.22f, -0.32f), new(0.2f, -0.44f), new(-0.2f, -0.44f));
                if (outlineOnly) break;
                s.Rect(c.Accent, new(-0.2f, 0.0f), new(0.03f, 0.15f))
                 .Rect(c.Accent, new(0.2f, 0.0f), new(0.03f, 0.15f))
                 .Rect(c.Accent, new(-0.34f, -0.02f), new(0.03f, 0.15f))
                 .Rect(c.Accent, new(0.34f, -0.02f), new(0.03f, 0.15f))
                 .Rect(c.Dark, new(0f, 0.34f), new(0.05f, 0.07f))
                 .Line(c.Trim, new(-0.46f, 0.08f), new(0.46f, 0.08f), 0.03f);
                break;
            default: // bomber: a broad wing with four engines and a long tail
                s.Polygon(c.Body, new(0f, 0.46f), new(0.1f, 0.32f), new(0.1f, -0.46f), new(-0.1f, -0.46f), new(-0.1f, 0.32f))
                 .Polygon(c.Body, new(0.1f, 0.18f), new(0.5f, -0.0f), new(0.5f, -0.1f), new(0.1f, -0.06f))
                 .Polygon(c.Body, new(-0.1f, 0.18f), new(-0.1f, -0.06f), new(-0.5f, -0.1f), new(-0.5f, -0.0f))
                 .Polygon(c.Body, new(-0.26f, -0.36f), new(0.26f, -0.36f), new(0.26f, -0.44f), new(-0.26f, -0.44f));
                if (outlineOnly) break;
                s.Rect(c.Dark, new(0.2f, 0.12f), new(0.035f, 0.07f))
                 .Rect(c.Dark, new(0.36f, 0.06f), new(0.035f, 0.07f))
                 .Rect(c.Dark, new(-0.2f, 0.12f), new(0.035f, 0.07f))
                 .Rect(c.Dark, new(-0.36f, 0.06f), new(0.035f, 0.07f))
                 .Line(c.Accent, new(0.12f, 0.03f), new(0.46f, -0.05f), 0.03f)
                 .Line(c.Accent, new(-0.12f, 0.03f), new(-0.46f, -0.05f), 0.03f)
                 .Polygon(c.Canopy, new(0f, 0.42f), new(0.06f, 0.32f), new(-0.06f, 0.32f))
                 .Rect(c.Trim, new(0f, -0.4f), new(0.24f, 0.02f));
                break;
        }
        return s;
    }

    private static Sprite MakeEscort(string name, Color accent, Color light) => new Sprite(name, 40, 144)
        .Polygon(Palette.HullDark, new(0f, 0.5f), new(0.44f, 0.22f), new(0.5f, -0.12f), new(0.42f, -0.5f), new(-0.42f, -0.5f),
            new(-0.5f, -0.12f), new(-0.44f, 0.22f))
        .Polygon(Palette.Hull, new(0f, 0.46f), new(0.36f, 0.2f), new(0.4f, -0.44f), new(-0.4f, -0.44f), new(-0.36f, 0.2f))
        .Circle(Palette.HullDark, new(0f, 0.28f), 0.16f)
        .Line(Palette.HullDark, new(0f, 0.28f), new(0f, 0.44f), 0.08f)
        .Rect(accent, new(0f, 0.0f), new(0.27f, 0.11f))
        .Rect(light, new(0f, 0.03f), new(0.18f, 0.035f))
        .Line(accent, new(-0.3f, 0.3f), new(0f, 0.44f), 0.05f)
        .Line(accent, new(0.3f, 0.3f), new(0f, 0.44f), 0.05f)
        .Line(Palette.Deck, new(0f, -0.12f), new(0f, -0.2f), 0.14f)
        .Circle(Palette.HullDark, new(0f, -0.32f), 0.13f)
        .Rect(accent, new(0f, -0.47f), new(0.3f, 0.02f));
}

/// <summary>
/// A flat mark drawn with a unit but not part of it: an aircraft's shadow on the sea, offset in world axes as if the
/// sun stood at the upper left, or a ship's wake, offset along the ship's own axes so it trails behind the stern.
/// </summary>
public sealed class UnitDecal : Behaviour
{
    public Sprite? Sprite;
    public Color Color = Color.White;

    /// <summary>Size in world units.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Offset from the unit's centre, in world units.</summary>
    public Vector2 Offset;

    /// <summary>Whether <see cref="Offset"/> turns with the unit (a wake) or keeps to the world's axes (a shadow).</summary>
    public bool TurnsWithUnit;

    public int Layer;

    protected override void OnDraw(DrawList draw)
    {
        if (Sprite == null) return;
        var rot = Transform.Rotation;
        var offset = TurnsWithUnit ? Angles.Rotate(Offset, rot) : Offset;
        draw.WorldSprite(Sprite, Transform.Position2 + offset, Size, rot, Color, Layer);
    }
}
