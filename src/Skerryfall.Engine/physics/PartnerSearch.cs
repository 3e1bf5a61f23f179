using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using static Skerryfall.Engine.Physics.ContactArrays;
using static Skerryfall.Engine.Physics.ContactGrid;

namespace Skerryfall.Engine.Physics;

/// <summary>
/// The search of the contact pass: the pairs that touch during this step.
///
/// Takes the <see cref="ContactGrid"/>. Gives each collider's partners, later than it in grid order, that
/// touch it during the step: [Start[g], Start[g + 1]) of Partners, each as the partner's grid entry id (its
/// place in grid order and whether its object has other colliders), and in PartnerOf the querying collider of
/// each (written by the wide search only).
///
/// Colliders are queried in grid order, so neighbouring queries read neighbouring entries. A query scans the
/// entries of the collider's cells, one run per row of its box (a row's cells lie side by side); the entries of
/// a row belong to boxes that begin in that row (<see cref="RunOf"/> says which of them a query scans). An entry
/// is a partner when this is the first cell the two boxes share (the run's first cell, or the entry box's first
/// cell) and <see cref="SweptTest"/> says the two circles touch during the step. The wide search tests eight
/// entries at a time and packs the partners of the eight together; the narrow one, where wide vectors are
/// missing, takes them one by one and finds the same partners in the same order.
/// </summary>
internal sealed class PartnerSearch
{
    public int[] Partners = new int[256];
    public int[] PartnerOf = new int[256];
    public int[] Start = new int[65];
    private int _lastTotal;

    /// <summary>Room for a search over this many colliders finding this many partners, before anything grows.</summary>
    public void Reserve(int colliders, int pairs)
    {
        if (Start.Length < colliders + 1) Start = new int[colliders + 1];
        // Begin asks for twice the last step's partners.
        if (Partners.Length < 2 * (pairs + Lanes)) Grow(2 * (pairs + Lanes));
    }

    /// <summary>Makes room for a search over <paramref name="n"/> colliders.</summary>
    public void Begin(int n)
    {
        if (Start.Length < n + 1) Start = new int[Room(n + 1, Start.Length)];
        Start[0] = 0;
        // Twice last step's partners, so a scene whose contacts vary a little never grows the lists mid-search.
        var expected = 2 * (_lastTotal + Lanes);
        if (Partners.Length < expected) Grow(expected);
        _lastTotal = 0;
    }

    /// <summary>Eight entries at a time; see the class notes.</summary>
    public void SearchWide(ContactGrid grid, int n)
    {
        var nx = grid.Nx;
        var start = grid.CellStart;
        var firstsEnd = grid.FirstsEnd;
        var query = grid.Queries;
        var partnerStart = Start;
        ref var ids = ref MemoryMarshal.GetArrayDataReference(grid.EntryId);
        ref var ex = ref MemoryMarshal.GetArrayDataReference(grid.EntryX);
        ref var ey = ref MemoryMarshal.GetArrayDataReference(grid.EntryY);
        ref var emx = ref MemoryMarshal.GetArrayDataReference(grid.EntryMoveX);
        ref var emy = ref MemoryMarshal.GetArrayDataReference(grid.EntryMoveY);
        ref var er = ref MemoryMarshal.GetArrayDataReference(grid.EntryRadius);
        ref var pack = ref MemoryMarshal.GetArrayDataReference(PackTable);
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var colBit = Vector256.Create(FirstColumnBit);
        var keep = Vector256.Create(IndexMask | SharedBit);
        var partners = Partners;
        var selfEntry = grid.SelfEntry;
        var count = 0;
        for (var g = 0; g < n; g++)
        {
            partnerStart[g] = count;
            ref var q = ref query[g];
            var cr = q.Cells;
            var m = q.Motion;
            var qx = Vector256.Create(m.GetElement(0));
            var qy = Vector256.Create(m.GetElement(1));
            var qmx = Vector256.Create(m.GetElement(2));
            var qmy = Vector256.Create(m.GetElement(3));
            var qr = Vector256.Create(q.Radius);
            var self = Vector256.Create(g);
            for (var y = cr.Y0; y <= cr.Y1; y++)
            {
                var row = y * nx;
                RunOf(start, firstsEnd, selfEntry[g], cr, y, row, out var runStart, out var firstCellEnd, out var runEnd);
                if (count + runEnd - runStart + Lanes > partners.Length) partners = Grow(count + runEnd - runStart + Lanes);
                ref var into = ref MemoryMarshal.GetArrayDataReference(partners);
                ref var of = ref MemoryMarshal.GetArrayDataReference(PartnerOf);
                var end = Vector256.Create(runEnd);
                var firstEnd = Vector256.Create(firstCellEnd);
                for (var t = runStart; t < runEnd; t += Lanes)
                {
                    var at = (nuint)t;
                    var id = Vector256.LoadUnsafe(ref ids, at);
                    var index = Vector256.Create(t) + lanes;
                    var pick = Vector256.LessThan(index, end)
                        & (Vector256.LessThan(index, firstEnd) | Vector256.Equals(id & colBit, colBit));
                    var now = pick & SweptTest.TouchWide(qx, qy, qmx, qmy, qr,
                        Vector256.LoadUnsafe(ref ex, at), Vector256.LoadUnsafe(ref ey, at),
                        Vector256.LoadUnsafe(ref emx, at), Vector256.LoadUnsafe(ref emy, at),
                        Vector256.LoadUnsafe(ref er, at));
                    var bits = now.ExtractMostSignificantBits();
                    var packed = Avx2.PermuteVar8x32(id & keep, Vector256.LoadUnsafe(ref pack, (nuint)(bits * Lanes)));
                    packed.StoreUnsafe(ref into, (nuint)count);
                    self.StoreUnsafe(ref of, (nuint)count);
                    count += BitOperations.PopCount(bits);
                }
            }
        }
        Finish(n, count);
    }

    /// <summary>The same as <see cref="SearchWide"/>, one entry at a time.</summary>
    public void SearchNarrow(ContactGrid grid, int n)
    {
        var nx = grid.Nx;
        var start = grid.CellStart;
        var firstsEnd = grid.FirstsEnd;
        var query = grid.Queries;
        var selfEntry = grid.SelfEntry;
        var ids = grid.EntryId;
        var ex = grid.EntryX;
        var ey = grid.EntryY;
        var emx = grid.EntryMoveX;
        var emy = grid.EntryMoveY;
        var er = grid.EntryRadius;
        var partnerStart = Start;
        var partners = Partners;
        var count = 0;
        for (var g = 0; g < n; g++)
        {
            partnerStart[g] = count;
            ref var q = ref query[g];
            var cr = q.Cells;
            var m = q.Motion;
            var r = q.Radius;
            for (var y = cr.Y0; y <= cr.Y1; y++)
            {
                var row = y * nx;
                RunOf(start, firstsEnd, selfEntry[g], cr, y, row, out var runStart, out var firstCellEnd, out var runEnd);
                if (count + runEnd - runStart > partners.Length) partners = Grow(count + runEnd - runStart);
                for (var t = runStart; t < runEnd; t++)
                {
                    var e = ids[t];
                    if (t >= firstCellEnd && (e & FirstColumnBit) == 0) continue;
                    var other = Vector128.Create(ex[t], ey[t], emx[t], emy[t]);
                    if (!SweptTest.Touch(m, r, other, er[t])) continue;
                    partners[count++] = e & (IndexMask | SharedBit);
                }
            }
        }
        Finish(n, count);
    }

    /// <summary>Ends a search that found <paramref name="count"/> partners for <paramref name="n"/> colliders.</summary>
    public void Finish(int n, int count)
    {
        Start[n] = count;
        _lastTotal = count;
    }

    /// <summary>
    /// The entries a query scans in one row of its box, and where those of its first cell end. In its first row:
    /// the boxes that begin in its own first cell after it in grid order, on to those that begin in its last cell
    /// (what begins further left in the row came earlier, and found this pair itself). In a later row: every box
    /// in its first cell, on to those that begin in its last cell. Between, only boxes that begin there count.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RunOf(int[] start, int[] firstsEnd, int self, CellRange cr, int y, int row, out int runStart,
        out int firstCellEnd, out int runEnd)
    {
        if (y == cr.Y0)
        {
            runStart = self + 1;
            firstCellEnd = firstsEnd[row + cr.X0];
            runEnd = firstsEnd[row + cr.X1];
        }
        else
        {
            runStart = start[row + cr.X0];
            firstCellEnd = start[row + cr.X0 + 1];
            runEnd = cr.X1 > cr.X0 ? firstsEnd[row + cr.X1] : firstCellEnd;
        }
    }

    /// <summary>
    /// Room for at least <paramref name="size"/> partners, what is there kept; returns the new list. Out of line:
    /// the search loops call it but seldom run it, and inlined it would crowd them.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public int[] Grow(int size)
    {
        var room = Room(size, Partners.Length);
        Array.Resize(ref Partners, room);
        Array.Resize(ref PartnerOf, room);
        return Partners;
    }
}
