using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Art;

namespace Skerryfall.Game.Spawning;

/// <summary>A wave on the sea: pure decoration that the wave spawner places and takes away.</summary>
public sealed class WaveObject : Behaviour, IPooledObject
{
    /// <summary>The wave's animation, found on the same object when it is made.</summary>
    public WaveAnimator? animator;

    protected override void OnCreate()
    {
        animator = Owner.GetBehaviour<WaveAnimator>();
    }

    /// <summary>Handing out a wave changes nothing: its animation starts when it becomes active.</summary>
    public void OnObjectSpawn() { }
}

/// <summary>
/// The look of a wave: a white crest that swells in, drifts and fades out over its life, in game time (it stands
/// still while the battle is stopped). It starts over each time the wave becomes active.
/// </summary>
public sealed class WaveAnimator : Behaviour
{
    /// <summary>Seconds from appearing to gone; the spawner takes a wave away after the same time.</summary>
    public float life = 3f;

    /// <summary>Size of the crest, world units, at its full swell.</summary>
    public Vector2 size = new(2.4f, 1.2f);

    /// <summary>Drift along the wave's own right, world units per second.</summary>
    public float drift = 0.25f;

    public int layer = -90;

    /// <summary>Seconds since the wave last became active.</summary>
    public float age;

    /// <summary>How strongly the wave shows now, 0 to 1: up over the first quarter of its life, down over the rest.</summary>
    public float Strength
    {
        get
        {
            if (life <= 0f) return 0f;
            var t = age / life;
            if (t <= 0f || t >= 1f) return 0f;
            return t < 0.25f ? t / 0.25f : (1f - t) / 0.75f;
        }
    }

    protected override void OnEnable()
    {
        age = 0f;
    }

    protected override void OnUpdate()
    {
        age += Clock.DeltaTime;
    }

    protected override void OnDraw(DrawList draw)
    {
        var k = Strength;
        if (k <= 0.01f) return;
        var tint = WaveArt.WaveTint.WithAlpha((byte)(WaveArt.WaveTint.A * k));
        var grow = 0.75f + 0.25f * MathF.Min(1f, age / MathF.Max(0.001f, life));
        var center = Transform.Position2 + Transform.Right * (drift * age);
        draw.WorldSprite(WaveArt.Wave, center, size * grow, Transform.Rotation, tint, layer);
    }
}
