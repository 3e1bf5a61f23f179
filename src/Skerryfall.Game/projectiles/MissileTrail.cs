using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Game.Projectiles;

/// <summary>
/// A short smoke trail behind a missile: the last few positions, drawn as one tapering, fading strip, so a homing
/// missile's turns show as a curve. Its points live in a fixed ring, so it allocates nothing while flying.
/// </summary>
public sealed class MissileTrail : Behaviour
{
    /// <summary>Positions kept (one per frame).</summary>
    public const int Points = 10;

    public Color Color = new(235, 235, 240, 170);

    /// <summary>Width at the missile's end, in world units.</summary>
    public float Width = 0.14f;

    public int Layer = 19;

    private readonly Vector2[] _ring = new Vector2[Points];
    private readonly StripPoint[] _strip = new StripPoint[Points + 1];
    private int _head;
    private int _count;

    protected override void OnEnable()
    {
        _count = 0;
        _head = 0;
    }

    protected override void OnLateUpdate()
    {
        var p = Transform.Position2;
        if (_count > 0 && Vector2.DistanceSquared(_ring[(_head + Points - 1) % Points], p) < 1e-6f) return;
        _ring[_head] = p;
        _head = (_head + 1) % Points;
        if (_count < Points) _count++;
    }

    /// <summary>How many points the trail holds now.</summary>
    public int Count => _count;

    protected override void OnDraw(DrawList draw)
    {
        if (_count < 2) return;
        // One strip from the missile back through its points, newest first, fading and thinning towards the oldest.
        var strip = _strip;
        strip[0] = new StripPoint(Transform.Position2, 0f, Color);
        for (var k = 0; k < _count; k++)
        {
            var idx = (_head - 1 - k + Points * 2) % Points;
            var f = 1f - k / (float)_count;
            strip[k + 1] = new StripPoint(_ring[idx], Width * (0.35f + 0.65f * f), Color.WithAlpha((byte)(Color.A * f)));
        }
        draw.WorldStrip(strip.AsSpan(0, _count + 1), Layer);
    }
}
