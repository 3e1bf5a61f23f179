using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Art;

namespace Skerryfall.Game.Spawning;

/// <summary>
/// The look that makes a supply chest worth steering to: a warm glow under it that breathes, and a gold ring
/// that swells out from it and fades, once a second of game time.
/// </summary>
public sealed class BaoXiangGlow : Behaviour
{
    /// <summary>Diameter of the glow, in world units.</summary>
    public float GlowSize = 2.6f;

    /// <summary>Radius of the ring at its smallest and at its largest.</summary>
    public float RingFrom = 0.7f;
    public float RingTo = 1.6f;

    /// <summary>Seconds for one swell of the ring.</summary>
    public float Period = 1f;

    public int Layer;

    protected override void OnDraw(DrawList draw)
    {
        var pos = Transform.Position2;
        var t = Period > 0f ? (float)(Clock.Time / Period % 1.0) : 0f;
        var breathe = 0.9f + 0.1f * MathF.Sin(t * MathF.Tau);
        var size = GlowSize * breathe;
        draw.WorldSprite(EnemyCarrierArt.ChestGlow, pos, new Vector2(size, size), 0f, Color.White, Layer);
        var ring = EnemyCarrierArt.ChestRing;
        draw.WorldRing(pos, RingFrom + (RingTo - RingFrom) * t, 0.08f, ring.WithAlpha((byte)(ring.A * (1f - t))), Layer);
    }
}
