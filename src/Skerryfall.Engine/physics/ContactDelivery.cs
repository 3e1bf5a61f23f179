using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Physics;

/// <summary>
/// The last stage of the contact pass: the enter events.
///
/// Takes the sorted <see cref="NewPairs"/> and the <see cref="RankedColliders"/> (each rank's collider, object,
/// first receiver, trigger flag and activation serial). Gives each pair's two objects their event, lower rank
/// first: <c>OnTriggerContact</c> when either collider is a trigger, <c>OnCollisionContact</c> when both are
/// solid, to every behaviour of the object that takes contacts, in the order they were added.
///
/// Each object keeps the behaviours that take contacts, and the pass keeps each ranked collider's object and
/// first receiver, so the pairs a few places ahead are fetched while earlier ones are delivered. An object made
/// inactive while events are delivered receives nothing more this step, and neither does one made inactive and
/// active again (a new life that knows nothing of the old one's contacts). A receiver that throws is reported
/// and the delivery goes on with the next one.
/// </summary>
internal sealed class ContactDelivery
{
    private readonly Scene _scene;
    private bool _delivering;
    private bool _lostDuringDelivery;                                // a collider was deactivated by an event

    // Where the delivery is: the pair, its side (0 the lower rank, 1 the higher) and the receiver being called.
    private int _at, _side, _receiver;

    public ContactDelivery(Scene scene) { _scene = scene; }

    /// <summary>Whether events are being delivered now.</summary>
    public bool Delivering => _delivering;

    /// <summary>A collider is deactivated: if by an event, the colliders still to hear theirs are checked.</summary>
    public void ColliderLost()
    {
        if (_delivering) _lostDuringDelivery = true;
    }

    public void Deliver(RankedColliders ranked, NewPairs pairs)
    {
        _delivering = true;
        _lostDuringDelivery = false;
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
                    DeliverFrom(ranked, pairs, from, side, receiver);
                    break;
                }
                catch (Exception e)
                {
                    var key = pairs.Pairs[_at];
                    var to = ranked.Owners[_side == 0 ? (int)(key >> 32) : (int)(uint)key];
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

    /// <summary>Delivers the new pairs from the given pair, side and receiver on.</summary>
    private void DeliverFrom(RankedColliders ranked, NewPairs pairs, int from, int side, int receiver)
    {
        var live = ranked.Colliders;
        var owners = ranked.Owners;
        var receivers = ranked.Receivers;
        var triggers = ranked.Triggers;
        var serials = ranked.Serials;
        var fresh = pairs.Pairs;
        var count = pairs.Count;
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
            var trigger = triggers[i] | triggers[j];
            var a = owners[i];
            var b = owners[j];
            _at = k;
            if (side == 0)
            {
                _side = 0;
                Send(live[i], serials[i], a, b, trigger, receiver);
                receiver = 0;
            }
            _side = 1;
            Send(live[j], serials[j], b, a, trigger, receiver);
            receiver = 0;
            side = 0;
        }
    }

    /// <summary>A hint to bring an object's memory into the cache; it never waits and never faults.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(object? obj) => Sse.Prefetch0(*(void**)Unsafe.AsPointer(ref obj));

    /// <summary>
    /// Delivers one side of a pair to the collider's object, to each behaviour there that takes contacts, from
    /// the given one on.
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
