using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Skerryfall.Engine.Physics;

/// <summary>
/// The narrowphase of the contact pass: whether two circles, each given as (start x, start y, move x, move y)
/// over the step and a radius, come within touching distance at any moment of the step. The search runs it on
/// this step's motions; the new-pair test runs it again on last step's. One pair at a time, or eight.
/// </summary>
internal static class SweptTest
{
    /// <summary>Whether the two circles touch at some moment of the step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Touch(Vector128<float> a, float ra, Vector128<float> b, float rb)
    {
        var d = a - b;
        var rr = ra + rb;
        var dx = d.GetElement(0);
        var dy = d.GetElement(1);
        var mx = d.GetElement(2);
        var my = d.GetElement(3);
        // Over the step (t from 0 to 1) the distance squared less the touching distance squared is
        // c + 2 t dm + t² mm. Touching at the start (c), at the end (c + 2 dm + mm), or in between, where it is
        // least: at t = -dm / mm when that lies inside the step (dm < 0 < dm + mm), where it is c - dm² / mm.
        // Fused multiply-adds, as in the wide test, so both give the same answer to the bit.
        var c = MathF.FusedMultiplyAdd(dx, dx, MathF.FusedMultiplyAdd(-rr, rr, dy * dy));
        var dm = MathF.FusedMultiplyAdd(dx, mx, dy * my);
        var mm = MathF.FusedMultiplyAdd(mx, mx, my * my);
        var s = dm + mm;
        var end = c + dm + s;
        return (c <= 0f) | (end <= 0f) | ((dm < 0f) & (s > 0f) & (c * mm <= dm * dm));
    }

    /// <summary>
    /// <see cref="Touch"/> on eight pairs at once, each coordinate in a vector of its own: all lanes set where
    /// the two circles touch during the step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<int> TouchWide(Vector256<float> ax, Vector256<float> ay, Vector256<float> amx,
        Vector256<float> amy, Vector256<float> ar, Vector256<float> bx, Vector256<float> by, Vector256<float> bmx,
        Vector256<float> bmy, Vector256<float> br)
    {
        var dx = ax - bx;
        var dy = ay - by;
        var mx = amx - bmx;
        var my = amy - bmy;
        var rr = ar + br;
        var c = Fma.MultiplyAdd(dx, dx, Fma.MultiplyAddNegated(rr, rr, dy * dy));
        var dm = Fma.MultiplyAdd(dx, mx, dy * my);
        var mm = Fma.MultiplyAdd(mx, mx, my * my);
        var s = dm + mm;
        var end = c + dm + s;
        var zero = Vector256<float>.Zero;
        var touch = Vector256.LessThanOrEqual(c, zero)
            | Vector256.LessThanOrEqual(end, zero)
            | (Vector256.LessThan(dm, zero) & Vector256.GreaterThan(s, zero) & Vector256.LessThanOrEqual(c * mm, dm * dm));
        return touch.AsInt32();
    }
}
