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

        // Two nets whose tiles are powers of two in world units, crossfaded by how far the zoom is between them.
        var level = MathF.Log2(half * TileShare);
        var k = MathF.Floor(level);
        var between = level - k;
        var small = MathF.Pow(2f, k);
        Net(draw, EffectArt.SeaLight, small, min, max, Current * t, LightAlpha * (1f - between));
        Net(draw, EffectArt.SeaLight, small * 2f, min, max, Current * t, LightAlpha * between);
        Net(draw, EffectArt.SeaLightFine, small * 1.5f, min, max, -Current * (t * 1.4f), LightAlpha * 0.7f);

        var centre = (min + max) * 0.5f;
        var size = max - min;
        draw.WorldSprite(EffectArt.Depth, centre, size * 1.02f, 0f, DepthTint, DepthLayer);
    }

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
