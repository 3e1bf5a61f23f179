using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Battle;

namespace Skerryfall.Game.Carrier;

/// <summary>
/// One of the carrier's bow waves or wake patches. It sits at a place given as a share of the hull's length (so one
/// set of wake serves every hull), breathes a little in brightness and grows longer while the carrier runs faster.
/// </summary>
public sealed class CarrierWake : Behaviour
{
    /// <summary>Where along the hull it sits: 0.5 the bow, −0.5 the stern; beyond the stern for the trail.</summary>
    public float along;

    /// <summary>Sideways offset in world units (negative to port).</summary>
    public float side;

    /// <summary>Its size at the normal speed.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>Seconds of one breath of brightness.</summary>
    public float period = 1.3f;

    /// <summary>Where in its breath it starts, 0 … 1, so the patches do not pulse together.</summary>
    public float phase;

    /// <summary>The speed at which the wake has its normal length.</summary>
    public float normalSpeed = 6f;

    /// <summary>Grows aft only, its front edge staying put (the trail behind the stern).</summary>
    public bool anchorFront;

    private SpriteRenderer? _sprite;
    private float _t;
    private float _baseY;

    protected override void OnStart()
    {
        _sprite = Owner.GetBehaviour<SpriteRenderer>();
        _t = phase * period;
        var carrier = Owner.Parent?.GetBehaviour<Player>();
        var length = carrier?.HullLength ?? 8f;
        var p = Transform.LocalPosition;
        _baseY = along * length;
        Transform.LocalPosition = new Vector3(side, _baseY, p.Z);
    }

    protected override void OnUpdate()
    {
        if (_sprite == null) return;
        _t += Clock.DeltaTime;
        var breath = 0.5f + 0.5f * MathF.Sin(_t / period * MathF.Tau);
        var speed = PlayerManager.Instance?.speed ?? normalSpeed;
        var stretch = Math.Clamp(speed / normalSpeed, 0.5f, 2f);
        _sprite.Color = Color.White.WithAlpha(0.7f + 0.3f * breath);
        var h = size.Y * stretch * (0.92f + 0.08f * breath);
        _sprite.Size = new Vector2(size.X * (0.94f + 0.06f * breath), h);
        if (anchorFront)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, _baseY - (h - size.Y) * 0.5f, p.Z);
        }
    }
}
