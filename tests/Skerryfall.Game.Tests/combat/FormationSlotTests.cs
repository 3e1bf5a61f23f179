/*
 * Checks how the two FormationSlots managers, one for aircraft and one for escorts, grant offsets
 * from a fixed grid. A request first frees what the unit already holds, then gets the preferred
 * offset if that is free, otherwise the free grid offset nearest the centre. Grants live in two
 * places, occupiedPositions for the offsets and objectTargetPositions for each unit's own, and
 * releasing or clearing has to update both. When the grid is full, a taken offset is shared and a
 * warning is logged.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>The station offsets the two slot managers hand out around the player carrier.</summary>
public class FormationSlotTests
{
    private static readonly Vector2 AircraftPreferred = new(1f, 1f);
    private static readonly Vector2 EscortPreferred = new(4f, 0f);

    private readonly CombatFixture _f = new(CombatFixture.SmallPools());

    /// <summary>
    /// Slots are kept per unit, so each call makes a new object that counts as a new requester.
    /// </summary>
    private SceneObject Unit() => _f.Scene.CreateObject("Unit");

    [Theory]
    [InlineData(true, 110, -9f, 9f, -11f, 9f)]
    [InlineData(false, 104, -16f, 16f, -24f, 24f)]
    public void The_grids_have_their_fixed_sizes_and_reach(bool aircraft, int slots, float minX, float maxX, float minY, float maxY)
    {
        FormationSlots m = aircraft ? _f.AircraftSlots : _f.EscortSlots;
        var list = new List<Vector2>();
        m.CandidatesInto(list);

        Assert.Equal(slots, list.Count);
        // The set drops duplicates, so equal counts prove that no offset is listed twice.
        Assert.Equal(slots, new HashSet<Vector2>(list).Count);
        Assert.Equal(minX, list.Min(p => p.X));
        Assert.Equal(maxX, list.Max(p => p.X));
        Assert.Equal(minY, list.Min(p => p.Y));
        Assert.Equal(maxY, list.Max(p => p.Y));
        if (!aircraft) Assert.DoesNotContain(list, p => p.X == 0f); // no slot straight ahead or astern
        // Made x by x, then y by y.
        Assert.Equal(new Vector2(minX, minY), list[0]);
        Assert.Equal(new Vector2(minX, m.specificPointsY[1]), list[1]);
    }

    [Fact]
    public void The_first_aircraft_gets_its_preferred_slot_and_the_next_ones_the_nearest_free_ones()
    {
        var m = _f.AircraftSlots;
        Assert.Equal(AircraftPreferred, m.GetUniquePosition(Unit(), AircraftPreferred));

        // The other three corners are all √2 from the centre, so the test accepts them in any
        // order.
        var second = m.GetUniquePosition(Unit(), AircraftPreferred);
        Assert.Contains(second, new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, -1) });

        var third = m.GetUniquePosition(Unit(), AircraftPreferred);
        var fourth = m.GetUniquePosition(Unit(), AircraftPreferred);
        var ring = new HashSet<Vector2> { AircraftPreferred, second, third, fourth };
        Assert.Equal(new HashSet<Vector2> { new(1, 1), new(-1, -1), new(-1, 1), new(1, -1) }, ring);

        var fifth = m.GetUniquePosition(Unit(), AircraftPreferred);
        // 1² + 3² = 10, so each offset of that ring has length √10, about 3.162.
        Assert.Equal(MathF.Sqrt(10f), fifth.Length(), 4); // the next ring out: (±1, ±3), (±3, ±1)
    }

    [Fact]
    public void Escorts_get_4_0_then_minus_4_0_then_the_four_diagonals()
    {
        var m = _f.EscortSlots;
        Assert.Equal(EscortPreferred, m.GetUniquePosition(Unit(), EscortPreferred));
        // (-4, 0) is 8 away from the preferred offset while (4, 4) is only 4 away, yet it comes
        // first. Nearness is measured from the centre: 4 against about 5.66.
        Assert.Equal(new Vector2(-4f, 0f), m.GetUniquePosition(Unit(), EscortPreferred));

        var next = new HashSet<Vector2>();
        for (var i = 0; i < 4; i++) next.Add(m.GetUniquePosition(Unit(), EscortPreferred));
        Assert.Equal(new HashSet<Vector2> { new(4, 4), new(4, -4), new(-4, 4), new(-4, -4) }, next);
    }

    [Fact]
    public void A_preferred_offset_off_the_grid_is_granted_while_free()
    {
        var m = _f.AircraftSlots;
        var odd = new Vector2(0.5f, 2.25f);
        Assert.Equal(odd, m.GetUniquePosition(Unit(), odd));
        // The off-grid offset is marked as taken like any other, so a second unit asking for it is
        // sent elsewhere.
        Assert.NotEqual(odd, m.GetUniquePosition(Unit(), odd));
    }

    [Fact]
    public void Asking_again_frees_the_old_slot_first_so_a_unit_gets_its_own_slot_back()
    {
        var m = _f.AircraftSlots;
        var a = Unit();
        m.GetUniquePosition(a, AircraftPreferred);
        // If the old slot were not freed first, the unit would find (1, 1) taken by itself and be
        // moved to another corner.
        Assert.Equal(AircraftPreferred, m.GetUniquePosition(a, AircraftPreferred));
        Assert.Single(m.occupiedPositions);
        Assert.Single(m.objectTargetPositions);
    }

    [Fact]
    public void A_released_slot_goes_to_the_next_request_that_finds_it_nearest()
    {
        var m = _f.AircraftSlots;
        var units = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
        {
            var u = Unit();
            units.Add(u);
            m.GetUniquePosition(u, AircraftPreferred);
        }
        // The freed slot is a corner other than the preferred one. The next request finds (1, 1)
        // taken and this corner nearer than the ring at √10, so it must get it.
        var freed = m.objectTargetPositions[units[2]];
        Assert.NotEqual(AircraftPreferred, freed);

        m.ReleasePosition(units[2]);
        m.ReleasePosition(units[2]); // twice is ignored
        m.ReleasePosition(Unit());   // a unit holding nothing is ignored

        Assert.Equal(freed, m.GetUniquePosition(Unit(), AircraftPreferred));
        Assert.Equal(4, m.occupiedPositions.Count);
    }

    [Fact]
    public void With_every_slot_taken_a_random_taken_slot_is_shared_with_a_warning_and_freed_by_either_sharer()
    {
        var m = _f.AircraftSlots;
        var units = new List<SceneObject>();
        // 110 is the size of the aircraft grid, so the loop hands out each slot once and leaves
        // none free.
        for (var i = 0; i < 110; i++)
        {
            var u = Unit();
            units.Add(u);
            m.GetUniquePosition(u, AircraftPreferred);
        }
        Assert.Equal(110, m.occupiedPositions.Count);
        Assert.False(_f.Game.LogSink.Contains(FormationSlots.CrowdedWarning));

        var extra = Unit();
        var shared = m.GetUniquePosition(extra, AircraftPreferred);

        Assert.True(_f.Game.LogSink.Contains(FormationSlots.CrowdedWarning));
        // Sharing adds no entry, because the offset is already listed as occupied.
        Assert.Equal(110, m.occupiedPositions.Count);
        // Single holds because the 110 units have different offsets, so just one of them can match
        // the shared one.
        var holder = units.Single(u => m.objectTargetPositions[u] == shared);

        m.ReleasePosition(extra);
        Assert.DoesNotContain(shared, m.occupiedPositions); // free, though the other sharer still holds it
        Assert.Equal(shared, m.objectTargetPositions[holder]);

        // The released offset is now the only free one on the grid, so the request gets it however
        // far out it lies.
        Assert.Equal(shared, m.GetUniquePosition(Unit(), AircraftPreferred));
    }

    [Fact]
    public void Clearing_forgets_every_slot()
    {
        var m = _f.EscortSlots;
        m.GetUniquePosition(Unit(), EscortPreferred);
        m.GetUniquePosition(Unit(), EscortPreferred);
        m.ClearAllPositions();
        Assert.Empty(m.occupiedPositions);
        Assert.Empty(m.objectTargetPositions);
        // The earlier units never released their slots, so getting the preferred one again shows
        // that clearing dropped their claims.
        Assert.Equal(EscortPreferred, m.GetUniquePosition(Unit(), EscortPreferred));
    }
}
