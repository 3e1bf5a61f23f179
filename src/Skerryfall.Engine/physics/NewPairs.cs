using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using static Skerryfall.Engine.Physics.ContactArrays;
using static Skerryfall.Engine.Physics.ContactGrid;

namespace Skerryfall.Engine.Physics;

/// <summary>
/// The new-pair test of the contact pass, and the sort into delivery order.
///
/// Takes the partners of the <see cref="PartnerSearch"/>, last step's motions and the ranks in the order the
/// search numbered the colliders (<see cref="SearchOrder"/>: the <see cref="ContactGrid"/>'s, or the
/// <see cref="LayeredSearch"/>'s), and the objects of the <see cref="RankedColliders"/>. Gives the pairs that touch
/// now and did not in the last step, as (lower rank &lt;&lt; 32 | higher rank) in ascending order, and how many
/// pairs touch now, old and new. Colliders of one object never touch each other, so their pairs are left out.
///
/// The memory of the last step is each collider's motion and radius in it: both colliders searched then, a
/// pair was touching then exactly when the same <see cref="SweptTest"/> on last step's motions says so, which
/// is what last step's search found (the grid never leaves out a pair the test accepts; no motion there, NaN,
/// makes the test fail). The wide test takes eight pairs at a time; the narrow one, one by one.
/// </summary>
internal sealed class NewPairs
{
    /// <summary>The new pairs, [0, Count); in delivery order once sorted.</summary>
    public long[] Pairs = new long[64];
    public int Count;

    /// <summary>Pairs that touched during the step, old and new.</summary>
    public int Touching;

    private int[] _freshAt = new int[64];                           // where in the partner list each new pair is
    private long[] _sorted = new long[64];
    private int[] _rankStart = new int[65];

    /// <summary>Room for this many colliders touching in this many pairs, before anything grows.</summary>
    public void Reserve(int colliders, int pairs)
    {
        if (Pairs.Length < pairs) Pairs = new long[pairs];
        if (_sorted.Length < pairs) _sorted = new long[pairs];
        if (_freshAt.Length < pairs + Lanes) _freshAt = new int[pairs + Lanes];
        if (_rankStart.Length < colliders + 1) _rankStart = new int[colliders + 1];
    }

    /// <summary>
    /// <see cref="Find"/> eight pairs at a time: last step's motions of both colliders gathered, the same
    /// swept test on them, and only the new pairs (and pairs of colliders sharing an object) looked at one by one.
    /// </summary>
    public unsafe void FindWide(PartnerSearch search, in SearchOrder order, RankedColliders ranked, int n)
    {
        var total = n > 0 ? search.Start[n] : 0;
        if (Pairs.Length < total) Pairs = new long[Room(total, Pairs.Length)];
        var fresh = Pairs;
        if (_freshAt.Length < total + Lanes) _freshAt = new int[Room(total + Lanes, _freshAt.Length)];
        var rankOf = order.RankOf;
        var owners = ranked.Owners;
        var newCount = 0;
        var touching = total;
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var indexMask = Vector256.Create(IndexMask);
        var sharedBit = Vector256.Create(SharedBit);
        var end = Vector256.Create(total);
        // Zeroes past the end, so the lanes there read collider 0.
        if (search.Partners.Length < total + Lanes) search.Grow(total + Lanes);
        Array.Clear(search.Partners, total, Lanes);
        Array.Clear(search.PartnerOf, total, Lanes);
        fixed (PastMotion* past = order.Past)
        fixed (int* partners = search.Partners)
        fixed (int* partnerOf = search.PartnerOf)
        fixed (int* freshAt = _freshAt)
        fixed (int* pack = PackTable)
        {
            // The places of the new pairs in the partner list, packed together as the search packs partners:
            // how many there are in each eight is anyone's guess, so nothing here branches on it.
            for (var k = 0; k < total; k += Lanes)
            {
                var valid = Vector256.LessThan(Vector256.Create(k) + lanes, end);
                var e = Avx.LoadVector256(partners + k);
                // Lanes past the end read collider 0: harmless, and masked out below.
                var h = e & indexMask & valid;
                var g = Avx.LoadVector256(partnerOf + k) & valid;
                // Each collider's last motion is one 16-byte load; four of them side by side make the four
                // coordinates of eight lanes with a few shuffles, much cheaper than gathering each coordinate.
                var gi = partnerOf + k;
                var hi = partners + k;
                Transpose(past, gi[0], gi[1], gi[2], gi[3], gi[4], gi[5], gi[6], gi[7],
                    out var gx, out var gy, out var gmx, out var gmy);
                Transpose(past, hi[0] & IndexMask, hi[1] & IndexMask, hi[2] & IndexMask, hi[3] & IndexMask,
                    hi[4] & IndexMask, hi[5] & IndexMask, hi[6] & IndexMask, hi[7] & IndexMask,
                    out var hx, out var hy, out var hmx, out var hmy);
                // The radii sit eight floats apart, after each motion.
                var radius = (float*)past + 4;
                var then = SweptTest.TouchWide(gx, gy, gmx, gmy, Avx2.GatherVector256(radius, Avx2.ShiftLeftLogical(g, 3), 4),
                    hx, hy, hmx, hmy, Avx2.GatherVector256(radius, Avx2.ShiftLeftLogical(h, 3), 4));
                var validBits = valid.ExtractMostSignificantBits();
                var freshBits = Vector256.AndNot(valid, then).ExtractMostSignificantBits();
                var sharedBits = Vector256.Equals(e & sharedBit, sharedBit).ExtractMostSignificantBits() & validBits;
                if (sharedBits != 0)
                {
                    // Colliders of one object do not touch each other.
                    while (sharedBits != 0)
                    {
                        var lane = BitOperations.TrailingZeroCount(sharedBits);
                        sharedBits &= sharedBits - 1;
                        var gg = partnerOf[k + lane];
                        var hh = partners[k + lane] & IndexMask;
                        if (owners[rankOf[gg]] != owners[rankOf[hh]]) continue;
                        touching--;
                        freshBits &= ~(1u << lane);
                    }
                }
                var at = Avx2.PermuteVar8x32(Vector256.Create(k) + lanes, Avx.LoadVector256(pack + freshBits * Lanes));
                Avx.Store(freshAt + newCount, at);
                newCount += BitOperations.PopCount(freshBits);
            }
            for (var f = 0; f < newCount; f++)
            {
                var k = freshAt[f];
                var rank = rankOf[partnerOf[k]];
                var other = rankOf[partners[k] & IndexMask];
                fresh[f] = rank < other ? ((long)rank << 32) | (uint)other : ((long)other << 32) | (uint)rank;
            }
        }
        Count = newCount;
        Touching = touching;
    }

    /// <summary>The (x, y, move x, move y) motions of eight colliders as four vectors, one per coordinate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Transpose(PastMotion* m, int i0, int i1, int i2, int i3, int i4, int i5, int i6,
        int i7, out Vector256<float> x, out Vector256<float> y, out Vector256<float> mx, out Vector256<float> my)
    {
        var a0 = Vector256.Create(m[i0].Motion, m[i4].Motion);
        var a1 = Vector256.Create(m[i1].Motion, m[i5].Motion);
        var a2 = Vector256.Create(m[i2].Motion, m[i6].Motion);
        var a3 = Vector256.Create(m[i3].Motion, m[i7].Motion);
        var t0 = Avx.UnpackLow(a0, a1);   // x0 x1 y0 y1
        var t1 = Avx.UnpackLow(a2, a3);   // x2 x3 y2 y3
        var t2 = Avx.UnpackHigh(a0, a1);  // mx0 mx1 my0 my1
        var t3 = Avx.UnpackHigh(a2, a3);  // mx2 mx3 my2 my3
        x = Avx.Shuffle(t0, t1, 0x44);
        y = Avx.Shuffle(t0, t1, 0xEE);
        mx = Avx.Shuffle(t2, t3, 0x44);
        my = Avx.Shuffle(t2, t3, 0xEE);
    }

    /// <summary>The new pairs one partner at a time (the search's partner lists, walked per querying collider).</summary>
    public void Find(PartnerSearch search, in SearchOrder order, RankedColliders ranked, int n)
    {
        var partners = search.Partners;
        var start = search.Start;
        var owners = ranked.Owners;
        var rankOf = order.RankOf;
        var past = order.Past;
        var total = n > 0 ? start[n] : 0;
        if (Pairs.Length < total) Pairs = new long[Room(total, Pairs.Length)];
        var fresh = Pairs;
        var newCount = 0;
        var touching = 0;
        for (var g = 0; g < n; g++)
        {
            var end = start[g + 1];
            var k = start[g];
            if (k == end) continue;
            var pm = past[g].Motion;
            var pr = past[g].Radius;
            for (; k < end; k++)
            {
                var e = partners[k];
                var h = e & IndexMask;
                // Colliders of one object do not touch each other (and only such colliders are marked shared).
                if ((e & SharedBit) != 0 && owners[rankOf[h]] == owners[rankOf[g]]) continue;
                touching++;
                if (SweptTest.Touch(pm, pr, past[h].Motion, past[h].Radius)) continue;
                var rank = rankOf[g];
                var other = rankOf[h];
                fresh[newCount++] = rank < other ? ((long)rank << 32) | (uint)other : ((long)other << 32) | (uint)rank;
            }
        }
        Count = newCount;
        Touching = touching;
    }

    /// <summary>Sorts the first <paramref name="count"/> keys in place, ascending (a heap sort: no memory, no worst case).</summary>
    private static void HeapSort(long[] keys, int count)
    {
        for (var i = count / 2 - 1; i >= 0; i--) SiftDown(keys, i, count);
        for (var end = count - 1; end > 0; end--)
        {
            (keys[0], keys[end]) = (keys[end], keys[0]);
            SiftDown(keys, 0, end);
        }
    }

    private static void SiftDown(long[] keys, int i, int count)
    {
        var v = keys[i];
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && keys[child + 1] > keys[child]) child++;
            if (keys[child] <= v) break;
            keys[i] = keys[child];
            i = child;
        }
        keys[i] = v;
    }

    /// <summary>
    /// Puts the new pairs in rank order: a counting sort by lower rank, then each rank's few in place (or, for
    /// a few pairs among many colliders, a plain sort of the pairs).
    /// </summary>
    public void Sort(int n)
    {
        var count = Count;
        if (count < 2) return;
        // A few pairs among many colliders: sorted as they are, rather than counted over every rank.
        if (count * 8 < n)
        {
            HeapSort(Pairs, count);
            return;
        }
        if (_sorted.Length < count) _sorted = new long[Room(count, _sorted.Length)];
        if (_rankStart.Length < n + 1) _rankStart = new int[Room(n + 1, _rankStart.Length)];
        var from = Pairs;
        var into = _sorted;
        var start = _rankStart;
        Array.Clear(start, 0, n + 1);
        for (var k = 0; k < count; k++) start[(int)(from[k] >> 32) + 1]++;
        for (var i = 0; i < n; i++) start[i + 1] += start[i];
        for (var k = 0; k < count; k++)
        {
            var key = from[k];
            into[start[(int)(key >> 32)]++] = key;
        }
        // In order of lower rank now; the few pairs of each lower rank are put in order in place (the lower
        // rank rises along the list, so no pair ever moves past one of another lower rank).
        for (var a = 1; a < count; a++)
        {
            var v = into[a];
            var k = a - 1;
            if (into[k] <= v) continue;
            do
            {
                into[k + 1] = into[k];
                k--;
            } while (k >= 0 && into[k] > v);
            into[k + 1] = v;
        }
        (Pairs, _sorted) = (_sorted, Pairs);
    }
}

/// <summary>
/// What the new-pair test reads of the colliders, by the number the search gave each: its rank and its motion
/// in the last step (of those in a pair found, at least).
/// </summary>
internal readonly struct SearchOrder(int[] rankOf, PastMotion[] past)
{
    public readonly int[] RankOf = rankOf;
    public readonly PastMotion[] Past = past;
}
