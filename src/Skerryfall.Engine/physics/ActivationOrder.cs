using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Skerryfall.Engine.Physics;

/// <summary>
/// The first stage of the contact pass: which colliders take part, and in what order.
///
/// Takes the colliders as they become active and inactive. Gives, each step, the <see cref="RankedColliders"/>:
/// the enabled colliders of active objects with a finite circle, ranked in the order they became active, each
/// with its motion over the step, its swept box and its rank in the last step. Enter events go out in rank
/// order, so a run is the same every time for a seed, whatever the grid.
///
/// Each activation gets a new serial and has no past: a collider that was not searched in the last step
/// (inactive, disabled, new) enters again whatever it touches.
/// </summary>
internal sealed class ActivationOrder
{
    // Active colliders in the order they became active; stale entries are dropped at the next ranking.
    private CircleCollider?[] _order = new CircleCollider?[64];
    private int _count;
    private int _nextContactId = 1;

    // How many places ahead the ranking asks for a collider's memory.
    private const int Ahead = 16;

    /// <summary>Room for this many active colliders before the order grows.</summary>
    public void Reserve(int colliders)
    {
        if (_order.Length < colliders) Array.Resize(ref _order, colliders);
    }

    /// <summary>A collider becomes active: a new activation, with no past, last in the order.</summary>
    public void Activate(CircleCollider c)
    {
        c.ContactId = _nextContactId++;
        if (_nextContactId == int.MaxValue) _nextContactId = 1;
        c.LiveStep = -1;
        if (!c.InWorld) return;
        if (_count == _order.Length)
        {
            Compact();
            if (_count > _order.Length * 3 / 4) Array.Resize(ref _order, _order.Length * 2);
        }
        c.OrderIndex = _count;
        _order[_count++] = c;
    }

    /// <summary>A collider leaves the order; its entry there goes stale and drops out later.</summary>
    public static void Deactivate(CircleCollider c)
    {
        c.ContactId = 0;
        c.OrderIndex = -1;
        c.LiveStep = -1;
    }

    /// <summary>Drops the order's stale entries, keeping the order of the rest.</summary>
    private void Compact()
    {
        var order = _order;
        var w = 0;
        for (var k = 0; k < _count; k++)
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
        Array.Clear(order, w, _count - w);
        _count = w;
    }

    /// <summary>A hint to bring an object's memory into the cache; it never waits and never faults.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(object? obj)
    {
        if (obj != null) Sse.Prefetch0(*(void**)Unsafe.AsPointer(ref obj));
    }

    /// <summary>
    /// Ranks this step's colliders into <paramref name="ranked"/> and returns how many there are. With
    /// <paramref name="swept"/>, a collider searched in the last step moves from where it was then to where it is
    /// now; otherwise only where it is now counts.
    /// </summary>
    public int Rank(RankedColliders ranked, long step, bool swept)
    {
        var order = _order;
        var count = _count;
        var kept = 0;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        var prevCount = ranked.Count;
        var layerCounts = ranked.LayerCounts;
        Array.Clear(layerCounts);
        var n = 0;
        for (var k = 0; k < count; k++)
        {
            // The colliders, their objects and their transforms lie all over the heap: each is asked for a few
            // places before it is read, each from the one asked for before it (a collider knows its object, an
            // object its transform), so the waits overlap instead of following one another.
            if (Sse.IsSupported && k + Ahead < count)
            {
                Prefetch(order[k + Ahead]);
                var near = order[k + Ahead / 2];
                if (near != null) Prefetch(near.Owner);
                var next = order[k + Ahead / 4];
                if (next != null) Prefetch(next.Owner?.Transform);
            }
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
            if (n == ranked.Colliders.Length) ranked.Grow(n * 2);
            var p0 = p1;
            if (c.LiveStep == step - 1)
            {
                ranked.PrevRanks[n] = c.LiveRank;
                if (swept) p0 = c.PrevCenter;
            }
            else ranked.PrevRanks[n] = -1;
            c.LiveStep = step;
            c.LiveRank = n;
            c.PrevCenter = p1;

            // (Written only when changed: most steps rank the same colliders the same way.)
            if (!ReferenceEquals(ranked.Colliders[n], c)) ranked.Colliders[n] = c;
            if (!ReferenceEquals(ranked.Owners[n], owner)) ranked.Owners[n] = owner;
            var receiver = owner.FirstContactReceiver;
            if (!ReferenceEquals(ranked.Receivers[n], receiver)) ranked.Receivers[n] = receiver;
            ranked.Shared[n] = c.SharesObject;
            ranked.Radii[n] = r;
            ranked.Triggers[n] = c.IsTrigger;
            ranked.Serials[n] = c.ContactId;
            var layer = c.Layer;
            ranked.Layers[n] = (byte)layer;
            layerCounts[layer]++;
            ranked.Motions[n] = Vector128.Create(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y);
            // A hair wider than the circle sweeps, so rounding never leaves out a pair the swept test accepts.
            var reach = r + (MathF.Abs(p1.X) + MathF.Abs(p1.Y) + MathF.Abs(p1.X - p0.X) + MathF.Abs(p1.Y - p0.Y) + r) * 1e-5f;
            // (The values are finite, so the plain min and max do; MathF.Min's care for NaN and -0 costs here.)
            var bx0 = float.MinNative(p0.X, p1.X) - reach;
            var by0 = float.MinNative(p0.Y, p1.Y) - reach;
            var bx1 = float.MaxNative(p0.X, p1.X) + reach;
            var by1 = float.MaxNative(p0.Y, p1.Y) + reach;
            ranked.Boxes[n] = new SweptBox { MinX = bx0, MinY = by0, MaxX = bx1, MaxY = by1 };
            minX = float.MinNative(minX, bx0);
            minY = float.MinNative(minY, by0);
            maxX = float.MaxNative(maxX, bx1);
            maxY = float.MaxNative(maxY, by1);
            n++;
        }
        if (kept < count) Array.Clear(order, kept, count - kept);
        _count = kept;
        if (n < prevCount) ranked.Release(n, prevCount);
        ranked.Count = n;
        var present = 0u;
        for (var l = 0; l < layerCounts.Length; l++)
            if (layerCounts[l] > 0) present |= 1u << l;
        ranked.PresentLayers = present;
        ranked.MinX = minX;
        ranked.MinY = minY;
        ranked.MaxX = maxX;
        ranked.MaxY = maxY;
        return n;
    }
}
