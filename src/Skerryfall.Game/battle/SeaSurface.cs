using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Art;

namespace Skerryfall.Game.Battle;

/// <summary>
/// The battle's sea under everything: light playing on the water, fixed to the sea itself (it drifts slowly with
/// the current), so that whatever the camera follows, the water passing under it shows how fast it goes; and a
/// depth shading that darkens the sea towards the view's edges. The light comes in two nets of a size picked from
/// the zoom, faded one into the next as the camera zooms, so it reads the same at every zoom. Draws only, and
/// follows game time: it stands still with the clock.
/// </summary>
public sealed class SeaSurface : Behaviour
{
    /// <summary>Layers: the light on the water, then the depth shading, both under the wakes and hulls.</summary>
    public int LightLayer = -20;
    public int DepthLayer = -10;

    /// <summary>How strong the light on the water is at its strongest.</summary>
    public float LightAlpha = 0.16f;

    /// <summary>The deep water the view's edges darken into.</summary>
    public Color DepthTint = new(2, 14, 34, 150);

    /// <summary>World units a second the water drifts.</summary>
    public Vector2 Current = new(0.12f, 0.2f);

    /// <summary>A light tile is about this share of the view's half-height.</summary>
    private const float TileShare = 0.8f;

    protected override void OnDraw(DrawList draw)
    {
        var camera = Scene.MainCamera;
        if (camera == null) return;
        var half = camera.HalfHeight;
        if (half <= 0f) return;
        var (min, max) = camera.VisibleBounds();
        var t = (float)Clock.Time;

        // A net whose tiles are a power of two in world units, picked from the zoom; near the next size up the
        // two are crossfaded, so zooming never makes the pattern jump. Most of the time one net covers the view.
        var level = MathF.Log2(half * TileShare);
        var k = MathF.Floor(level);
        var between = level - k;
        var small = MathF.Pow(2f, k);
        var blend = Math.Clamp((between - CrossfadeFrom) / (1f - CrossfadeFrom), 0f, 1f);
        Net(draw, EffectArt.SeaLight, small, min, max, Current * t, LightAlpha * (1f - blend));
        Net(draw, EffectArt.SeaLight, small * 2f, min, max, Current * t, LightAlpha * blend);

        // Deeper water towards the top and bottom of the view: two bands, so the middle costs nothing to draw.
        var size = max - min;
        var band = new Vector2(size.X * 1.02f, size.Y * DepthShare);
        var cx = (min.X + max.X) * 0.5f;
        draw.WorldSprite(EffectArt.DepthBand, new Vector2(cx, max.Y - band.Y * 0.5f), band, 0f, DepthTint, DepthLayer);
        draw.WorldSprite(EffectArt.DepthBand, new Vector2(cx, min.Y + band.Y * 0.5f), band, 180f, DepthTint, DepthLayer);
    }

    /// <summary>How far between two net sizes the crossfade begins (0 to 1 of the way).</summary>
    private const float CrossfadeFrom = 0.7f;

    /// <summary>How much of the view's height each depth band covers.</summary>
    private const float DepthShare = 0.3f;

    private void Net(DrawList draw, Sprite sprite, float tile, Vector2 min, Vector2 max, Vector2 drift, float alpha)
    {
        if (alpha < 0.01f || tile <= 0f) return;
        var tint = Color.White.WithAlpha(alpha);
        // Tiles sit on a grid fixed to the water (shifted by its drift); only those over the view are drawn.
        var x0 = MathF.Floor((min.X - drift.X) / tile) * tile + drift.X;
        var y0 = MathF.Floor((min.Y - drift.Y) / tile) * tile + drift.Y;
        var s = new Vector2(tile, tile);
        for (var y = y0; y < max.Y; y += tile)
            for (var x = x0; x < max.X; x += tile)
                draw.WorldSprite(sprite, new Vector2(x + tile * 0.5f, y + tile * 0.5f), s, 0f, tint, LightLayer);
    }
}
