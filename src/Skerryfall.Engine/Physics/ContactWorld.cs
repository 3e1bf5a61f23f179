using System.Numerics;
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Physics;

/// <summary>
/// Finds, each physics step, the pairs of active colliders that touch now and did not touch in the previous
/// step, and delivers their enter events after the search, in a stable order.
///
/// Broadphase: a uniform grid over each collider's swept box (where it was at the previous step to where it is
/// now), rebuilt every step into reused arrays. A pair is tested only in the first grid cell the two boxes share,
/// so no pair is tested twice. Narrowphase: the closest approach of the two centres along their motion during
/// the step, so a fast projectile never passes through a unit between two steps.
///
/// Every time a collider becomes active it gets a fresh contact id, so overlaps from before a deactivation are
/// forgotten and it enters again when it comes back.
/// </summary>
public sealed class ContactWorld
{
    private readonly Scene _scene;
    private readonly List<CircleCollider> _all = new();
    private int _nextContactId = 1;

    // Per-step scratch, reused.
    private CircleCollider[] _live = new CircleCollider[64];
    private Vector2[] _p0 = new Vector2[64];
    private Vector2[] _p1 = new Vector2[64];
    private float[] _r = new float[64];
    private bool[] _trigger = new bool[64];
    private long[] _cellKeys = new long[256];
    private int[] _cellItems = new int[256];
    private int[] _minCx = new int[64], _minCy = new int[64], _maxCx = new int[64], _maxCy = new int[64];
    private long[] _newKeys = new long[64];
    private int[] _newA = new int[64];
    private int[] _newB = new int[64];
    private int[] _order = new int[64];
    private HashSet<long> _prev = new();
    private HashSet<long> _cur = new();

    internal ContactWorld(Scene scene) { _scene = scene; }

    /// <summary>Side of one grid cell in world units.</summary>
    public float CellSize { get; set; } = 4f;

    /// <summary>Enter events delivered since the scene started.</summary>
    public long EnterEvents { get; private set; }

    /// <summary>Pairs that entered in the last step.</summary>
    public int LastStepNewPairs { get; private set; }

    public int ActiveColliders { get; private set; }

    internal void Add(CircleCollider c)
    {
        if (c.Slot >= 0) return;
        c.Slot = _all.Count;
        _all.Add(c);
    }

    internal void Remove(CircleCollider c)
    {
        if (c.Slot < 0) return;
        var last = _all[^1];
        _all[c.Slot] = last;
        last.Slot = c.Slot;
        _all.RemoveAt(_all.Count - 1);
        c.Slot = -1;
        c.ContactId = 0;
    }

    internal void Activate(CircleCollider c)
    {
        c.ContactId = _nextContactId++;
        if (_nextContactId == int.MaxValue) _nextContactId = 1;
        c.HasPrev = false;
    }

    internal void Deactivate(CircleCollider c)
    {
        c.ContactId = 0;
        c.HasPrev = false;
    }

    /// <summary>One contact pass: search, then deliver.</summary>
    public void Step()
    {
        var n = Gather();
        ActiveColliders = n;
        var pairs = Search(n);
        LastStepNewPairs = pairs;
        Deliver(pairs);
        (_prev, _cur) = (_cur, _prev);
        _cur.Clear();
    }

    private int Gather()
    {
        var n = 0;
        for (var i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (c.ContactId == 0 || !c.IsActiveAndEnabled) continue;
            if (n == _live.Length) Grow(n * 2);
            var center = c.WorldCenter;
            _live[n] = c;
            _p1[n] = center;
            _p0[n] = c.HasPrev ? c.PrevCenter : center;
            _r[n] = c.WorldRadius;
            _trigger[n] = c.IsTrigger;
            c.PrevCenter = center;
            c.HasPrev = true;
            n++;
        }
        return n;
    }

    private void Grow(int size)
    {
        Array.Resize(ref _live, size);
        Array.Resize(ref _p0, size);
        Array.Resize(ref _p1, size);
        Array.Resize(ref _r, size);
        Array.Resize(ref _trigger, size);
        Array.Resize(ref _minCx, size);
        Array.Resize(ref _minCy, size);
        Array.Resize(ref _maxCx, size);
        Array.Resize(ref _maxCy, size);
    }

    private static long CellKey(int cx, int cy) => ((long)cx << 32) ^ (uint)cy;

    private int Search(int n)
    {
        var inv = 1f / CellSize;
        var entries = 0;
        for (var i = 0; i < n; i++)
        {
            var a = _p0[i];
            var b = _p1[i];
            var r = _r[i];
            var minX = MathF.Min(a.X, b.X) - r;
            var minY = MathF.Min(a.Y, b.Y) - r;
            var maxX = MathF.Max(a.X, b.X) + r;
            var maxY = MathF.Max(a.Y, b.Y) + r;
            var x0 = (int)MathF.Floor(minX * inv);
            var y0 = (int)MathF.Floor(minY * inv);
            var x1 = (int)MathF.Floor(maxX * inv);
            var y1 = (int)MathF.Floor(maxY * inv);
            _minCx[i] = x0; _minCy[i] = y0; _maxCx[i] = x1; _maxCy[i] = y1;
            var cells = (x1 - x0 + 1) * (y1 - y0 + 1);
            if (entries + cells > _cellKeys.Length)
            {
                var size = Math.Max(_cellKeys.Length * 2, entries + cells);
                Array.Resize(ref _cellKeys, size);
                Array.Resize(ref _cellItems, size);
            }
            for (var cx = x0; cx <= x1; cx++)
            for (var cy = y0; cy <= y1; cy++)
            {
                _cellKeys[entries] = CellKey(cx, cy);
                _cellItems[entries] = i;
                entries++;
            }
        }
        Array.Sort(_cellKeys, _cellItems, 0, entries);

        var found = 0;
        var start = 0;
        while (start < entries)
        {
            var key = _cellKeys[start];
            var end = start + 1;
            while (end < entries && _cellKeys[end] == key) end++;
            if (end - start > 1)
            {
                var cx = (int)(key >> 32);
                var cy = (int)(uint)key;
                for (var s = start; s < end; s++)
                {
                    var i = _cellItems[s];
                    for (var t = s + 1; t < end; t++)
                    {
                        var j = _cellItems[t];
                        // Only in the first cell both boxes share, so each pair is tested once.
                        var fx = Math.Max(_minCx[i], _minCx[j]);
                        var fy = Math.Max(_minCy[i], _minCy[j]);
                        if (fx != cx || fy != cy) continue;
                        if (_live[i].Owner == _live[j].Owner) continue;
                        if (!Touch(i, j)) continue;
                        var idA = _live[i].ContactId;
                        var idB = _live[j].ContactId;
                        var pk = idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;
                        _cur.Add(pk);
                        if (_prev.Contains(pk)) continue;
                        if (found == _newKeys.Length)
                        {
                            Array.Resize(ref _newKeys, found * 2);
                            Array.Resize(ref _newA, found * 2);
                            Array.Resize(ref _newB, found * 2);
                            Array.Resize(ref _order, found * 2);
                        }
                        _newKeys[found] = pk;
                        if (idA < idB) { _newA[found] = i; _newB[found] = j; }
                        else { _newA[found] = j; _newB[found] = i; }
                        _order[found] = found;
                        found++;
                    }
                }
            }
            start = end;
        }
        Array.Sort(_newKeys, _order, 0, found);
        return found;
    }

    /// <summary>Whether the two circles come within touching distance at any moment of the step.</summary>
    private bool Touch(int i, int j)
    {
        var d0 = _p0[i] - _p0[j];
        var d1 = _p1[i] - _p1[j];
        var rr = _r[i] + _r[j];
        var rr2 = rr * rr;
        var m = d1 - d0;
        var mm = m.LengthSquared();
        float dist2;
        if (mm < 1e-12f) dist2 = d1.LengthSquared();
        else
        {
            var t = Math.Clamp(-Vector2.Dot(d0, m) / mm, 0f, 1f);
            dist2 = (d0 + m * t).LengthSquared();
        }
        return dist2 <= rr2;
    }

    private void Deliver(int count)
    {
        for (var k = 0; k < count; k++)
        {
            var o = _order[k];
            var a = _live[_newA[o]];
            var b = _live[_newB[o]];
            var trigger = _trigger[_newA[o]] || _trigger[_newB[o]];
            EnterEvents++;
            Send(a.Owner, b.Owner, trigger);
            Send(b.Owner, a.Owner, trigger);
        }
    }

    private void Send(SceneObject to, SceneObject other, bool trigger)
    {
        var list = to.BehaviourList;
        for (var i = 0; i < list.Count; i++)
        {
            // An object made inactive while events are delivered receives nothing more this step.
            if (!to.ActiveInHierarchy) return;
            var b = list[i];
            if (!b.Enabled || b.Removed || !b.Created) continue;
            try
            {
                if (trigger) b.OnTriggerContact(other);
                else b.OnCollisionContact(other);
            }
            catch (Exception e) { _scene.Loop.ReportException(e, $"{b} contact"); }
        }
    }
}
