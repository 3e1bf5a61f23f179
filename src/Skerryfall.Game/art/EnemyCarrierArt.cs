using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Game.Art;

/// <summary>
/// The enemy carriers and the supply chest. Two carrier classes: a long grey hull with a flight deck, the island
/// to starboard and red markings; the first with an angled landing deck, the second with a straight deck and a
/// red bow. The chest is a gold-banded crate on a warm glow, so it reads as a prize against the sea. Each sprite
/// points up (its heading) in its own box and is built once, at first use.
/// </summary>
public static class EnemyCarrierArt
{
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _hullA, _hullB, _chest, _chestGlow;

    /// <summary>The colour of the carrier's level label over the hull.</summary>
    public static readonly Color LevelText = new(255, 226, 220);

    /// <summary>The chest's glow ring, pulsing around it.</summary>
    public static readonly Color ChestRing = new(255, 214, 102, 200);

    private static readonly Color Wood = new(132, 82, 40);
    private static readonly Color WoodLight = new(168, 110, 56);
    private static readonly Color WoodDark = new(88, 52, 24);
    private static readonly Color Gold = new(255, 206, 84);
    private static readonly Color GoldLight = new(255, 240, 170);
    private static readonly Color DeckLine = new(220, 224, 228, 170);

    /// <summary>The enemy carrier hull of a class (0 or 1).</summary>
    public static Sprite Hull(int carrierClass) => carrierClass == 0 ? HullA : HullB;

    /// <summary>The first class: angled landing deck drawn in red, island amidships to starboard.</summary>
    public static Sprite HullA => _hullA ??= BaseHull("carrier-enemy-a")
        // the angled deck and its edge
        .Line(Palette.EnemyAccent, new(-0.34f, -0.4f), new(0.12f, 0.3f), 0.03f)
        .Line(DeckLine, new(-0.22f, -0.42f), new(0.22f, 0.24f), 0.012f)
        // bow catapults
        .Line(DeckLine, new(-0.12f, 0.12f), new(-0.12f, 0.4f), 0.01f)
        .Line(DeckLine, new(0.08f, 0.12f), new(0.06f, 0.38f), 0.01f)
        // island to starboard with a red funnel band
        .Rect(Palette.HullDark, new(0.36f, -0.06f), new(0.1f, 0.1f))
        .Rect(Palette.Hull, new(0.36f, -0.02f), new(0.07f, 0.04f))
        .Rect(Palette.EnemyAccent, new(0.36f, -0.12f), new(0.07f, 0.02f))
        .Circle(Palette.EnemyLight, new(0.36f, 0.06f), 0.025f)
        // stern marking
        .Rect(Palette.EnemyAccent, new(0f, -0.47f), new(0.3f, 0.012f));

    /// <summary>The second class: straight deck with a centre line, a red bow and two elevators, island aft.</summary>
    public static Sprite HullB => _hullB ??= BaseHull("carrier-enemy-b")
        .Polygon(Palette.EnemyAccent, new(0f, 0.44f), new(0.32f, 0.32f), new(0.36f, 0.24f), new(-0.36f, 0.24f), new(-0.32f, 0.32f))
        .Line(DeckLine, new(0f, 0.22f), new(0f, -0.42f), 0.012f)
        .Rect(Palette.HullDark, new(-0.22f, 0.02f), new(0.09f, 0.05f))
        .Rect(Palette.HullDark, new(-0.22f, -0.22f), new(0.09f, 0.05f))
        .Rect(Palette.HullDark, new(0.37f, -0.22f), new(0.09f, 0.12f))
        .Rect(Palette.Hull, new(0.37f, -0.18f), new(0.06f, 0.05f))
        .Rect(Palette.EnemyAccent, new(0.37f, -0.3f), new(0.06f, 0.02f))
        .Circle(Palette.EnemyLight, new(0.37f, -0.1f), 0.025f)
        .Rect(Palette.EnemyAccent, new(0f, -0.47f), new(0.3f, 0.012f));

    /// <summary>A supply chest: a banded crate with a gold lock and a bright edge.</summary>
    public static Sprite Chest => _chest ??= new Sprite("chest-supply", 64, 64)
        .Rect(WoodDark, new(0f, -0.01f), new(0.44f, 0.36f))
        .Rect(Wood, new(0f, -0.04f), new(0.4f, 0.3f))
        .Rect(WoodLight, new(0f, 0.2f), new(0.4f, 0.1f))
        .Rect(Gold, new(0f, 0.09f), new(0.42f, 0.035f))
        .Rect(Gold, new(-0.28f, -0.01f), new(0.035f, 0.35f))
        .Rect(Gold, new(0.28f, -0.01f), new(0.035f, 0.35f))
        .Rect(Gold, new(0f, 0.04f), new(0.08f, 0.1f))
        .Rect(WoodDark, new(0f, 0.02f), new(0.025f, 0.035f))
        .Line(GoldLight, new(-0.36f, 0.29f), new(0.36f, 0.29f), 0.03f);

    /// <summary>The soft golden glow under a chest.</summary>
    public static Sprite ChestGlow => _chestGlow ??= new Sprite("chest-glow", 96, 96)
        .Circle(new Color(255, 214, 102, 40), Vector2.Zero, 0.5f)
        .Circle(new Color(255, 214, 102, 70), Vector2.Zero, 0.38f)
        .Circle(new Color(255, 236, 160, 90), Vector2.Zero, 0.26f);

    /// <summary>The shared hull: a long grey ship with a pointed bow, a dark flight deck and a wake-side shadow.</summary>
    private static Sprite BaseHull(string name) => new Sprite(name, 64, 240)
        .Polygon(Palette.HullDark, new(0f, 0.5f), new(0.42f, 0.35f), new(0.5f, 0.1f), new(0.5f, -0.47f), new(0.38f, -0.5f),
            new(-0.38f, -0.5f), new(-0.5f, -0.47f), new(-0.5f, 0.1f), new(-0.42f, 0.35f))
        .Polygon(Palette.Hull, new(0f, 0.49f), new(0.4f, 0.34f), new(0.47f, 0.1f), new(0.47f, -0.46f), new(0.36f, -0.49f),
            new(-0.36f, -0.49f), new(-0.47f, -0.46f), new(-0.47f, 0.1f), new(-0.4f, 0.34f))
        .Polygon(Palette.Deck, new(0f, 0.44f), new(0.32f, 0.32f), new(0.4f, 0.08f), new(0.4f, -0.45f), new(-0.4f, -0.45f),
            new(-0.4f, 0.08f), new(-0.32f, 0.32f));
}
