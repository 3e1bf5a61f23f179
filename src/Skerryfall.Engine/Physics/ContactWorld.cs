using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Physics;

/// <summary>
/// Finds, each physics step, the pairs of active colliders that touch now and did not touch in the previous
/// step, and delivers their enter events after the search, in a stable order.
///
/// Order: active colliders are kept in the order they became active and ranked in that order each step. Enter
/// events go out in ascending (lower rank, higher rank) order, so a run is the same every time for a seed,
/// whatever the grid.
///
/// Broadphase: a uniform grid over each collider's swept box (where it was at the previous step to where it is
/// now), rebuilt every step into reused arrays by counting sorts. The colliders are first put in grid order
/// (by the first cell of their box), so the search walks the sea cell by cell and reads memory that lies
/// together. Each pair is tested once, in the first cell (topmost row, then leftmost column) their boxes share.
/// That cell lies in the first row of one of the two boxes, so a collider is entered only in the cells of its
/// box's first row, and a query scans every row of its box for colliders whose boxes begin there.
/// Narrowphase: the closest approach of the two centres along their motion during the step, so a fast
/// projectile never passes through a unit between two steps. The grid keeps each entry's motion beside it, so
/// the test runs on eight entries at once.
///
/// Memory of the previous step: each collider's motion and radius in it. A pair touching now was touching then
/// if both were searched then and the same swept test on last step's motions says so, which is exactly what
/// last step's search found. A collider that was not searched in the last step (inactive, disabled, new) has
/// no past: its overlaps are forgotten and it enters again when it comes back.
///
/// Delivery: each object keeps the behaviours that take contacts, and the pass keeps each ranked collider's
/// object and first receiver, so the pairs a few places ahead are fetched while earlier ones are delivered. A
/// receiver that throws is reported and the delivery goes on with the next one.
/// Nothing is allocated once the arrays have grown to the scene.
/// </summary>
public sealed class ContactWorld
{
    // A grid entry: the collider's place in grid order, whether the cell is the first of the collider's box
    // (entries lie in the box's first row only), and whether its object has other colliders.
    private const int FirstColumnBit = 1 << 30;
    private const int SharedBit = 1 << 28;
    private const int IndexMask = SharedBit - 1;
    private const int Lanes = 8;

    /// <summary>For each 8-bit mask, the lanes it selects, first to last (to pack selected lanes together).</summary>
    private static readonly int[] PackTable = BuildPackTable();

    private readonly Scene _scene;
    private int _nextContactId = 1;
    private long _step;
    private bool _delivering;
    private bool _lostDuringDelivery;                                // a collider was deactivated by an event
    private float _cellSize = 4f;

    // Active colliders in the order they became active; stale entries are dropped at the next step.
    private CircleCollider?[] _order = new CircleCollider?[64];
    private int _orderCount;

    // This step's searched colliders, by rank.
    private CircleCollider[] _live = new CircleCollider[64];
    private SceneObject[] _liveOwner = new SceneObject[64];
    private Behaviour?[] _liveReceiver = new Behaviour?[64];          // its object's first contact receiver
    private bool[] _trigger = new bool[64];
    private int[] _serial = new int[64];                             // its activation when searched
    private bool[] _shared = new bool[64];
    private Vector128<float>[] _motion = new Vector128<float>[64];  // (startX, startY, moveX, moveY)
    private float[] _radius = new float[64];
    private Box[] _box = new Box[64];                                // the swept circle's box
    private CellRange[] _cells = new CellRange[64];
    private int[] _firstCell = new int[64];
    private int[] _prevRank = new int[64];                           // rank in the last step, or -1
    private int[] _gridOfRank = new int[64];
    private int _liveCount;
    private float _minX, _minY, _maxX, _maxY;

    // The same colliders in grid order.
    private int[] _rankOf = new int[64];
    private Query[] _query = new Query[64];
    private Past[] _past = new Past[64];
    private int[] _selfEntry = new int[64];                          // its entry in its first cell

    // The grid: the entries of cell c are [_cellStart[c], _cellStart[c + 1]), cells row by row: first the boxes
    // that begin in the cell, in grid order, up to _firstsEnd[c], then those that begin further left in the row;
    // beside each, the collider's motion and radius, so a scan reads them in a row.
    private int _nx;
    private int _cellCount;
    private int[] _cellStart = new int[1];
    private int[] _firstsEnd = new int[1];
    private int[] _rowMarks = new int[1];                            // per row, where first rows begin and end
    private int[] _entryId = new int[256];
    private float[] _entryX = new float[256];
    private float[] _entryY = new float[256];
    private float[] _entryMoveX = new float[256];
    private float[] _entryMoveY = new float[256];
    private float[] _entryRadius = new float[256];

    // Last step's motion and radius, by last step's rank.
    private Vector128<float>[] _prevMotion = new Vector128<float>[64];
    private float[] _prevRadius = new float[64];

    // Partners found by each collider (later in grid order than it): [start[g], start[g + 1]).
    private int[] _partners = new int[256];
    private int[] _partnerOf = new int[256];                         // the querying collider of each partner
    private int[] _partnerStart = new int[65];
    private int[] _freshAt = new int[64];                            // where in the partner list each new pair is
    private int _touching;
    private int _prevTotal;

    // New pairs as (lowRank << 32 | highRank), sorted before delivery.
    private long[] _newPairs = new long[64];
    private long[] _newSorted = new long[64];
    private int[] _newStart = new int[65];
    private int _newCount;

    internal ContactWorld(Scene scene) { _scene = scene; }

    private struct CellRange
    {
        public int X0, Y0, X1, Y1;
    }

    /// <summary>What the search and the grid read of a collider, together (they are written in one place).</summary>
    private struct Query
    {
        public Vector128<float> Motion;   // (start x, start y, move x, move y)
        public CellRange Cells;
        public float Radius;
        public int SharedBit;             // SharedBit when its object has other colliders, else 0
    }

    /// <summary>A collider's motion and radius in the last step; the motion is NaN when it has no past.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 32)]
    private struct Past
    {
        public Vector128<float> Motion;
        public float Radius;
    }

    private struct Box
    {
        public float MinX, MinY, MaxX, MaxY;
    }

    /// <summary>Side of one grid cell in world units.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the cell size must be a positive number");
            _cellSize = value;
        }
    }

    /// <summary>
    /// Whether colliders are tested along the way they moved during the step (on by default). Off, only where
    /// they are at the end of the step counts, as in engines without continuous tests.
    /// </summary>
    public bool SweptTests { get; set; } = true;

    /// <summary>Search eight entries at a time (where the processor can); tests turn it off to check the other way.</summary>
    internal bool Wide { get; set; } = Avx2.IsSupported && Fma.IsSupported;

    /// <summary>Enter events delivered since the scene started.</summary>
    public long EnterEvents { get; private set; }

    /// <summary>Pairs that entered in the last step.</summary>
    public int LastStepNewPairs { get; private set; }

    /// <summary>Pairs that touched during the last step, old and new.</summary>
    public int LastStepTouchingPairs => _touching;

    /// <summary>Colliders searched in the last step.</summary>
    public int ActiveColliders { get; private set; }

    internal void Add(CircleCollider c) => c.InWorld = true;

    internal void Remove(CircleCollider c)
    {
        Deactivate(c);
        c.InWorld = false;
    }

    /// <summary>A collider becomes active: a new activation, with no past, last in the order.</summary>
    internal void Activate(CircleCollider c)
    {
        c.ContactId = _nextContactId++;
        if (_nextContactId == int.MaxValue) _nextContactId = 1;
        c.LiveStep = -1;
        if (!c.InWorld) return;
        if (_orderCount == _order.Length)
        {
            CompactOrder();
            if (_orderCount > _order.Length * 3 / 4) Array.Resize(ref _order, _order.Length * 2);
        }
        c.OrderIndex = _orderCount;
        _order[_orderCount++] = c;
    }

    internal void Deactivate(CircleCollider c)
    {
        if (_delivering) _lostDuringDelivery = true;
        c.ContactId = 0;
        c.OrderIndex = -1;
        c.LiveStep = -1;
    }

    /// <summary>Drops the order's stale entries, keeping the order of the rest.</summary>
    private void CompactOrder()
    {
        var order = _order;
        var w = 0;
        for (var k = 0; k < _orderCount; k++)
        {
            var c = order[k];
            if (c == null || c.OrderIndex != k) continue;
            if (w != k)
            {
                order[w] = c;
                c.OrderIndex = w;
            }
            w++;
        }
        Array.Clear(order, w, _orderCount - w);
        _orderCount = w;
    }

    /// <summary>One contact pass: search, then deliver.</summary>
    public void Step()
    {
        if (_delivering) throw new InvalidOperationException("the contact pass cannot run inside its own events");
        _step++;
        var n = Gather();
        ActiveColliders = n;
        if (_partnerStart.Length < n + 1) _partnerStart = new int[Room(n + 1, _partnerStart.Length)];
        _partnerStart[0] = 0;
        _touching = 0;
        // Twice last step's partners, so a scene whose contacts vary a little never grows the lists mid-search.
        var expected = 2 * (_prevTotal + Lanes);
        if (_partners.Length < expected) GrowPartners(expected);
        if (n > 0)
        {
            BuildGrid(n);
            if (Wide) SearchWide(n);
            else SearchNarrow(n);
        }
        _prevTotal = n > 0 ? _partnerStart[n] : 0;
        if (Wide) FindNewWide(n);
        else FindNew(n);
        SortNew(n);
        (_motion, _prevMotion) = (_prevMotion, _motion);
        (_radius, _prevRadius) = (_prevRadius, _radius);
        LastStepNewPairs = _newCount;
        Deliver();
    }

    // ---- gather: rank the active colliders ----

    private int Gather()
    {
        var order = _order;
        var count = _orderCount;
        var kept = 0;
        var step = _step;
        var swept = SweptTests;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        var prevCount = _liveCount;
        var n = 0;
        for (var k = 0; k < count; k++)
        {
            // Stale entries of the order (deactivated since, or active again further on) drop out here.
            var c = order[k];
            if (c == null || c.OrderIndex != k) continue;
            if (kept != k)
            {
                order[kept] = c;
                c.OrderIndex = kept;
            }
            kept++;
            var owner = c.Owner;
            if (!c.Enabled || !owner.ActiveInHierarchy) continue;
            c.GetWorldCircle(out var p1, out var r);
            if (!float.IsFinite(p1.X) || !float.IsFinite(p1.Y) || !float.IsFinite(r) || r < 0f) continue;
            if (n == _live.Length) GrowLive(n * 2);
            var p0 = p1;
            if (c.LiveStep == step - 1)
            {
                _prevRank[n] = c.LiveRank;
                if (swept) p0 = c.PrevCenter;
            }
            else _prevRank[n] = -1;
            c.LiveStep = step;
            c.LiveRank = n;
            c.PrevCenter = p1;

            // (Written only when changed: most steps rank the same colliders the same way.)
            if (!ReferenceEquals(_live[n], c)) _live[n] = c;
            if (!ReferenceEquals(_liveOwner[n], owner)) _liveOwner[n] = owner;
            var receiver = owner.FirstContactReceiver;
            if (!ReferenceEquals(_liveReceiver[n], receiver)) _liveReceiver[n] = receiver;
            _shared[n] = c.SharesObject;
            _radius[n] = r;
            _trigger[n] = c.IsTrigger;
            _serial[n] = c.ContactId;
            _motion[n] = Vector128.Create(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y);
            // A hair wider than the circle sweeps, so rounding never leaves out a pair the swept test accepts.
            var reach = r + (MathF.Abs(p1.X) + MathF.Abs(p1.Y) + MathF.Abs(p1.X - p0.X) + MathF.Abs(p1.Y - p0.Y) + r) * 1e-5f;
            // (The values are finite, so the plain min and max do; MathF.Min's care for NaN and -0 costs here.)
            var bx0 = float.MinNative(p0.X, p1.X) - reach;
            var by0 = float.MinNative(p0.Y, p1.Y) - reach;
            var bx1 = float.MaxNative(p0.X, p1.X) + reach;
            var by1 = float.MaxNative(p0.Y, p1.Y) + reach;
            _box[n] = new Box { MinX = bx0, MinY = by0, MaxX = bx1, MaxY = by1 };
            minX = float.MinNative(minX, bx0);
            minY = float.MinNative(minY, by0);
            maxX = float.MaxNative(maxX, bx1);
            maxY = float.MaxNative(maxY, by1);
            n++;
        }
        if (kept < count) Array.Clear(order, kept, count - kept);
        _orderCount = kept;
        // Let go of colliders no longer searched.
        if (n < prevCount)
        {
            Array.Clear(_live, n, prevCount - n);
            Array.Clear(_liveOwner, n, prevCount - n);
            Array.Clear(_liveReceiver, n, prevCount - n);
        }
        _liveCount = n;
        _minX = minX; _minY = minY; _maxX = maxX; _maxY = maxY;
        return n;
    }

    private void GrowLive(int size)
    {
        Array.Resize(ref _live, size);
        Array.Resize(ref _liveOwner, size);
        Array.Resize(ref _liveReceiver, size);
        Array.Resize(ref _trigger, size);
        Array.Resize(ref _serial, size);
        Array.Resize(ref _shared, size);
        Array.Resize(ref _motion, size);
        Array.Resize(ref _radius, size);
        Array.Resize(ref _box, size);
        Array.Resize(ref _cells, size);
        Array.Resize(ref _firstCell, size);
        Array.Resize(ref _prevRank, size);
        Array.Resize(ref _gridOfRank, size);
        _rankOf = new int[size];
        _query = new Query[size];
        _past = new Past[size];
        Array.Resize(ref _prevMotion, size);
        Array.Resize(ref _prevRadius, size);
        _selfEntry = new int[size];
    }

    // ---- the grid ----

    private void BuildGrid(int n)
    {
        // The grid spans the boxes of this step. Too many cells (colliders far apart) or too many entries
        // (colliders much larger than a cell) double the cell until it fits: slower, never wrong.
        var maxCells = Math.Max(1 << 14, n * 8);
        var maxEntries = n * 16 + 1024;
        var inv = 1f / _cellSize;
        double spanX = (double)_maxX - _minX, spanY = (double)_maxY - _minY;
        int nx, ny, entries;
        while (true)
        {
            nx = (int)Math.Min(spanX * inv, maxCells) + 1;
            ny = (int)Math.Min(spanY * inv, maxCells) + 1;
            if ((long)nx * ny > maxCells) { inv *= 0.5f; continue; }
            entries = CellRanges(n, inv, nx, ny);
            if (entries <= maxEntries || (nx == 1 && ny == 1)) break;
            inv *= 0.5f;
        }
        _nx = nx;
        var cellCount = nx * ny;
        _cellCount = cellCount;
        if (_cellStart.Length < cellCount + 1) _cellStart = new int[Room(cellCount + 1, _cellStart.Length)];
        if (_firstsEnd.Length < cellCount + 1) _firstsEnd = new int[Room(cellCount + 1, _firstsEnd.Length)];
        // Room for a whole vector past the last entry, so scans need no tail loop.
        if (_entryId.Length < entries + Lanes) GrowEntries(Room(entries + Lanes, _entryId.Length));
        SortByFirstCell(n, cellCount);
        ToGridOrder(n, cellCount);
        FillEntries(n);
    }

    /// <summary>Grid order: by first cell, ranks ascending within a cell (a counting sort).</summary>
    private void SortByFirstCell(int n, int cellCount)
    {
        var start = _cellStart;
        var firstCell = _firstCell;
        var gridOfRank = _gridOfRank;
        var rankOf = _rankOf;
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
    private void ToGridOrder(int n, int cellCount)
    {
        var nx = _nx;
        var ny = cellCount / nx;
        var stride = nx + 1;
        var start = _cellStart;
        var marks = stride * ny;
        if (_rowMarks.Length < marks) _rowMarks = new int[Room(marks, _rowMarks.Length)];
        var diff = _rowMarks;
        Array.Clear(diff, 0, marks);
        var gridOfRank = _gridOfRank;
        var query = _query;
        var past = _past;
        var prevRank = _prevRank;
        var prevMotion = _prevMotion;
        var prevRadius = _prevRadius;
        var motion = _motion;
        var radius = _radius;
        var shared = _shared;
        var cells = _cells;
        var none = Vector128.Create(float.NaN);
        for (var i = 0; i < n; i++)
        {
            var g = gridOfRank[i];
            var cr = cells[i];
            query[g] = new Query { Motion = motion[i], Cells = cr, Radius = radius[i], SharedBit = shared[i] ? SharedBit : 0 };
            var pr = prevRank[i];
            past[g] = pr >= 0 ? new Past { Motion = prevMotion[pr], Radius = prevRadius[pr] } : new Past { Motion = none };
            // The first row's cells marked where they begin and end; the sums below spread them over the row.
            var top = cr.Y0 * stride;
            diff[top + cr.X0]++;
            diff[top + cr.X1 + 1]--;
        }
        // Each cell's count is the sum of its row's marks left of it; running on, each cell's end. The boxes
        // that begin in the cell (counted by the sort into grid order, whose ends are still in start) go first.
        var firstsEnd = _firstsEnd;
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
        var nx = _nx;
        ref var firsts = ref MemoryMarshal.GetArrayDataReference(_firstsEnd);
        ref var rest = ref MemoryMarshal.GetArrayDataReference(_cellStart);
        ref var ids = ref MemoryMarshal.GetArrayDataReference(_entryId);
        ref var ex = ref MemoryMarshal.GetArrayDataReference(_entryX);
        ref var ey = ref MemoryMarshal.GetArrayDataReference(_entryY);
        ref var emx = ref MemoryMarshal.GetArrayDataReference(_entryMoveX);
        ref var emy = ref MemoryMarshal.GetArrayDataReference(_entryMoveY);
        ref var er = ref MemoryMarshal.GetArrayDataReference(_entryRadius);
        var query = _query;
        var self = _selfEntry;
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
        (_cellStart, _firstsEnd) = (_firstsEnd, _cellStart);
    }

    private void GrowEntries(int size)
    {
        _entryId = new int[size];
        _entryX = new float[size];
        _entryY = new float[size];
        _entryMoveX = new float[size];
        _entryMoveY = new float[size];
        _entryRadius = new float[size];
    }

    /// <summary>Each collider's range of cells and first cell; returns the number of grid entries they make.</summary>
    private int CellRanges(int n, float inv, int nx, int ny)
    {
        var minX = _minX;
        var minY = _minY;
        var lastX = nx - 1;
        var lastY = ny - 1;
        var boxes = _box;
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

    // ---- search ----

    /// <summary>
    /// Finds each collider's partners. Colliders are queried in grid order, so neighbouring queries read
    /// neighbouring entries. A query scans the entries of the collider's cells, one run per row of its box (a
    /// row's cells lie side by side), eight entries at a time; the entries of a row belong to boxes that begin
    /// in that row (<see cref="RunOf"/> says which of them a query scans). An entry is a partner when this is
    /// the first cell the two boxes share (the run's first cell, or the entry box's first cell) and the two
    /// circles touch during the step. The partners of the eight are packed together into the query's list.
    /// </summary>
    private void SearchWide(int n)
    {
        var nx = _nx;
        var start = _cellStart;
        var firstsEnd = _firstsEnd;
        var query = _query;
        var partnerStart = _partnerStart;
        ref var ids = ref MemoryMarshal.GetArrayDataReference(_entryId);
        ref var ex = ref MemoryMarshal.GetArrayDataReference(_entryX);
        ref var ey = ref MemoryMarshal.GetArrayDataReference(_entryY);
        ref var emx = ref MemoryMarshal.GetArrayDataReference(_entryMoveX);
        ref var emy = ref MemoryMarshal.GetArrayDataReference(_entryMoveY);
        ref var er = ref MemoryMarshal.GetArrayDataReference(_entryRadius);
        ref var pack = ref MemoryMarshal.GetArrayDataReference(PackTable);
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var colBit = Vector256.Create(FirstColumnBit);
        var keep = Vector256.Create(IndexMask | SharedBit);
        var partners = _partners;
        var selfEntry = _selfEntry;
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
                if (count + runEnd - runStart + Lanes > partners.Length) partners = GrowPartners(count + runEnd - runStart + Lanes);
                ref var into = ref MemoryMarshal.GetArrayDataReference(partners);
                ref var of = ref MemoryMarshal.GetArrayDataReference(_partnerOf);
                var end = Vector256.Create(runEnd);
                var firstEnd = Vector256.Create(firstCellEnd);
                for (var t = runStart; t < runEnd; t += Lanes)
                {
                    var at = (nuint)t;
                    var id = Vector256.LoadUnsafe(ref ids, at);
                    var index = Vector256.Create(t) + lanes;
                    var pick = Vector256.LessThan(index, end)
                        & (Vector256.LessThan(index, firstEnd) | Vector256.Equals(id & colBit, colBit));
                    var now = pick & SweptTouch(qx, qy, qmx, qmy, qr,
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
        partnerStart[n] = count;
    }

    /// <summary>
    /// The swept test of <see cref="Touch"/> on eight pairs at once: all lanes set where the two circles, each
    /// given by start, move and radius, come within touching distance during the step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> SweptTouch(Vector256<float> ax, Vector256<float> ay, Vector256<float> amx,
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

    /// <summary>The same as <see cref="SearchWide"/>, one entry at a time, where wide vectors are missing.</summary>
    private void SearchNarrow(int n)
    {
        var nx = _nx;
        var start = _cellStart;
        var ids = _entryId;
        var partners = _partners;
        var count = 0;
        for (var g = 0; g < n; g++)
        {
            _partnerStart[g] = count;
            ref var q = ref _query[g];
            var cr = q.Cells;
            var m = q.Motion;
            var r = q.Radius;
            for (var y = cr.Y0; y <= cr.Y1; y++)
            {
                var row = y * nx;
                RunOf(start, _firstsEnd, _selfEntry[g], cr, y, row, out var runStart, out var firstCellEnd, out var runEnd);
                if (count + runEnd - runStart > partners.Length) partners = GrowPartners(count + runEnd - runStart);
                for (var t = runStart; t < runEnd; t++)
                {
                    var e = ids[t];
                    if (t >= firstCellEnd && (e & FirstColumnBit) == 0) continue;
                    var other = Vector128.Create(_entryX[t], _entryY[t], _entryMoveX[t], _entryMoveY[t]);
                    if (!Touch(m, r, other, _entryRadius[t])) continue;
                    partners[count++] = e & (IndexMask | SharedBit);
                }
            }
        }
        _partnerStart[n] = count;
    }

    private int[] GrowPartners(int size)
    {
        var room = Room(size, _partners.Length);
        Array.Resize(ref _partners, room);
        Array.Resize(ref _partnerOf, room);
        return _partners;
    }

    /// <summary>A new capacity for at least <paramref name="needed"/> items: half as much again, so a scene that
    /// varies a little from step to step stops growing its arrays soon.</summary>
    private static int Room(int needed, int current) => Math.Max(needed + needed / 2, current * 2);

    private static int[] BuildPackTable()
    {
        var table = new int[256 * Lanes];
        for (var mask = 0; mask < 256; mask++)
        {
            var k = 0;
            for (var lane = 0; lane < Lanes; lane++)
                if ((mask & (1 << lane)) != 0) table[mask * Lanes + k++] = lane;
        }
        return table;
    }

    /// <summary>
    /// Whether two circles, each given as (start x, start y, move x, move y) over the step and a radius, come
    /// within touching distance at any moment of the step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Touch(Vector128<float> a, float ra, Vector128<float> b, float rb)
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
        // Fused multiply-adds, as in the wide search, so both give the same answer to the bit.
        var c = MathF.FusedMultiplyAdd(dx, dx, MathF.FusedMultiplyAdd(-rr, rr, dy * dy));
        var dm = MathF.FusedMultiplyAdd(dx, mx, dy * my);
        var mm = MathF.FusedMultiplyAdd(mx, mx, my * my);
        var s = dm + mm;
        var end = c + dm + s;
        return (c <= 0f) | (end <= 0f) | ((dm < 0f) & (s > 0f) & (c * mm <= dm * dm));
    }

    // ---- the new pairs ----

    /// <summary>
    /// <see cref="FindNew"/> eight pairs at a time: last step's motions of both colliders gathered, the same
    /// swept test on them, and only the new pairs (and pairs of colliders sharing an object) looked at one by one.
    /// </summary>
    private unsafe void FindNewWide(int n)
    {
        var total = n > 0 ? _partnerStart[n] : 0;
        if (_newPairs.Length < total) _newPairs = new long[Room(total, _newPairs.Length)];
        var fresh = _newPairs;
        if (_freshAt.Length < total + Lanes) _freshAt = new int[Room(total + Lanes, _freshAt.Length)];
        var rankOf = _rankOf;
        var query = _query;
        var owners = _liveOwner;
        var newCount = 0;
        var touching = total;
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var indexMask = Vector256.Create(IndexMask);
        var sharedBit = Vector256.Create(SharedBit);
        var end = Vector256.Create(total);
        // Zeroes past the end, so the lanes there read collider 0.
        if (_partners.Length < total + Lanes) GrowPartners(total + Lanes);
        Array.Clear(_partners, total, Lanes);
        Array.Clear(_partnerOf, total, Lanes);
        fixed (Past* past = _past)
        fixed (int* partners = _partners)
        fixed (int* partnerOf = _partnerOf)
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
                var then = SweptTouch(gx, gy, gmx, gmy, Avx2.GatherVector256(radius, Avx2.ShiftLeftLogical(g, 3), 4),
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
                        if (query[gg].SharedBit == 0 || owners[rankOf[gg]] != owners[rankOf[hh]]) continue;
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
        _newCount = newCount;
        _touching = touching;
    }

    /// <summary>The (x, y, move x, move y) motions of eight colliders as four vectors, one per coordinate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Transpose(Past* m, int i0, int i1, int i2, int i3, int i4, int i5, int i6,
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

    /// <summary>
    /// Picks the partners that were not touching in the last step, as (lower rank, higher rank), leaving out
    /// colliders of one object. Both colliders searched then, the pair was touching then exactly when the same
    /// swept test on last step's motions says so, which is what last step's search found (the grid never leaves
    /// out a pair the test accepts; no motion there, NaN, makes the test fail).
    /// </summary>
    private void FindNew(int n)
    {
        var partners = _partners;
        var start = _partnerStart;
        var query = _query;
        var owners = _liveOwner;
        var rankOf = _rankOf;
        var past = _past;
        var total = n > 0 ? start[n] : 0;
        if (_newPairs.Length < total) _newPairs = new long[Room(total, _newPairs.Length)];
        var fresh = _newPairs;
        var newCount = 0;
        var touching = 0;
        for (var g = 0; g < n; g++)
        {
            var end = start[g + 1];
            var k = start[g];
            if (k == end) continue;
            var pm = past[g].Motion;
            var pr = past[g].Radius;
            var shared = query[g].SharedBit != 0;
            for (; k < end; k++)
            {
                var e = partners[k];
                var h = e & IndexMask;
                // Colliders of one object do not touch each other.
                if (shared && (e & SharedBit) != 0 && owners[rankOf[h]] == owners[rankOf[g]]) continue;
                touching++;
                if (Touch(pm, pr, past[h].Motion, past[h].Radius)) continue;
                var rank = rankOf[g];
                var other = rankOf[h];
                fresh[newCount++] = rank < other ? ((long)rank << 32) | (uint)other : ((long)other << 32) | (uint)rank;
            }
        }
        _newCount = newCount;
        _touching = touching;
    }

    /// <summary>Puts the new pairs in rank order: a counting sort by lower rank, then each rank's few in place.</summary>
    private void SortNew(int n)
    {
        var count = _newCount;
        if (count < 2) return;
        if (_newSorted.Length < count) _newSorted = new long[Room(count, _newSorted.Length)];
        if (_newStart.Length < n + 1) _newStart = new int[Room(n + 1, _newStart.Length)];
        var from = _newPairs;
        var into = _newSorted;
        var start = _newStart;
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
        (_newPairs, _newSorted) = (_newSorted, _newPairs);
    }

    // ---- delivery ----

    private void Deliver()
    {
        _delivering = true;
        _lostDuringDelivery = false;
        EnterEvents += _newCount;
        try
        {
            var from = 0;
            var side = 0;
            var receiver = 0;
            while (true)
            {
                // A behaviour that throws is reported, and the delivery goes on with the next one. The handler
                // stands outside the loop, so the loop itself runs free of it.
                try
                {
                    DeliverFrom(from, side, receiver);
                    break;
                }
                catch (Exception e)
                {
                    var key = _newPairs[_at];
                    var to = _liveOwner[_side == 0 ? (int)(key >> 32) : (int)(uint)key];
                    _scene.Loop.ReportException(e, $"{to.ContactReceivers[_receiver]} contact");
                    (from, side, receiver) = (_at, _side, _receiver + 1);
                }
            }
        }
        finally
        {
            _delivering = false;
        }
    }

    // Where the delivery is: the pair, its side (0 the lower rank, 1 the higher) and the receiver being called.
    private int _at, _side, _receiver;

    /// <summary>Delivers the new pairs from the given pair, side and receiver on.</summary>
    private void DeliverFrom(int from, int side, int receiver)
    {
        var live = _live;
        var owners = _liveOwner;
        var receivers = _liveReceiver;
        var fresh = _newPairs;
        var count = _newCount;
        for (var k = from; k < count; k++)
        {
            // The pair's objects and receivers are scattered over the scene's memory: ask for those of the pair
            // a few places ahead now (both are known by rank, so neither fetch waits for the other), so they are
            // at hand when its turn comes. The colliders are looked at only after an event has deactivated one.
            if (Sse.IsSupported && k + 4 < count)
            {
                var ahead = fresh[k + 4];
                var ai = (int)(ahead >> 32);
                var aj = (int)(uint)ahead;
                Prefetch(owners[ai]);
                Prefetch(receivers[ai]);
                Prefetch(owners[aj]);
                Prefetch(receivers[aj]);
            }
            var key = fresh[k];
            var i = (int)(key >> 32);
            var j = (int)(uint)key;
            var trigger = _trigger[i] | _trigger[j];
            var a = owners[i];
            var b = owners[j];
            _at = k;
            if (side == 0)
            {
                _side = 0;
                Send(live[i], _serial[i], a, b, trigger, receiver);
                receiver = 0;
            }
            _side = 1;
            Send(live[j], _serial[j], b, a, trigger, receiver);
            receiver = 0;
            side = 0;
        }
    }

    /// <summary>A hint to bring an object's memory into the cache; it never waits and never faults.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(object? obj) => Sse.Prefetch0(*(void**)Unsafe.AsPointer(ref obj));

    /// <summary>
    /// Delivers one side of a pair to the collider's object, to each behaviour there that takes contacts, from
    /// the given one on. An object made inactive while events are delivered receives nothing more this step,
    /// and neither does one made inactive and active again (a new life that knows nothing of the old one's
    /// contacts).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Send(CircleCollider collider, int serial, SceneObject to, SceneObject other, bool trigger, int from)
    {
        // The count is read each time round: a receiver added by one of these calls takes this contact too.
        for (var r = from; r < to.ContactReceiverCount; r++)
        {
            // (Until an event deactivates a collider, every collider here is in the life it was searched in.)
            if ((_lostDuringDelivery && collider.ContactId != serial) || !to.ActiveInHierarchy) return;
            var b = r == 0 ? to.FirstContactReceiver! : to.ContactReceivers[r];
            if (!b.Enabled || b.Removed || !b.Created) continue;
            _receiver = r;
            if (trigger) b.OnTriggerContact(other);
            else b.OnCollisionContact(other);
        }
    }
}
