/*
 * Checks how SendTakeDamage hands an amount to the behaviours on an object that implement
 * IDamageReceiver. Each test builds a scene through TestGame, adds Hull receivers that log what
 * reaches them, sends damage and compares the logs. Delivery is synchronous, so no frame is run
 * after a send; a Step comes first only where a destroy has to take effect.
 */
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Tests.Core;

public sealed class DamageMessageTests
{
    /// <summary>
    /// Logs the amount before running Then, so a hook sees its own hit already recorded.
    /// </summary>
    private sealed class Hull : Behaviour, IDamageReceiver
    {
        public readonly List<int> Taken = new();
        public Action? Then;
        public void TakeDamage(int amount) { Taken.Add(amount); Then?.Invoke(); }
    }

    private sealed class NotAReceiver : Behaviour { }

    [Fact]
    public void Every_receiver_on_an_active_object_takes_the_damage_at_once_in_order()
    {
        var g = new TestGame();
        var obj = g.Scene.CreateObject("Enemy", "EnemyFeiJi");
        var order = new List<string>();
        var first = obj.AddBehaviour<Hull>();
        // Sits between the two receivers to show that a behaviour without the interface is passed
        // over and does not end the delivery.
        obj.AddBehaviour<NotAReceiver>();
        var second = obj.AddBehaviour<Hull>();
        first.Then = () => order.Add("first");
        second.Then = () => order.Add("second");
        obj.SendTakeDamage(7);
        Assert.Equal([7], first.Taken); // synchronous: done before the call returns
        Assert.Equal([7], second.Taken);
        Assert.Equal(["first", "second"], order);
        // A negative amount arrives unchanged: nothing on the way clamps or drops it.
        obj.SendTakeDamage(-3);
        Assert.Equal([7, -3], second.Taken);
    }

    [Fact]
    public void An_inactive_or_destroyed_object_receives_nothing()
    {
        var g = new TestGame();
        var s = g.Scene;
        var pooled = s.CreateObject("Pooled").AddBehaviour<Hull>();
        var parent = s.CreateObject("Parent");
        var underHidden = s.CreateObject("Child", parent: parent).AddBehaviour<Hull>();
        var wreck = s.CreateObject("Wreck").AddBehaviour<Hull>();
        pooled.Owner.SetActive(false);
        parent.SetActive(false);
        wreck.Owner.Destroy();
        // A destroy takes effect at the end of a frame, so the wreck needs this step to be gone.
        g.Step();
        pooled.Owner.SendTakeDamage(5);
        underHidden.Owner.SendTakeDamage(5);
        wreck.Owner.SendTakeDamage(5);
        Assert.Empty(pooled.Taken);
        Assert.Empty(underHidden.Taken);
        Assert.Empty(wreck.Taken);
    }

    [Fact]
    public void A_receiver_does_not_pass_the_message_to_children()
    {
        var g = new TestGame();
        var s = g.Scene;
        var ship = s.CreateObject("Ship").AddBehaviour<Hull>();
        var gun = s.CreateObject("Gun", parent: ship.Owner).AddBehaviour<Hull>();
        ship.Owner.SendTakeDamage(2);
        Assert.Equal([2], ship.Taken);
        Assert.Empty(gun.Taken);
    }
}
