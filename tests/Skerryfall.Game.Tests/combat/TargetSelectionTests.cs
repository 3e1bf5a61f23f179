/*
 * Pins down how CombatTargeting picks a target from a list of candidates, when a new look is due
 * and how the list is filled. Tests place bare objects at chosen distances from the origin and
 * call the static methods directly, mostly without running any frames. The choice goes in steps:
 * an empty list clears the target, a current target within range stays, then the nearest candidate
 * within range wins, and the fallback settles the rest.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Tests;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>The nearest-first target choice every unit shares, with its boundaries and tie rules.</summary>
public class TargetSelectionTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so candidates from one case do
    /// not appear in the scene of another.
    /// </summary>
    private readonly CombatFixture _f = new(CombatFixture.SmallPools());

    private SceneObject At(float x, float y, string tag = CombatTags.Enemy)
    {
        var o = _f.Scene.CreateObject("Candidate", tag);
        o.Transform.Position = new Vector3(x, y, 0f);
        return o;
    }

    [Theory]
    [InlineData(30f, true)]      // exactly R: stays
    [InlineData(30.001f, false)] // just beyond: gives way to the candidate within range
    [InlineData(0f, true)]
    public void A_current_target_stays_up_to_exactly_the_range(float currentDistance, bool stays)
    {
        // The other candidate is 10 units away, so keeping the current one at 30 shows that being
        // in range outweighs being nearer.
        var current = At(currentDistance, 0f);
        var other = At(0f, 10f);
        var list = new List<SceneObject> { other };

        var chosen = CombatTargeting.FindAllEnemies(Vector3.Zero, current, list, 30f, TargetFallback.NearestOverall);

        Assert.Same(stays ? current : other, chosen);
    }

    [Theory]
    [InlineData(TargetFallback.NearestOverall)]
    [InlineData(TargetFallback.KeepCurrent)]
    public void Of_two_candidates_at_the_same_distance_the_earlier_in_the_list_wins(TargetFallback fallback)
    {
        // All three are exactly 5 units from the origin, so list order is the one thing that can
        // separate them.
        var a = At(5f, 0f);
        var b = At(-5f, 0f);
        var c = At(0f, 5f);

        Assert.Same(a, CombatTargeting.FindAllEnemies(Vector3.Zero, null, new() { a, b, c }, 30f, fallback));
        Assert.Same(b, CombatTargeting.FindAllEnemies(Vector3.Zero, null, new() { b, a, c }, 30f, fallback));
        // Out of range, ties go the same way.
        Assert.Same(c, CombatTargeting.FindAllEnemies(Vector3.Zero, null, new() { c, a, b }, 1f, TargetFallback.NearestOverall));
    }

    [Fact]
    public void A_later_candidate_replaces_the_best_only_when_strictly_nearer()
    {
        // Distances 20, 8 and 7.999 come in falling order, so the best is replaced twice, the
        // second time by a margin of just 0.001.
        var far = At(20f, 0f);
        var near = At(0f, 8f);
        var nearer = At(-7.999f, 0f);

        Assert.Same(nearer, CombatTargeting.FindAllEnemies(Vector3.Zero, null, new() { far, near, nearer }, 30f, TargetFallback.NearestOverall));
    }

    [Theory]
    [InlineData(TargetFallback.NearestOverall)]
    [InlineData(TargetFallback.KeepCurrent)]
    public void An_empty_list_clears_the_target_even_when_it_is_close(TargetFallback fallback)
    {
        // At a distance of 1 this target would stay if the list held anything, so the empty list
        // must be tested before the range.
        var current = At(1f, 0f);

        Assert.Null(CombatTargeting.FindAllEnemies(Vector3.Zero, current, new List<SceneObject>(), 30f, fallback));
    }

    [Fact]
    public void A_target_returned_to_its_pool_still_exists_and_stays_while_other_candidates_exist()
    {
        var pooled = At(10f, 0f);
        pooled.SetActive(false); // returned to its pool: inactive, not destroyed
        // Nearer than the pooled target, 2 against 10, so a rule that dropped inactive targets
        // would choose this one.
        var other = At(0f, 2f);

        var chosen = CombatTargeting.FindAllEnemies(Vector3.Zero, pooled, new() { other }, 30f, TargetFallback.NearestOverall);

        Assert.Same(pooled, chosen);
    }

    [Fact]
    public void A_destroyed_target_counts_as_none_and_destroyed_candidates_are_skipped()
    {
        var gone = At(1f, 0f);
        var goneToo = At(2f, 0f);
        var other = At(0f, 20f);
        // Destroyed immediately, not at the end of a frame, because no frame runs before the
        // choice. At distances 1 and 2 either object would otherwise beat the one at 20.
        _f.Scene.DestroyImmediate(gone);
        _f.Scene.DestroyImmediate(goneToo);

        var chosen = CombatTargeting.FindAllEnemies(Vector3.Zero, gone, new() { goneToo, other }, 30f, TargetFallback.KeepCurrent);

        Assert.Same(other, chosen);
    }

    [Theory]
    [InlineData(TargetFallback.NearestOverall, "near")]
    [InlineData(TargetFallback.KeepCurrent, "current")]
    public void With_nothing_in_range_the_fallback_decides(TargetFallback fallback, string expected)
    {
        // All three distances, 100, 90 and 50, lie beyond the range of 30. The nearest candidate
        // comes second in the list, so taking the first entry would fail.
        var current = At(100f, 0f);
        var far = At(0f, 90f);
        var near = At(0f, -50f);

        var chosen = CombatTargeting.FindAllEnemies(Vector3.Zero, current, new() { far, near }, 30f, fallback);

        Assert.Same(expected == "near" ? near : current, chosen);
    }

    [Fact]
    public void Keep_current_takes_the_nearest_overall_when_there_is_no_current_target()
    {
        var far = At(0f, 90f);
        var near = At(0f, -50f);

        // The fallback has nothing to keep here, so both candidates beyond the range of 20 are
        // compared by distance and 50 beats 90.
        Assert.Same(near, CombatTargeting.FindAllEnemies(Vector3.Zero, null, new() { far, near }, 20f, TargetFallback.KeepCurrent));
    }

    [Theory]
    [InlineData(0.0, 0.5, false)]
    [InlineData(0.0, 0.500001, true)]
    [InlineData(2.0, 2.4, false)]
    [InlineData(2.0, 2.6, true)]
    public void The_re_check_is_due_only_strictly_after_the_interval(double last, double now, bool due)
    {
        // The interval is half a second: from 2.0 to 2.4 only 0.4 s have passed, to 2.6 it is 0.6
        // s. Exactly 0.5 s is not yet due.
        Assert.Equal(due, CombatTargeting.RecheckDue((float)last, CombatRules.PriorityCheckInterval, now));
    }

    [Fact]
    public void Candidate_lists_hold_only_active_objects_in_tag_order_and_build_without_allocating()
    {
        var a = At(1f, 0f);
        var b = At(2f, 0f);
        var c = At(3f, 0f, CombatTags.EnemyHuWeiJian);
        b.SetActive(false);
        // Room for 16 entries is reserved up front, so the list does not grow, and allocate,
        // inside the measured loop.
        var list = new List<SceneObject>(16);

        CombatTargeting.AddAllWithTag(_f.Scene, CombatTags.Enemy, list);
        // The method appends without clearing, so the first tag's objects stay in front. A caller
        // that reuses a list has to clear it first, as the loop below does.
        CombatTargeting.AddAllWithTag(_f.Scene, CombatTags.EnemyHuWeiJian, list);
        Assert.Equal(new[] { a, c }, list);

        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                list.Clear();
                CombatTargeting.AddAllWithTag(_f.Scene, CombatTags.Enemy, list);
                CombatTargeting.FindAllEnemies(Vector3.Zero, null, list, 30f, TargetFallback.NearestOverall);
            }
        }));
    }
}
