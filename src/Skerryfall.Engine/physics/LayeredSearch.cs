using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using static Skerryfall.Engine.Physics.ContactArrays;
using static Skerryfall.Engine.Physics.ContactGrid;

namespace Skerryfall.Engine.Physics;

/// <summary>
/// The search of the contact pass when some layers present do not meet: only pairs of layers that meet are
/// looked at, and only from one side, so a crowd whose members never react to each other costs its grid and no
/// more.
///
/// Takes the <see cref="RankedColliders"/> (with each one's layer, and how many are on each layer) and which
/// layers meet. Gives the same as the <see cref="PartnerSearch"/>: each collider's partners that touch it during
/// the step, here numbered by rank (<see cref="Order"/>).
///
/// For each two layers that meet, the colliders of the layer with fewer this step look for those of the other
/// (on a tie the lower layer looks); the colliders of a layer that meets itself look for the later ranks of
/// their own. The layers looked for make the grid: each of their boxes is entered in every cell it covers,
/// marked where the cell is in the box's first row or first column. A query scans the cells of its box, and a
/// pair counts in the first cell the two boxes share (topmost row, then leftmost column): a cell is in the first
/// shared row when it is in the first row of either box, and likewise for columns. So each pair is tested once,
/// whatever the boxes. The wide search takes eight entries at a time; the narrow one, one by one, finds the same.
/// </summary>
internal sealed class LayeredSearch
{
    /// <summary>A grid entry's cell is in its box's first row (the first column is <see cref="FirstColumnBit"/>).</summary>
    public const int FirstRowBit = 1 << 29;

    // Per layer, the layers its colliders look for this step, and all the layers looked for.
    private readonly uint[] _looksFor = new uint[ContactWorld.LayerCount];
    private uint _lookedFor;

    // By rank: each collider's cells, its last step's motion (for the new-pair test), and the rank itself (the
    // search numbers colliders by rank).
    private CellRange[] _cells = new CellRange[64];
    private PastMotion[] _past = new PastMotion[64];
    private int[] _identity = Identity(64);

    // The cells, row by row, _nx to a row: the entries of cell c are [_cellStart[c], _cellStart[c + 1]).
    private int _nx;
    private int[] _cellStart = new int[1];

    // The entries, and beside each its collider's motion, radius and layer (as a bit).
    private int[] _entryId = new int[256];
    private float[] _entryX = new float[256];
    private float[] _entryY = new float[256];
    private float[] _entryMoveX = new float[256];
    private float[] _entryMoveY = new float[256];
    private float[] _entryRadius = new float[256];
    private int[] _entryLayer = new int[256];

    /// <summary>The colliders as the search numbered them: by rank.</summary>
    public SearchOrder Order => new(_identity, _past);

    /// <summary>Builds the grid over the first <paramref name="n"/> ranked colliders, given which layers meet.</summary>
    public void Build(RankedColliders ranked, int n, float cellSize, uint[] meets)
    {
        if (_cells.Length < n) GrowColliders(ranked.Capacity);
        ChooseLookers(ranked, meets);
        var maxCells = Math.Max(MinCellLimit, n * 8);
        var maxEntries = n * 16 + 1024;
        var inv = 1f / cellSize;
        double spanX = (double)ranked.MaxX - ranked.MinX, spanY = (double)ranked.MaxY - ranked.MinY;
        int nx, ny, entries;
        // As in the grid of the plain search: too many cells or entries double the cell until they fit.
        while (true)
        {
            nx = (int)Math.Min(spanX * inv, maxCells) + 1;
            ny = (int)Math.Min(spanY * inv, maxCells) + 1;
            if ((long)nx * ny > maxCells) { inv *= 0.5f; continue; }
            var cellCount = nx * ny;
            if (_cellStart.Length < cellCount + 1) _cellStart = new int[Room(cellCount + 1, _cellStart.Length)];
            entries = CellRanges(ranked, n, inv, nx, ny, maxEntries);
            if (entries <= maxEntries || (nx == 1 && ny == 1)) break;
            inv *= 0.5f;
        }
        _nx = nx;
        if (_entryId.Length < entries + Lanes) GrowEntries(Room(entries + Lanes, _entryId.Length));
        Fill(ranked, n);
    }

    /// <summary>
    /// Which layers each layer's colliders look for: of two layers that meet, the one with fewer colliders
    /// looks (the lower on a tie); a layer that meets itself looks for its own.
    /// </summary>
    private void ChooseLookers(RankedColliders ranked, uint[] meets)
    {
        var counts = ranked.LayerCounts;
        var present = ranked.PresentLayers;
        var lookedFor = 0u;
        Array.Clear(_looksFor);
        for (var layers = present; layers != 0; layers &= layers - 1)
        {
            var l = BitOperations.TrailingZeroCount(layers);
            var wants = 0u;
            for (var others = meets[l] & present; others != 0; others &= others - 1)
            {
                var m = BitOperations.TrailingZeroCount(others);
                if (m == l || counts[l] > counts[m] || (counts[l] == counts[m] && l < m)) wants |= 1u << m;
            }
            _looksFor[l] = wants;
            lookedFor |= wants;
        }
        _lookedFor = lookedFor;
    }

    /// <summary>
    /// Each collider's range of cells, and each cell's entries (one for each box of a layer looked for that
    /// covers it) counted and summed so each cell holds where its entries end. Returns the entries, or more than
    /// <paramref name="maxEntries"/> as soon as they pass it.
    /// </summary>
    private int CellRanges(RankedColliders ranked, int n, float inv, int nx, int ny, int maxEntries)
    {
        var minX = ranked.MinX;
        var minY = ranked.MinY;
        var lastX = nx - 1;
        var lastY = ny - 1;
        var boxes = ranked.Boxes;
        var layers = ranked.Layers;
        var lookedFor = _lookedFor;
        var cells = _cells;
        var cellCount = nx * ny;
        var start = _cellStart;
        Array.Clear(start, 0, cellCount + 1);
        long entries = 0;
        for (var i = 0; i < n; i++)
        {
            var b = boxes[i];
            var x0 = Math.Min((int)((b.MinX - minX) * inv), lastX);
            var y0 = Math.Min((int)((b.MinY - minY) * inv), lastY);
            var x1 = Math.Min((int)((b.MaxX - minX) * inv), lastX);
            var y1 = Math.Min((int)((b.MaxY - minY) * inv), lastY);
            cells[i] = new CellRange { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
            if ((lookedFor & (1u << layers[i])) == 0) continue;
            entries += (long)(x1 - x0 + 1) * (y1 - y0 + 1);
            // (A grid of one cell holds one entry a collider: never too many, so it is always counted out.)
            if (entries > maxEntries && cellCount > 1) return maxEntries + 1;
            for (var y = y0; y <= y1; y++)
            {
                var row = y * nx;
                for (var x = x0; x <= x1; x++) start[row + x]++;
            }
        }
        var sum = 0;
        for (var c = 0; c < cellCount; c++)
        {
            sum += start[c];
            start[c] = sum;
        }
        start[cellCount] = sum;
        return sum;
    }

    /// <summary>
    /// The entries, filled from the last rank back, each from its cell's end: so each cell's come out in rank
    /// order, and each cell's cursor ends where its entries begin.
    /// </summary>
    private void Fill(RankedColliders ranked, int n)
    {
        var nx = _nx;
        var layers = ranked.Layers;
        var lookedFor = _lookedFor;
        ref var start = ref MemoryMarshal.GetArrayDataReference(_cellStart);
        ref var ids = ref MemoryMarshal.GetArrayDataReference(_entryId);
        ref var ex = ref MemoryMarshal.GetArrayDataReference(_entryX);
        ref var ey = ref MemoryMarshal.GetArrayDataReference(_entryY);
        ref var emx = ref MemoryMarshal.GetArrayDataReference(_entryMoveX);
        ref var emy = ref MemoryMarshal.GetArrayDataReference(_entryMoveY);
        ref var er = ref MemoryMarshal.GetArrayDataReference(_entryRadius);
        ref var el = ref MemoryMarshal.GetArrayDataReference(_entryLayer);
        var cells = _cells;
        var motion = ranked.Motions;
        var radius = ranked.Radii;
        var shared = ranked.Shared;
        for (var i = n - 1; i >= 0; i--)
        {
            var layer = layers[i];
            if ((lookedFor & (1u << layer)) == 0) continue;
            var cr = cells[i];
            var m = motion[i];
            var x = m.GetElement(0);
            var y = m.GetElement(1);
            var mx = m.GetElement(2);
            var my = m.GetElement(3);
            var r = radius[i];
            var bit = 1 << layer;
            var id = i | (shared[i] ? SharedBit : 0) | FirstRowBit;
            for (var cy = cr.Y0; cy <= cr.Y1; cy++)
            {
                var cell = cy * nx + cr.X0;
                var rowId = id | FirstColumnBit;
                for (var cx = cr.X0; cx <= cr.X1; cx++)
                {
                    var e = --Unsafe.Add(ref start, cell);
                    Unsafe.Add(ref ids, e) = rowId;
                    Unsafe.Add(ref ex, e) = x;
                    Unsafe.Add(ref ey, e) = y;
                    Unsafe.Add(ref emx, e) = mx;
                    Unsafe.Add(ref emy, e) = my;
                    Unsafe.Add(ref er, e) = r;
                    Unsafe.Add(ref el, e) = bit;
                    rowId &= ~FirstColumnBit;
                    cell++;
                }
                id &= ~FirstRowBit;
            }
        }
    }

    /// <summary>Eight entries at a time; see the class notes.</summary>
    public void SearchWide(PartnerSearch into, RankedColliders ranked, int n)
    {
        var nx = _nx;
        var start = _cellStart;
        var cells = _cells;
        var motion = ranked.Motions;
        var radius = ranked.Radii;
        var layers = ranked.Layers;
        var looksFor = _looksFor;
        var partnerStart = into.Start;
        ref var ids = ref MemoryMarshal.GetArrayDataReference(_entryId);
        ref var ex = ref MemoryMarshal.GetArrayDataReference(_entryX);
        ref var ey = ref MemoryMarshal.GetArrayDataReference(_entryY);
        ref var emx = ref MemoryMarshal.GetArrayDataReference(_entryMoveX);
        ref var emy = ref MemoryMarshal.GetArrayDataReference(_entryMoveY);
        ref var er = ref MemoryMarshal.GetArrayDataReference(_entryRadius);
        ref var el = ref MemoryMarshal.GetArrayDataReference(_entryLayer);
        ref var pack = ref MemoryMarshal.GetArrayDataReference(PackTable);
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var colBit = Vector256.Create(FirstColumnBit);
        var indexMask = Vector256.Create(IndexMask);
        var keep = Vector256.Create(IndexMask | SharedBit);
        var partners = into.Partners;
        var count = 0;
        for (var g = 0; g < n; g++)
        {
            partnerStart[g] = count;
            var layer = layers[g];
            var wants = looksFor[layer];
            if (wants == 0) continue;
            var cr = cells[g];
            // Most of the many look among the few and find nothing in their cells at all.
            var y = cr.Y0;
            for (; y <= cr.Y1; y++)
                if (start[y * nx + cr.X0] != start[y * nx + cr.X1 + 1]) break;
            if (y > cr.Y1) continue;
            var m = motion[g];
            var qx = Vector256.Create(m.GetElement(0));
            var qy = Vector256.Create(m.GetElement(1));
            var qmx = Vector256.Create(m.GetElement(2));
            var qmy = Vector256.Create(m.GetElement(3));
            var qr = Vector256.Create(radius[g]);
            var self = Vector256.Create(g);
            var wanted = Vector256.Create((int)wants);
            // Of its own layer only the later ranks (the earlier ones found the pair); where it does not look
            // for its own layer, no entry is of a layer 0 and this leaves all alone.
            var own = Vector256.Create((wants & (1u << layer)) != 0 ? 1 << layer : 0);
            for (; y <= cr.Y1; y++)
            {
                var row = y * nx;
                var runStart = start[row + cr.X0];
                var runEnd = start[row + cr.X1 + 1];
                if (runStart == runEnd) continue;
                if (count + runEnd - runStart + Lanes > partners.Length) partners = into.Grow(count + runEnd - runStart + Lanes);
                ref var found = ref MemoryMarshal.GetArrayDataReference(partners);
                ref var of = ref MemoryMarshal.GetArrayDataReference(into.PartnerOf);
                var end = Vector256.Create(runEnd);
                var firstEnd = Vector256.Create(start[row + cr.X0 + 1]);
                // Below the query's first row, only the boxes whose first row this is.
                var rowNeed = Vector256.Create(y == cr.Y0 ? 0 : FirstRowBit);
                for (var t = runStart; t < runEnd; t += Lanes)
                {
                    var at = (nuint)t;
                    var id = Vector256.LoadUnsafe(ref ids, at);
                    var lay = Vector256.LoadUnsafe(ref el, at);
                    var index = Vector256.Create(t) + lanes;
                    var pick = Vector256.LessThan(index, end)
                        & (Vector256.LessThan(index, firstEnd) | Vector256.Equals(id & colBit, colBit))
                        & Vector256.Equals(id & rowNeed, rowNeed);
                    pick = Vector256.AndNot(pick, Vector256.Equals(lay & wanted, Vector256<int>.Zero));
                    pick = Vector256.AndNot(pick, Vector256.Equals(lay, own) & Vector256.LessThanOrEqual(id & indexMask, self));
                    var now = pick & SweptTest.TouchWide(qx, qy, qmx, qmy, qr,
                        Vector256.LoadUnsafe(ref ex, at), Vector256.LoadUnsafe(ref ey, at),
                        Vector256.LoadUnsafe(ref emx, at), Vector256.LoadUnsafe(ref emy, at),
                        Vector256.LoadUnsafe(ref er, at));
                    var bits = now.ExtractMostSignificantBits();
                    var packed = Avx2.PermuteVar8x32(id & keep, Vector256.LoadUnsafe(ref pack, (nuint)(bits * Lanes)));
                    packed.StoreUnsafe(ref found, (nuint)count);
                    self.StoreUnsafe(ref of, (nuint)count);
                    count += BitOperations.PopCount(bits);
                }
            }
        }
        into.Finish(n, count);
        PastOfPairs(into, ranked, count);
    }

    /// <summary>The same as <see cref="SearchWide"/>, one entry at a time.</summary>
    public void SearchNarrow(PartnerSearch into, RankedColliders ranked, int n)
    {
        var nx = _nx;
        var start = _cellStart;
        var cells = _cells;
        var motion = ranked.Motions;
        var radius = ranked.Radii;
        var layers = ranked.Layers;
        var looksFor = _looksFor;
        var ids = _entryId;
        var ex = _entryX;
        var ey = _entryY;
        var emx = _entryMoveX;
        var emy = _entryMoveY;
        var er = _entryRadius;
        var el = _entryLayer;
        var partnerStart = into.Start;
        var partners = into.Partners;
        var count = 0;
        for (var g = 0; g < n; g++)
        {
            partnerStart[g] = count;
            var layer = layers[g];
            var wants = (int)looksFor[layer];
            if (wants == 0) continue;
            var cr = cells[g];
            var m = motion[g];
            var r = radius[g];
            var own = 1 << layer;
            for (var y = cr.Y0; y <= cr.Y1; y++)
            {
                var row = y * nx;
                var runStart = start[row + cr.X0];
                var firstEnd = start[row + cr.X0 + 1];
                var runEnd = start[row + cr.X1 + 1];
                var rowNeed = y == cr.Y0 ? 0 : FirstRowBit;
                if (count + runEnd - runStart > partners.Length) partners = into.Grow(count + runEnd - runStart);
                for (var t = runStart; t < runEnd; t++)
                {
                    var e = ids[t];
                    if (t >= firstEnd && (e & FirstColumnBit) == 0) continue;
                    if ((e & rowNeed) != rowNeed) continue;
                    var lay = el[t];
                    if ((lay & wants) == 0) continue;
                    if (lay == own && (e & IndexMask) <= g) continue;
                    var other = Vector128.Create(ex[t], ey[t], emx[t], emy[t]);
                    if (!SweptTest.Touch(m, r, other, er[t])) continue;
                    into.PartnerOf[count] = g;
                    partners[count++] = e & (IndexMask | SharedBit);
                }
            }
        }
        into.Finish(n, count);
        PastOfPairs(into, ranked, count);
    }

    /// <summary>
    /// Last step's motion of every collider in a pair found (the new-pair test reads no other), by rank: few
    /// pairs are found where layers keep crowds apart, so the rest are never written.
    /// </summary>
    private void PastOfPairs(PartnerSearch found, RankedColliders ranked, int total)
    {
        var past = _past;
        var partners = found.Partners;
        var partnerOf = found.PartnerOf;
        var prevRank = ranked.PrevRanks;
        var prevMotion = ranked.PrevMotions;
        var prevRadius = ranked.PrevRadii;
        var none = new PastMotion { Motion = Vector128.Create(float.NaN) };
        for (var k = 0; k < total; k++)
        {
            var g = partnerOf[k];
            var pr = prevRank[g];
            past[g] = pr >= 0 ? new PastMotion { Motion = prevMotion[pr], Radius = prevRadius[pr] } : none;
            var h = partners[k] & IndexMask;
            pr = prevRank[h];
            past[h] = pr >= 0 ? new PastMotion { Motion = prevMotion[pr], Radius = prevRadius[pr] } : none;
        }
    }

    /// <summary>
    /// Room for this many colliders, as many grid entries and the cells of a sea as wide as a grid of the fewest
    /// cells allowed spans, before anything grows.
    /// </summary>
    public void Reserve(int colliders)
    {
        if (_cells.Length < colliders) GrowColliders(colliders);
        if (_entryId.Length < colliders + Lanes) GrowEntries(colliders + Lanes);
        if (_cellStart.Length < MinCellLimit + 1) _cellStart = new int[MinCellLimit + 1];
    }

    private static int[] Identity(int size)
    {
        var a = new int[size];
        for (var i = 0; i < size; i++) a[i] = i;
        return a;
    }

    /// <summary>Room for as many colliders as the ranking holds (what was there is rewritten every build).</summary>
    private void GrowColliders(int size)
    {
        _cells = new CellRange[size];
        _past = new PastMotion[size];
        _identity = Identity(size);
    }

    private void GrowEntries(int size)
    {
        _entryId = new int[size];
        _entryX = new float[size];
        _entryY = new float[size];
        _entryMoveX = new float[size];
        _entryMoveY = new float[size];
        _entryRadius = new float[size];
        _entryLayer = new int[size];
    }
}
