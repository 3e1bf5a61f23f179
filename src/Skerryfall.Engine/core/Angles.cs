using System.Numerics;

namespace Skerryfall.Engine.Core;

/// <summary>Angle and direction helpers in the screen plane. Angles are degrees, counter-clockwise, 0 = up.</summary>
public static class Angles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Brings an angle into [0, 360).</summary>
    public static float Normalize(float deg)
    {
        if (deg >= 0f && deg < 360f) return deg;
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 360f) deg -= 360f;
        return deg;
    }

    /// <summary>The signed shortest difference b − a in (−180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        var d = Normalize(b - a);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>The up axis of an object rotated by deg.</summary>
    public static Vector2 Direction(float deg)
    {
        var r = deg * Deg2Rad;
        return new Vector2(-MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>The rotation whose up axis points along dir (the look rotation in the plane).</summary>
    public static float FromDirection(Vector2 dir) => Normalize(MathF.Atan2(-dir.X, dir.Y) * Rad2Deg);

    public static Vector2 Rotate(Vector2 v, float deg)
    {
        if (deg == 0f) return v;
        var r = deg * Deg2Rad;
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Turns from current toward target by at most maxDelta degrees.</summary>
    public static float RotateTowards(float current, float target, float maxDelta)
    {
        var d = DeltaAngle(current, target);
        if (MathF.Abs(d) <= maxDelta) return Normalize(target);
        return Normalize(current + MathF.Sign(d) * maxDelta);
    }

    /// <summary>Spherical interpolation of angles: the shortest way from a to b by fraction t in [0, 1].</summary>
    public static float Slerp(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Normalize(a + DeltaAngle(a, b) * t);
    }
}
