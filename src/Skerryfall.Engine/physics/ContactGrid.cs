using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using static Skerryfall.Engine.Physics.ContactArrays;

namespace Skerryfall.Engine.Physics;

/// <summary>
/// The broadphase grid of the contact pass: a uniform grid over each collider's swept box, rebuilt every step
/// into reused arrays by counting sorts.
///
/// Takes the <see cref="RankedColliders"/> (boxes, motions, radii, last step's ranks and motions) and the cell
/// size. Gives the colliders in grid order (by the first cell of their box, ranks ascending within a cell), so
/// the search walks the sea cell by cell and reads memory that lies together: for each, its <see cref="Query"/>,
/// its <see cref="PastMotion"/>, its rank and its own entry; and the cells' entries.
///
/// Each pair is tested once, in the first cell (topmost row, then leftmost column) their boxes share. That cell
/// lies in the first row of one of the two boxes, so a collider is entered only in the cells of its box's first
/// row, and a query scans every row of its box for colliders whose boxes begin there. The entries of cell c are
/// [CellStart[c], CellStart[c + 1]), cells row by row: first the boxes that begin in the cell, in grid order,
/// up to FirstsEnd[c], then those that begin further left in the row. Beside each entry lie the collider's
/// motion and radius, so the search reads them in a row, eight at a time.
/// </summary>
internal sealed class ContactGrid
{
    // A grid entry: the collider's place in grid order, whether its object has other colliders, and whether the
    // cell is the first of the collider's box.
    public const int FirstColumnBit = 1 << 30;
    public const int SharedBit = 1 << 28;
    public const int IndexMask = SharedBit - 1;

    // By rank, on the way to grid order: each box's cells, its first cell, and its place in grid order.
    private CellRange[] _cells = new CellRange[64];
    private int[] _firstCell = new int[64];
    private int[] _gridOfRank = new int[64];

    // By place in grid order.
    public int[] RankOf = new int[64];
    public Query[] Queries = new Query[64];
    public PastMotion[] Past = new PastMotion[64];
    public int[] SelfEntry = new int[64];                          // its entry in its first cell

    // The cells, row by row, Nx to a row.
    public int Nx;
    public int CellCount;
    public int[] CellStart = new int[1];
    public int[] FirstsEnd = new int[1];
    private int[] _rowMarks = new int[1];                          // per row, where first rows begin and end

    // The entries, and beside each its collider's motion and radius.
    public int[] EntryId = new int[256];
    public float[] EntryX = new float[256];
    public float[] EntryY = new float[256];
    public float[] EntryMoveX = new float[256];
    public float[] EntryMoveY = new float[256];
    public float[] EntryRadius = new float[256];

    /// <summary>The colliders as the search numbers them: in grid order.</summary>
    public SearchOrder Order => new(RankOf, Past);

    /// <summary>Builds the grid over the first <paramref name="n"/> ranked colliders.</summary>
    public void Build(RankedColliders ranked, int n, float cellSize)
    {
        if (_gridOfRank.Length < n) GrowColliders(ranked.Capacity);
        // The grid spans the boxes of this step. Too many cells (colliders far apart) or too many entries
        // (colliders much larger than a cell) double the cell until it fits: slower, never wrong.
        var maxCells = Math.Max(MinCellLimit, n * 8);
        var maxEntries = n * 16 + 1024;
        var inv = 1f / cellSize;
        double spanX = (double)ranked.MaxX - ranked.MinX, spanY = (double)ranked.MaxY - ranked.MinY;
        int nx, ny, entries;
        while (true)
        {
            nx = (int)Math.Min(spanX * inv, maxCells) + 1;
            ny = (int)Math.Min(spanY * inv, maxCells) + 1;
            if ((long)nx * ny > maxCells) { inv *= 0.5f; continue; }
            entries = CellRanges(ranked, n, inv, nx, ny);
            if (entries <= maxEntries || (nx == 1 && ny == 1)) break;
            inv *= 0.5f;
        }
        Nx = nx;
        var cellCount = nx * ny;
        CellCount = cellCount;
        if (CellStart.Length < cellCount + 1) CellStart = new int[Room(cellCount + 1, CellStart.Length)];
        if (FirstsEnd.Length < cellCount + 1) FirstsEnd = new int[Room(cellCount + 1, FirstsEnd.Length)];
        // Room for a whole vector past the last entry, so scans need no tail loop.
        if (EntryId.Length < entries + Lanes) GrowEntries(Room(entries + Lanes, EntryId.Length));
        SortByFirstCell(n, cellCount);
        ToGridOrder(ranked, n, cellCount);
        FillEntries(n);
    }

    /// <summary>Each collider's range of cells and first cell; returns the number of grid entries they make.</summary>
    private int CellRanges(RankedColliders ranked, int n, float inv, int nx, int ny)
    {
        var minX = ranked.MinX;
        var minY = ranked.MinY;
        var lastX = nx - 1;
        var lastY = ny - 1;
        var boxes = ranked.Boxes;
        var cells = _cells;
        var firstCell = _firstCell;
        long entries = 0;
        for (var i = 0; i < n; i++)
        {
            var b = boxes[i];
            var x0 = Math.Min((int)((b.MinX - minX) * inv), lastX);
            var y0 = Math.Min((int)((b.MinY - minY) * inv), lastY);
            var x1 = Math.Min((int)((b.MaxX - minX) * inv), lastX);
            var y1 = Math.Min((int)((b.MaxY - minY) * inv), lastY);
            cells[i] = new CellRange { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
            firstCell[i] = y0 * nx + x0;
            entries += x1 - x0 + 1;
        }
        return (int)Math.Min(entries, int.MaxValue - Lanes);
    }

    /// <summary>Grid order: by first cell, ranks ascending within a cell (a counting sort).</summary>
    private void SortByFirstCell(int n, int cellCount)
    {
        var start = CellStart;
        var firstCell = _firstCell;
        var gridOfRank = _gridOfRank;
        var rankOf = RankOf;
        Array.Clear(start, 0, cellCount + 1);
        for (var i = 0; i < n; i++) start[firstCell[i] + 1]++;
        for (var c = 0; c < cellCount; c++) start[c + 1] += start[c];
        for (var i = 0; i < n; i++)
        {
            var g = start[firstCell[i]]++;
            gridOfRank[i] = g;
            rankOf[g] = i;
        }
    }

    /// <summary>
    /// The colliders' data in grid order (read in rank order, written where it goes), with their motion in the
    /// last step; and the entries each cell gets (one per box whose first row covers it), counted and summed
    /// into each cell's end.
    /// </summary>
    private void ToGridOrder(RankedColliders ranked, int n, int cellCount)
    {
        var nx = Nx;
        var ny = cellCount / nx;
        var stride = nx + 1;
        var start = CellStart;
        var marks = stride * ny;
        if (_rowMarks.Length < marks) _rowMarks = new int[Room(marks, _rowMarks.Length)];
        var diff = _rowMarks;
        Array.Clear(diff, 0, marks);
        var gridOfRank = _gridOfRank;
        var query = Queries;
        var past = Past;
        var prevRank = ranked.PrevRanks;
        var prevMotion = ranked.PrevMotions;
        var prevRadius = ranked.PrevRadii;
        var motion = ranked.Motions;
        var radius = ranked.Radii;
        var shared = ranked.Shared;
        var cells = _cells;
        var none = Vector128.Create(float.NaN);
        for (var i = 0; i < n; i++)
        {
            var g = gridOfRank[i];
            var cr = cells[i];
            query[g] = new Query { Motion = motion[i], Cells = cr, Radius = radius[i], SharedBit = shared[i] ? SharedBit : 0 };
            var pr = prevRank[i];
            past[g] = pr >= 0 ? new PastMotion { Motion = prevMotion[pr], Radius = prevRadius[pr] } : new PastMotion { Motion = none };
            // The first row's cells marked where they begin and end; the sums below spread them over the row.
            var top = cr.Y0 * stride;
            diff[top + cr.X0]++;
            diff[top + cr.X1 + 1]--;
        }
        // Each cell's count is the sum of its row's marks left of it; running on, each cell's end. The boxes
        // that begin in the cell (counted by the sort into grid order, whose ends are still in start) go first.
        var firstsEnd = FirstsEnd;
        var sum = 0;
        var lastFirst = 0;
        for (var y = 0; y < ny; y++)
        {
            var run = 0;
            var from = y * stride;
            var into = y * nx;
            for (var x = 0; x < nx; x++)
            {
                var firstEnd = start[into + x];
                firstsEnd[into + x] = sum + firstEnd - lastFirst;
                lastFirst = firstEnd;
                run += diff[from + x];
                sum += run;
                start[into + x] = sum;
            }
        }
        start[cellCount] = sum;
        firstsEnd[cellCount] = sum;
    }

    /// <summary>
    /// The entries, filled backwards: each box's first cell from the end of the cell's first part, the rest of
    /// its first row from the ends of those cells. So each part comes out in ascending grid order, the cursors of
    /// the first parts end at the cells' starts and those of the rest where the first parts end, and the two
    /// arrays of cursors change places.
    /// </summary>
    private void FillEntries(int n)
    {
        var nx = Nx;
        ref var firsts = ref MemoryMarshal.GetArrayDataReference(FirstsEnd);
        ref var rest = ref MemoryMarshal.GetArrayDataReference(CellStart);
        ref var ids = ref MemoryMarshal.GetArrayDataReference(EntryId);
        ref var ex = ref MemoryMarshal.GetArrayDataReference(EntryX);
        ref var ey = ref MemoryMarshal.GetArrayDataReference(EntryY);
        ref var emx = ref MemoryMarshal.GetArrayDataReference(EntryMoveX);
        ref var emy = ref MemoryMarshal.GetArrayDataReference(EntryMoveY);
        ref var er = ref MemoryMarshal.GetArrayDataReference(EntryRadius);
        var query = Queries;
        var self = SelfEntry;
        for (var g = n - 1; g >= 0; g--)
        {
            ref var q = ref query[g];
            var cr = q.Cells;
            var m = q.Motion;
            var r = q.Radius;
            var x = m.GetElement(0);
            var y = m.GetElement(1);
            var mx = m.GetElement(2);
            var my = m.GetElement(3);
            // The cells of the box's first row; the first of them is marked as the box's first cell.
            var cell = cr.Y0 * nx + cr.X0;
            var last = cell + cr.X1 - cr.X0;
            var id = g | q.SharedBit | FirstColumnBit;
            var e = --Unsafe.Add(ref firsts, cell);
            self[g] = e;
            while (true)
            {
                Unsafe.Add(ref ids, e) = id;
                Unsafe.Add(ref ex, e) = x;
                Unsafe.Add(ref ey, e) = y;
                Unsafe.Add(ref emx, e) = mx;
                Unsafe.Add(ref emy, e) = my;
                Unsafe.Add(ref er, e) = r;
                if (cell == last) break;
                cell++;
                id &= ~FirstColumnBit;
                e = --Unsafe.Add(ref rest, cell);
            }
        }
        (CellStart, FirstsEnd) = (FirstsEnd, CellStart);
    }

    /// <summary>
    /// Room for this many colliders, twice as many entries and the cells of a grid of the fewest cells allowed,
    /// before anything grows.
    /// </summary>
    public void Reserve(int colliders)
    {
        if (_gridOfRank.Length < colliders) GrowColliders(colliders);
        if (EntryId.Length < 2 * colliders + Lanes) GrowEntries(2 * colliders + Lanes);
        if (CellStart.Length < MinCellLimit + 1) CellStart = new int[MinCellLimit + 1];
        if (FirstsEnd.Length < MinCellLimit + 1) FirstsEnd = new int[MinCellLimit + 1];
        if (_rowMarks.Length < 2 * MinCellLimit) _rowMarks = new int[2 * MinCellLimit];
    }

    /// <summary>Room for as many colliders as the ranking holds (what was there is rewritten every build).</summary>
    private void GrowColliders(int size)
    {
        _cells = new CellRange[size];
        _firstCell = new int[size];
        _gridOfRank = new int[size];
        RankOf = new int[size];
        Queries = new Query[size];
        Past = new PastMotion[size];
        SelfEntry = new int[size];
    }

    private void GrowEntries(int size)
    {
        EntryId = new int[size];
        EntryX = new float[size];
        EntryY = new float[size];
        EntryMoveX = new float[size];
        EntryMoveY = new float[size];
        EntryRadius = new float[size];
    }
}

/// <summary>The cells a box covers, first and last column and row, inclusive.</summary>
internal struct CellRange
{
    public int X0, Y0, X1, Y1;
}

/// <summary>What the search and the grid read of a collider, together (they are written in one place).</summary>
internal struct Query
{
    public Vector128<float> Motion;   // (start x, start y, move x, move y)
    public CellRange Cells;
    public float Radius;
    public int SharedBit;             // ContactGrid.SharedBit when its object has other colliders, else 0
}

/// <summary>A collider's motion and radius in the last step; the motion is NaN when it has no past.</summary>
[StructLayout(LayoutKind.Sequential, Size = 32)]
internal struct PastMotion
{
    public Vector128<float> Motion;
    public float Radius;
}
