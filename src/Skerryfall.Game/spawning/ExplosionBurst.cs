using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Art;

namespace Skerryfall.Game.Spawning;

/// <summary>
/// The look of an explosion: an orange fireball that swells and fades with a yellow-white core, over the time the
/// effect is out. It follows game time, so it stands still while the clock is stopped.
/// </summary>
public sealed class ExplosionBurst : Behaviour
{
    /// <summary>Diameter of the fireball at its largest, in world units.</summary>
    public float Size = 1.6f;

    /// <summary>Seconds from flash to fade.</summary>
    public float Life = 0.3f;

    public int Layer = 30;

    private double _shownAt;

    protected override void OnEnable() => _shownAt = Clock.Time;

    /// <summary>How far the burst has run, 0 at the flash and 1 when faded.</summary>
    public float Progress => Life <= 0f ? 1f : Math.Clamp((float)((Clock.Time - _shownAt) / Life), 0f, 1f);

    protected override void OnDraw(DrawList draw)
    {
        var f = Progress;
        var pos = Transform.Position2;
        var rot = Transform.Rotation;
        var s = Transform.LossyScale.X;
        // Swells fast, then fades while it keeps growing a little.
        var grow = 0.45f + 0.55f * MathF.Sqrt(f);
        var outer = Size * s * grow;
        draw.WorldSprite(CombatSprites.Explosion, pos, new Vector2(outer, outer), rot, Color.White.WithAlpha(1f - f * f), Layer);
        var core = Size * s * (0.55f - 0.4f * f);
        if (core > 0f)
            draw.WorldSprite(CombatSprites.ExplosionCore, pos, new Vector2(core, core), rot, Color.White.WithAlpha(1f - f), Layer + 1);
    }
}
