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

    [ProcessWide(ProcessWideAttribute.BakedArt)]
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
