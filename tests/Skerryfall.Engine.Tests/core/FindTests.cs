/*
 * Checks the lookups of a scene and its objects: by name, by tag, by child path and by behaviour
 * type. The tests build small hierarchies, then change active state, tags or existence and ask
 * again, so they cover how results follow such changes as well as the first answer. Two rules
 * recur: an object under an inactive parent counts as inactive, and tag results keep creation
 * order. Changes to SetActive and Tag show in the next query without a frame, while Destroy needs
 * a Step first.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Tests;

namespace Skerryfall.Engine.Tests.Core;

public sealed class FindTests
{
    /// <summary>
    /// Turns results into names, so that one comparison checks both membership and order.
    /// </summary>
    private static string[] Names(IEnumerable<SceneObject> objs) => objs.Select(o => o.Name).ToArray();

    [Fact]
    public void Find_by_name_sees_only_active_objects_and_takes_the_first_made()
    {
        var g = new TestGame();
        var s = g.Scene;
        var first = s.CreateObject("Ship");
        var second = s.CreateObject("Ship");
        var holder = s.CreateObject("Holder");
        var hidden = s.CreateObject("Hidden", parent: holder);
        Assert.Same(first, s.Find("Ship"));
        // With the first Ship hidden, the name passes to the next one made; the query that
        // includes inactive objects still answers with the first.
        first.SetActive(false);
        Assert.Same(second, s.Find("Ship"));
        Assert.Same(first, s.FindIncludingInactive("Ship"));
        holder.SetActive(false); // active itself, but under an inactive parent
        Assert.True(hidden.ActiveSelf);
        Assert.Null(s.Find("Hidden"));
        Assert.Same(hidden, s.FindIncludingInactive("Hidden"));
        Assert.Null(s.Find("Nobody"));
    }

    [Fact]
    public void A_destroyed_object_is_found_by_no_query()
    {
        var g = new TestGame();
        var s = g.Scene;
        var o = s.CreateObject("Wreck", "Enemy");
        // The tag is given at creation so that this destroy has to clear the tag index as well as
        // the name lookup.
        o.Destroy();
        g.Step();
        Assert.Null(s.Find("Wreck"));
        Assert.Null(s.FindIncludingInactive("Wreck"));
        Assert.Null(s.FindWithTag("Enemy"));
        Assert.Empty(s.AllWithTag("Enemy"));
        o.Tag = "Player"; // retagging a wreck must not bring it back into the index
        Assert.Empty(s.AllWithTag("Player"));
    }

    [Fact]
    public void Tag_queries_return_only_active_objects_in_creation_order()
    {
        var g = new TestGame();
        var s = g.Scene;
        var a = s.CreateObject("a", "Enemy");
        s.CreateObject("x", "Player");
        var b = s.CreateObject("b", "Enemy");
        var c = s.CreateObject("c", "Untagged");
        var d = s.CreateObject("d", "Enemy");
        // A tagged child made last: it is listed in its own creation place and drops out when its
        // parent d is hidden.
        var wing = s.CreateObject("wing", "Enemy", parent: d);
        var list = new List<SceneObject>();

        s.FindAllWithTag("Enemy", list);
        Assert.Equal(["a", "b", "d", "wing"], Names(list));

        a.SetActive(false);
        d.SetActive(false); // takes its child with it
        c.Tag = "Enemy";    // an older object retagged goes in its creation place, not at the end
        s.FindAllWithTag("Enemy", list);
        // Of the five now tagged Enemy, a is hidden, and d hides itself and wing, which leaves b
        // and the retagged c.
        Assert.Equal(["b", "c"], Names(list));
        Assert.Same(b, s.FindWithTag("Enemy"));

        // Reactivating puts objects back in their creation places, so a leads again instead of
        // joining the end.
        a.SetActive(true);
        d.SetActive(true);
        s.FindAllWithTag("Enemy", list);
        Assert.Equal(["a", "b", "c", "d", "wing"], Names(list));
        Assert.Same(a, s.FindWithTag("Enemy"));
        Assert.Equal(["a", "b", "c", "d", "wing"], Names(s.AllWithTag("Enemy")));

        b.Tag = "Player";
        s.FindAllWithTag("Enemy", list);
        Assert.Equal(["a", "c", "d", "wing"], Names(list));
        Assert.True(b.CompareTag("Player"));
        // Tag comparison is case-sensitive.
        Assert.False(b.CompareTag("player"));
    }

    [Fact]
    public void Find_all_with_tag_replaces_what_the_list_held_and_an_unknown_tag_gives_nothing()
    {
        var g = new TestGame();
        var s = g.Scene;
        s.CreateObject("a", "Enemy");
        // The list starts with an object that does not match, so an empty result proves that the
        // query clears the list even when the tag is unknown.
        var list = new List<SceneObject> { s.CreateObject("stale") };
        s.FindAllWithTag("NoSuchTag", list);
        Assert.Empty(list);
        Assert.Null(s.FindWithTag("NoSuchTag"));
    }

    [Fact]
    public void Find_all_with_tag_allocates_nothing_once_warm()
    {
        var g = new TestGame();
        var s = g.Scene;
        // Even numbers are enemies and multiples of five are hidden, so the measured queries have
        // to skip inactive objects as they go.
        for (var i = 0; i < 200; i++)
        {
            var o = s.CreateObject("e" + i, i % 2 == 0 ? "EnemyFeiJi" : "PlayerFeiJi");
            if (i % 5 == 0) o.SetActive(false);
        }
        var list = new List<SceneObject>();
        s.FindAllWithTag("EnemyFeiJi", list); // warm: the list grows to size once
        s.FindWithTag("EnemyFeiJi");
        // The measured block covers a list query, a single lookup and an unknown tag, since a miss
        // must not allocate either.
        var allocated = AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                s.FindAllWithTag("EnemyFeiJi", list);
                s.FindWithTag("PlayerFeiJi");
                s.FindAllWithTag("NoSuchTag", list);
            }
        });
        Assert.Equal(0, allocated);
        s.FindAllWithTag("EnemyFeiJi", list);
        // Of the 100 even-numbered enemies, the 20 whose number divides by ten are hidden, which
        // leaves 80. This shows that the allocation-free queries did real work.
        Assert.Equal(80, list.Count);
    }

    [Fact]
    public void A_child_is_found_by_name_among_direct_children_only()
    {
        var g = new TestGame();
        var s = g.Scene;
        var ship = s.CreateObject("Ship");
        var gun = s.CreateObject("Gun", parent: ship);
        var muzzle = s.CreateObject("Muzzle", parent: gun);
        var spare = s.CreateObject("Spare", parent: ship);
        spare.SetActive(false);
        Assert.Same(gun, ship.Child("Gun"));
        // Muzzle is a grandchild, so Child misses it; FindPath reaches it by naming each level,
        // and gives null when a step of the path has no match.
        Assert.Null(ship.Child("Muzzle"));
        Assert.Same(muzzle, ship.Transform.FindPath("Gun/Muzzle"));
        Assert.Null(ship.Transform.FindPath("Gun/Nothing"));
        Assert.Same(spare, ship.Child("Spare")); // inactive children are still children
        Assert.Equal(["Gun", "Spare"], Names(ship.Children));
        Assert.Same(ship, gun.Parent);
    }

    private sealed class Marker : Behaviour { }

    [Fact]
    public void Behaviours_are_found_on_an_object_its_children_and_the_scene()
    {
        var g = new TestGame();
        var s = g.Scene;
        var root = s.CreateObject("Root");
        var child = s.CreateObject("Child", parent: root);
        var m = child.AddBehaviour<Marker>();
        // GetBehaviour looks on the object itself and does not descend to the child that holds the
        // marker.
        Assert.Null(root.GetBehaviour<Marker>());
        Assert.Same(m, root.GetBehaviourInChildren<Marker>());
        Assert.Same(m, s.FindBehaviour<Marker>());
        child.SetActive(false);
        Assert.Null(root.GetBehaviourInChildren<Marker>(includeInactive: false));
        // Called without the argument, the search includes inactive children, so the hidden
        // child's marker is found again.
        Assert.Same(m, root.GetBehaviourInChildren<Marker>());
    }
}
