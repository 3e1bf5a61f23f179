using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Game.Art;

/// <summary>
/// The sea's wave marks and the HUD's off-screen enemy arrow. Both are white shapes: the wave is tinted with
/// a fading alpha, the arrow with the enemy carrier's own colour.
/// </summary>
public static class WaveArt
{
    /// <summary>A wave mark, white and a little translucent at its full strength.</summary>
    public static readonly Color WaveTint = new(236, 246, 255, 150);

    /// <summary>The dark rim under the arrow, so a pale carrier colour still reads on a pale sea.</summary>
    public static readonly Color ArrowRim = new(6, 14, 28, 200);

    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _wave;
    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _arrow;

    /// <summary>
    /// Two short white crests side by side, with a thin line of foam behind them: what a breaking wave looks like
    /// from high above. Drawn about twice as wide as high.
    /// </summary>
    public static Sprite Wave => _wave ??= MakeWave();

    /// <summary>A chevron arrow pointing up (the indicator turns it towards its enemy), white on a dark rim.</summary>
    public static Sprite Arrow => _arrow ??= MakeArrow();

    private static Sprite MakeWave()
    {
        var s = new Sprite("wave-mark", 96, 48);
        var white = Color.White;
        var foam = new Color(255, 255, 255, 120);
        // Left crest: a shallow arch of two strokes.
        s.Line(white, new Vector2(-0.46f, -0.05f), new Vector2(-0.27f, 0.16f), 0.09f);
        s.Line(white, new Vector2(-0.27f, 0.16f), new Vector2(-0.06f, 0.0f), 0.09f);
        // Right crest, a little lower and smaller.
        s.Line(white, new Vector2(0.02f, -0.12f), new Vector2(0.2f, 0.06f), 0.08f);
        s.Line(white, new Vector2(0.2f, 0.06f), new Vector2(0.42f, -0.1f), 0.08f);
        // Foam trailing under the crests.
        s.Line(foam, new Vector2(-0.34f, -0.3f), new Vector2(0.3f, -0.34f), 0.05f);
        return s;
    }

    private static Sprite MakeArrow()
    {
        var s = new Sprite("enemy-arrow", 96, 96);
        // Rim first, the white chevron on top of it.
        s.Polygon(ArrowRim,
            new Vector2(0f, 0.5f), new Vector2(0.48f, -0.2f), new Vector2(0.2f, -0.2f),
            new Vector2(0.2f, -0.5f), new Vector2(-0.2f, -0.5f), new Vector2(-0.2f, -0.2f), new Vector2(-0.48f, -0.2f));
        s.Polygon(Color.White,
            new Vector2(0f, 0.4f), new Vector2(0.36f, -0.14f), new Vector2(0.12f, -0.14f),
            new Vector2(0.12f, -0.42f), new Vector2(-0.12f, -0.42f), new Vector2(-0.12f, -0.14f), new Vector2(-0.36f, -0.14f));
        return s;
    }
}
