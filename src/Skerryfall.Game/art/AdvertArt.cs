using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Game.Art;

/// <summary>
/// The look of the house advert that the offline advert service shows: a night sea with the player's carrier
/// sailing up through it, fighters crossing overhead, an enemy ship going up in flames, the game's title, and a
/// store-style download bar with the app icon. Everything is drawn from shapes; sprite coordinates run from
/// -0.5 to 0.5 with y up.
/// </summary>
public static class AdvertArt
{
    public static readonly Color Backdrop = new(6, 12, 24);
    public static readonly Color Stage = new(12, 40, 78);
    public static readonly Color StageHorizon = new(30, 74, 128);
    public static readonly Color TopBar = new(0, 0, 0, 150);
    public static readonly Color TagBox = new(255, 255, 255, 40);
    public static readonly Color Progress = new(255, 214, 102);
    public static readonly Color BarPanel = new(22, 30, 44, 245);
    public static readonly Color SkipButton = new(0, 0, 0, 140);
    public static readonly Color CloseButton = new(46, 150, 96);
    public static readonly Color Wake = new(210, 232, 255, 110);
    public static readonly Color Flame = new(255, 160, 40);
    public static readonly Color FlameCore = new(255, 236, 140);
    public static readonly Color Title = new(255, 214, 102);
    public static readonly Color Slogan = Color.White;
    public static readonly Color Fine = new(190, 204, 222);

    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _carrier;
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _jet;
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _enemy;
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _icon;
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _burst;
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _horizon;

    /// <summary>The player's carrier from above, bow up: grey hull, dark flight deck with its centre line, island, blue lights.</summary>
    public static Sprite Carrier => _carrier ??= new Sprite("advert_carrier", 200, 640)
        .Polygon(Palette.Hull, new Vector2(-0.42f, -0.5f), new Vector2(0.42f, -0.5f), new Vector2(0.48f, 0.2f),
            new Vector2(0.2f, 0.43f), new Vector2(0f, 0.5f), new Vector2(-0.2f, 0.43f), new Vector2(-0.48f, 0.2f))
        .Polygon(Palette.Deck, new Vector2(-0.34f, -0.46f), new Vector2(0.2f, -0.46f), new Vector2(0.2f, 0.36f),
            new Vector2(0f, 0.42f), new Vector2(-0.34f, 0.3f))
        .Line(Palette.PlayerLight, new Vector2(-0.07f, -0.42f), new Vector2(-0.07f, 0.34f), 0.02f)
        .Line(Palette.PlayerLight.WithAlpha((byte)140), new Vector2(-0.3f, -0.3f), new Vector2(0.12f, 0.16f), 0.018f)
        .Rect(Palette.HullDark, new Vector2(0.33f, 0.02f), new Vector2(0.1f, 0.09f))
        .Circle(Palette.PlayerAccent, new Vector2(0.33f, 0.04f), 0.05f)
        .Circle(Palette.PlayerAccent, new Vector2(-0.3f, 0.26f), 0.03f);

    /// <summary>A fighter seen from above, nose to the right.</summary>
    public static Sprite Jet => _jet ??= new Sprite("advert_jet", 160, 96)
        .Polygon(Palette.PlayerLight, new Vector2(0.5f, 0f), new Vector2(0.1f, 0.1f), new Vector2(-0.1f, 0.46f),
            new Vector2(-0.22f, 0.46f), new Vector2(-0.14f, 0.08f), new Vector2(-0.42f, 0.08f), new Vector2(-0.5f, 0.26f),
            new Vector2(-0.5f, -0.26f), new Vector2(-0.42f, -0.08f), new Vector2(-0.14f, -0.08f), new Vector2(-0.22f, -0.46f),
            new Vector2(-0.1f, -0.46f), new Vector2(0.1f, -0.1f))
        .Circle(Palette.PlayerAccent, new Vector2(0.22f, 0f), 0.06f);

    /// <summary>An enemy warship from above, bow up, red trim.</summary>
    public static Sprite EnemyShip => _enemy ??= new Sprite("advert_enemy", 120, 380)
        .Polygon(Palette.HullDark, new Vector2(-0.4f, -0.5f), new Vector2(0.4f, -0.5f), new Vector2(0.46f, 0.15f),
            new Vector2(0f, 0.5f), new Vector2(-0.46f, 0.15f))
        .Rect(Palette.EnemyAccent, new Vector2(0f, 0f), new Vector2(0.16f, 0.12f))
        .Line(Palette.EnemyLight, new Vector2(0f, -0.4f), new Vector2(0f, 0.34f), 0.04f);

    /// <summary>A fireball: orange ring round a yellow core.</summary>
    public static Sprite Burst => _burst ??= new Sprite("advert_burst", 256, 256)
        .Circle(Flame, Vector2.Zero, 0.5f)
        .Circle(FlameCore, Vector2.Zero, 0.3f)
        .Ring(new Color(255, 250, 220), Vector2.Zero, 0.46f, 0.04f);

    /// <summary>The light band where the sea meets the night sky.</summary>
    public static Sprite Horizon => _horizon ??= new Sprite("advert_horizon", 540, 64)
        .Rect(StageHorizon, new Vector2(0f, -0.2f), new Vector2(0.5f, 0.3f))
        .Rect(new Color(70, 120, 178), new Vector2(0f, 0.2f), new Vector2(0.5f, 0.1f));

    /// <summary>The app icon: a rounded blue square with the carrier on it.</summary>
    public static Sprite AppIcon => _icon ??= new Sprite("advert_icon", 160, 160)
        .Rect(new Color(26, 86, 160), Vector2.Zero, new Vector2(0.5f, 0.5f))
        .Circle(new Color(48, 120, 200), new Vector2(0f, 0f), 0.42f)
        .Polygon(Palette.PlayerLight, new Vector2(-0.12f, -0.36f), new Vector2(0.12f, -0.36f), new Vector2(0.14f, 0.18f),
            new Vector2(0f, 0.38f), new Vector2(-0.14f, 0.18f))
        .Rect(Palette.Deck, new Vector2(-0.02f, -0.04f), new Vector2(0.06f, 0.26f))
        .Rect(Palette.TextGold, new Vector2(0.1f, 0.02f), new Vector2(0.03f, 0.05f));
}
