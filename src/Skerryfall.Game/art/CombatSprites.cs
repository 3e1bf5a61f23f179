using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Game.Art;

/// <summary>
/// The sprites of the fighting: bullets as short bright streaks, missiles with fins and a hot exhaust, homing
/// missiles with a seeker nose, the explosion fireball, an aircraft silhouette per type and side, escort ships,
/// the enemy carrier's hull and the supply chest. Each points up (its heading) in its own box; built once, at
/// first use.
/// </summary>
public static class CombatSprites
{
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _playerBullet, _enemyBullet, _playerMissile, _enemyMissile, _playerHoming, _enemyHoming;
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _explosion, _explosionCore, _chest, _playerEscort, _enemyEscort;
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static readonly Sprite?[] PlayerAircraft = new Sprite?[5];
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static readonly Sprite?[] EnemyAircraft = new Sprite?[5];

    // Each side's fire in its own colours, told apart by hue even where a shot is a few pixels long: the player's
    // blue with a white heart, the enemy's red with a warm one.
    private static readonly Color PlayerTracer = new(90, 180, 255);
    private static readonly Color EnemyTracer = new(255, 70, 50);
    private static readonly Color PlayerHeart = Color.White;
    private static readonly Color EnemyHeart = new(255, 205, 160);
    private static readonly Color PlayerFlame = new(160, 215, 255);
    private static readonly Color EnemyFlame = new(255, 150, 60);
    private static readonly Color PlayerBody = new(226, 236, 250);
    private static readonly Color EnemyBody = new(236, 196, 190);

    public static Sprite PlayerBullet => _playerBullet ??= Streak("bullet-player", PlayerTracer, PlayerHeart);
    public static Sprite EnemyBullet => _enemyBullet ??= Streak("bullet-enemy", EnemyTracer, EnemyHeart);
    public static Sprite PlayerMissile => _playerMissile ??= Missile("missile-player", Palette.PlayerAccent, PlayerBody, PlayerFlame, homing: false);
    public static Sprite EnemyMissile => _enemyMissile ??= Missile("missile-enemy", Palette.EnemyAccent, EnemyBody, EnemyFlame, homing: false);
    public static Sprite PlayerHomingMissile => _playerHoming ??= Missile("homing-player", Palette.PlayerAccent, PlayerBody, PlayerFlame, homing: true);
    public static Sprite EnemyHomingMissile => _enemyHoming ??= Missile("homing-enemy", Palette.EnemyAccent, EnemyBody, EnemyFlame, homing: true);

    /// <summary>The orange fireball of an explosion, soft at its rim.</summary>
    public static Sprite Explosion => _explosion ??= new Sprite("explosion", 96, 96)
        .Circle(Palette.Explosion.WithAlpha((byte)90), Vector2.Zero, 0.5f)
        .Circle(Palette.Explosion.WithAlpha((byte)170), Vector2.Zero, 0.42f)
        .Circle(Palette.Explosion, new Vector2(0.03f, -0.02f), 0.34f)
        .Circle(new Color(255, 120, 30), new Vector2(-0.12f, 0.1f), 0.16f)
        .Circle(new Color(255, 120, 30), new Vector2(0.14f, -0.12f), 0.13f);

    /// <summary>The yellow-white core of an explosion.</summary>
    public static Sprite ExplosionCore => _explosionCore ??= new Sprite("explosion-core", 64, 64)
        .Circle(Palette.ExplosionCore.WithAlpha((byte)160), Vector2.Zero, 0.5f)
        .Circle(Palette.ExplosionCore, Vector2.Zero, 0.36f)
        .Circle(new Color(255, 252, 235), Vector2.Zero, 0.2f);

    /// <summary>Aircraft silhouette of a type (0 reconnaissance, 1 interceptor, 2 fighter, 3 anti-ship, 4 bomber).</summary>
    public static Sprite Aircraft(int type, bool playerSide)
    {
        var set = playerSide ? PlayerAircraft : EnemyAircraft;
        type = Math.Clamp(type, 0, 4);
        return set[type] ??= MakeAircraft(type, playerSide);
    }

    public static Sprite Escort(bool playerSide) => playerSide
        ? _playerEscort ??= MakeEscort("escort-player", Palette.PlayerAccent, Palette.PlayerLight)
        : _enemyEscort ??= MakeEscort("escort-enemy", Palette.EnemyAccent, Palette.EnemyLight);

    /// <summary>A wooden supply chest with gold bands.</summary>
    public static Sprite Chest => _chest ??= new Sprite("chest", 64, 64)
        .Rect(new Color(120, 76, 38), Vector2.Zero, new(0.42f, 0.34f))
        .Rect(new Color(150, 98, 50), new(0f, 0.12f), new(0.42f, 0.1f))
        .Rect(Palette.TextGold, new(0f, 0f), new(0.42f, 0.03f))
        .Rect(Palette.TextGold, new(-0.25f, 0f), new(0.03f, 0.34f))
        .Rect(Palette.TextGold, new(0.25f, 0f), new(0.03f, 0.34f))
        .Rect(Palette.TextGold, new(0f, -0.02f), new(0.06f, 0.07f));

    // ---- makers ----

    /// <summary>A tracer: a bright core in a soft glow, brightest at its head.</summary>
    private static Sprite Streak(string name, Color glow, Color heart) => new Sprite(name, 12, 60)
        .Rect(glow.WithAlpha((byte)110), new(0f, 0.02f), new(0.5f, 0.46f))
        .Polygon(glow, new(0f, 0.5f), new(0.32f, 0.3f), new(0.18f, -0.5f), new(-0.18f, -0.5f), new(-0.32f, 0.3f))
        .Polygon(heart, new(0f, 0.48f), new(0.16f, 0.3f), new(0.06f, -0.2f), new(-0.06f, -0.2f), new(-0.16f, 0.3f));

    /// <summary>A missile body with nose, fins and a short flame; a homing missile has a seeker band and wider fins.</summary>
    private static Sprite Missile(string name, Color accent, Color body, Color flame, bool homing)
    {
        var s = new Sprite(name, 20, 72)
            .Polygon(flame, new(0f, -0.5f), new(0.18f, -0.32f), new(-0.18f, -0.32f))
            .Rect(body, new(0f, -0.02f), new(0.17f, 0.3f))
            .Polygon(accent, new(0f, 0.5f), new(0.17f, 0.27f), new(-0.17f, 0.27f))
            .Polygon(accent, new(0.17f, -0.16f), new(0.5f, -0.32f), new(0.17f, -0.3f))
            .Polygon(accent, new(-0.17f, -0.16f), new(-0.17f, -0.3f), new(-0.5f, -0.32f));
        if (homing)
        {
            s.Rect(Palette.ExplosionCore, new(0f, 0.22f), new(0.17f, 0.04f))
             .Polygon(accent, new(0.17f, 0.1f), new(0.38f, 0.02f), new(0.17f, 0.0f))
             .Polygon(accent, new(-0.17f, 0.1f), new(-0.17f, 0.0f), new(-0.38f, 0.02f));
        }
        return s;
    }

    private static Sprite MakeAircraft(int type, bool playerSide)
    {
        var body = playerSide ? Palette.PlayerLight : new Color(210, 200, 198);
        var accent = playerSide ? Palette.PlayerAccent : Palette.EnemyAccent;
        var dark = playerSide ? new Color(40, 90, 160) : new Color(140, 36, 34);
        var name = (playerSide ? "aircraft-player-" : "aircraft-enemy-") + type;
        var s = new Sprite(name, 64, 64);
        switch (type)
        {
            case 0: // reconnaissance: long straight glider wings, slim body
                s.Polygon(body, new(-0.5f, 0.08f), new(0.5f, 0.08f), new(0.5f, -0.02f), new(-0.5f, -0.02f))
                 .Polygon(body, new(0f, 0.5f), new(0.06f, 0.3f), new(0.05f, -0.44f), new(-0.05f, -0.44f), new(-0.06f, 0.3f))
                 .Polygon(accent, new(-0.18f, -0.34f), new(0.18f, -0.34f), new(0.18f, -0.42f), new(-0.18f, -0.42f))
                 .Rect(accent, new(-0.42f, 0.03f), new(0.06f, 0.05f))
                 .Rect(accent, new(0.42f, 0.03f), new(0.06f, 0.05f));
                break;
            case 1: // interceptor: a sharp delta
                s.Polygon(body, new(0f, 0.5f), new(0.42f, -0.36f), new(0.1f, -0.3f), new(0f, -0.44f), new(-0.1f, -0.3f), new(-0.42f, -0.36f))
                 .Polygon(accent, new(0f, 0.3f), new(0.08f, -0.1f), new(-0.08f, -0.1f))
                 .Polygon(dark, new(0f, 0.46f), new(0.04f, 0.34f), new(-0.04f, 0.34f));
                break;
            case 2: // fighter: swept wings and twin tails
                s.Polygon(body, new(0f, 0.5f), new(0.08f, 0.28f), new(0.08f, -0.44f), new(-0.08f, -0.44f), new(-0.08f, 0.28f))
                 .Polygon(body, new(0.08f, 0.14f), new(0.48f, -0.14f), new(0.48f, -0.22f), new(0.08f, -0.12f))
                 .Polygon(body, new(-0.08f, 0.14f), new(-0.08f, -0.12f), new(-0.48f, -0.22f), new(-0.48f, -0.14f))
                 .Polygon(accent, new(0.08f, -0.3f), new(0.26f, -0.44f), new(0.08f, -0.44f))
                 .Polygon(accent, new(-0.08f, -0.3f), new(-0.08f, -0.44f), new(-0.26f, -0.44f))
                 .Polygon(dark, new(0f, 0.4f), new(0.05f, 0.26f), new(-0.05f, 0.26f));
                break;
            case 3: // anti-ship: heavy straight wings with a missile under each
                s.Polygon(body, new(0f, 0.46f), new(0.1f, 0.3f), new(0.1f, -0.44f), new(-0.1f, -0.44f), new(-0.1f, 0.3f))
                 .Polygon(body, new(-0.46f, 0.1f), new(0.46f, 0.1f), new(0.4f, -0.08f), new(-0.4f, -0.08f))
                 .Polygon(body, new(-0.22f, -0.34f), new(0.22f, -0.34f), new(0.2f, -0.44f), new(-0.2f, -0.44f))
                 .Rect(accent, new(-0.27f, 0.0f), new(0.035f, 0.16f))
                 .Rect(accent, new(0.27f, 0.0f), new(0.035f, 0.16f))
                 .Rect(dark, new(0f, 0.32f), new(0.05f, 0.06f));
                break;
            default: // bomber: broad wings, four engines
                s.Polygon(body, new(0f, 0.44f), new(0.09f, 0.3f), new(0.09f, -0.46f), new(-0.09f, -0.46f), new(-0.09f, 0.3f))
                 .Polygon(body, new(0.09f, 0.16f), new(0.5f, -0.02f), new(0.5f, -0.1f), new(0.09f, -0.06f))
                 .Polygon(body, new(-0.09f, 0.16f), new(-0.09f, -0.06f), new(-0.5f, -0.1f), new(-0.5f, -0.02f))
                 .Polygon(body, new(-0.24f, -0.36f), new(0.24f, -0.36f), new(0.24f, -0.44f), new(-0.24f, -0.44f))
                 .Rect(accent, new(0.2f, 0.08f), new(0.035f, 0.07f))
                 .Rect(accent, new(0.36f, 0.02f), new(0.035f, 0.07f))
                 .Rect(accent, new(-0.2f, 0.08f), new(0.035f, 0.07f))
                 .Rect(accent, new(-0.36f, 0.02f), new(0.035f, 0.07f));
                break;
        }
        return s;
    }

    private static Sprite MakeEscort(string name, Color accent, Color light) => new Sprite(name, 40, 132)
        .Polygon(Palette.Hull, new(0f, 0.5f), new(0.42f, 0.24f), new(0.5f, -0.1f), new(0.42f, -0.5f), new(-0.42f, -0.5f),
            new(-0.5f, -0.1f), new(-0.42f, 0.24f))
        .Polygon(Palette.Deck, new(0f, 0.4f), new(0.3f, 0.2f), new(0.34f, -0.44f), new(-0.34f, -0.44f), new(-0.3f, 0.2f))
        .Circle(Palette.HullDark, new(0f, 0.26f), 0.16f)
        .Line(Palette.HullDark, new(0f, 0.26f), new(0f, 0.44f), 0.08f)
        .Rect(light, new(0f, -0.04f), new(0.22f, 0.1f))
        .Rect(accent, new(0f, -0.04f), new(0.22f, 0.025f))
        .Circle(Palette.HullDark, new(0f, -0.3f), 0.13f);
}
