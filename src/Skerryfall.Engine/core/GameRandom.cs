using System.Numerics;

namespace Skerryfall.Engine.Core;

/// <summary>
/// Seedable random numbers (xoshiro128**). Integer ranges exclude the upper end, float ranges include both ends.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed) { Reseed(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        var x = (ulong)(uint)seed ^ 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The generator's whole state: the same state gives the same numbers after it.</summary>
    public RandomState State
    {
        get => new(Seed, _s0, _s1, _s2, _s3);
        set
        {
            Seed = value.Seed;
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
            if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
        }
    }

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An integer in [a, b); a when b ≤ a.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        var span = (ulong)((long)b - a);
        return (int)(a + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float in [a, b], both ends included.</summary>
    public float Range(float a, float b)
    {
        // 2^24 + 1 equally spaced values from 0 to 1 inclusive.
        var u = (NextUInt() >> 7) % 16777217u;
        var t = u / 16777216f;
        return Lerp(a, b, t);
    }

    /// <summary>
    /// The point at fraction t in [0, 1] from a to b, exactly a at 0 and exactly b at 1. In float arithmetic
    /// a + (b − a) is often a hair past b, so the result is kept between the ends.
    /// </summary>
    internal static float Lerp(float a, float b, float t)
    {
        if (t >= 1f) return b;
        var v = a + (b - a) * t;
        return a <= b ? Math.Clamp(v, a, b) : Math.Clamp(v, b, a);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A point inside the unit circle, uniformly.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var x = Range(-1f, 1f);
            var y = Range(-1f, 1f);
            if (x * x + y * y <= 1f) return new Vector2(x, y);
        }
    }
}

/// <summary>A random generator's state: the seed it started from and its four words now.</summary>
public readonly record struct RandomState(int Seed, uint S0, uint S1, uint S2, uint S3);
