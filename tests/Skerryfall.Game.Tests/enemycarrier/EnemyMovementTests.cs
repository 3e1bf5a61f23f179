/*
 * Sails enemy carriers a frame at a time and compares their position and rotation with values
 * worked out by hand. The fixture places a target, sends a carrier that starts hunting it, and
 * steps the loop. The expected numbers rest on a speed of 6 units per second and on headings in
 * degrees that grow counterclockwise: 0 is up, 90 left, 270 right. Some tests overwrite
 * followOffset2 to fix the station, which holds only until the next change of station.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.EnemyCarrier;

/// <summary>How an enemy carrier sails: approach, station keeping, clearance, station changes, no target, halt.</summary>
public class EnemyMovementTests
{
    /// <summary>
    /// Length of one step in seconds; at speed 6 a carrier covers 6 / 60 = 0.1 units in it.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(29.9f, true)]
    [InlineData(30f, false)]
    public void A_target_nearer_than_30_is_followed_at_its_station_and_one_at_30_is_approached(float distance, bool follows)
    {
        var f = new EnemyCarrierFixture();
        var at = EnemyCarrierFixture.FarOut;
        // The target heads the opposite way, so a following carrier has a half turn to make and
        // shows its full turning rate: 300 degrees per second, or 5 in this frame.
        var target = f.Target(at + new Vector2(distance, 0f), rotation: 180f);
        var e = f.SendHunting(at, rotation: 0f);

        Assert.Same(target, e.enemy);
        var moved = Vector2.Distance(at, e.Transform.Position2);
        if (follows)
        {
            // Turns to sail parallel to the target at Speed × 50 degrees per second, slides toward the station.
            Assert.Equal(6f * 50f * Frame, e.Transform.Rotation, 3);
            Assert.Equal(6f * 1.2f * Frame, moved, 4);
            // The offset is kept in the target's frame, so it must be rotated by the target's
            // heading before it is added to a world position.
            var station = target.Transform.Position2 + Angles.Rotate(e.followOffset2, 180f);
            var toStation = Vector2.Normalize(station - at);
            Assert.True(Vector2.Dot(toStation, Vector2.Normalize(e.Transform.Position2 - at)) > 0.9999f);
        }
        else
        {
            // Turns toward the target (to the right, 270) at 90 degrees per second and sails on along the heading.
            Assert.Equal(360f - 90f * Frame, e.Transform.Rotation, 3);
            Assert.Equal(6f * Frame, moved, 4);
            // The bound of 0.9999 allows about 0.8 degrees, and the turn is 1.5, so this passes
            // only if the carrier moves along its heading after the turn, not before it.
            var along = Angles.Direction(e.Transform.Rotation);
            Assert.True(Vector2.Dot(along, Vector2.Normalize(e.Transform.Position2 - at)) > 0.9999f);
        }
    }

    [Fact]
    public void An_approach_turns_at_most_90_degrees_per_second()
    {
        var f = new EnemyCarrierFixture();
        var at = EnemyCarrierFixture.FarOut;
        f.Target(at + new Vector2(0f, -1000f)); // right behind
        var e = f.SendHunting(at, rotation: 0f);
        // Sending already includes one frame of turning, so 59 more steps add 88.5 degrees, and
        // the final check adds that first 1.5 to reach 90.
        var start = e.Transform.Rotation;
        var last = start;
        for (var i = 0; i < 59; i++)
        {
            f.Step();
            var r = e.Transform.Rotation;
            Assert.True(MathF.Abs(Angles.DeltaAngle(last, r)) <= 90f * Frame + 1e-3f);
            last = r;
        }
        Assert.Equal(90f, Angles.DeltaAngle(start, last) + 90f * Frame, 1);
    }

    [Fact]
    public void Station_keeping_brings_the_carrier_onto_its_station_in_the_targets_frame_sailing_parallel()
    {
        var f = new EnemyCarrierFixture();
        var at = EnemyCarrierFixture.FarOut;
        var target = f.Target(at + new Vector2(15f, 0f), rotation: 90f);
        var e = f.SendHunting(at);
        e.followOffset2 = new Vector2(8f, 2f); // 8 to the target's right, 2 ahead; kept until the next change in 3 s

        // The station is about 15.3 units off and the slide covers 7.2 units per second, so the
        // carrier arrives after some 2.1 s; the run must end before the station changes at 3 s.
        f.Run(2.4);

        // The target heads left (90), so its right points up the screen: (8, 2) in its frame is (-2, 8) in the world.
        var station = target.Transform.Position2 + new Vector2(-2f, 8f);
        Assert.True(Vector2.Distance(station, e.Transform.Position2) < 0.01f, $"at {e.Transform.Position2}, station {station}");
        Assert.Equal(90f, e.Transform.Rotation, 3);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(3.99f, true)]
    [InlineData(4f, false)]
    [InlineData(7f, false)]
    public void A_carrier_closer_than_4_to_the_first_enemy_carrier_moves_away_from_it_at_its_speed(float gap, bool movesAway)
    {
        var f = new EnemyCarrierFixture();
        var at = EnemyCarrierFixture.FarOut;
        var target = f.Target(at + new Vector2(0f, 10f));
        var a = f.Send(at);
        var b = f.Send(at + new Vector2(gap, 0f));
        // Both attack tags must name the test target, so that both carriers hunt it and keep
        // station on it.
        a.AttackTag = a.Attack2Tag = b.AttackTag = b.Attack2Tag = EnemyCarrierFixture.TargetTag;
        f.Step();
        Assert.Same(a.Owner, a.owner); // the search finds the first carrier: for that one, itself
        Assert.Same(a.Owner, b.owner);

        // Both stand on their stations, so only the clearance can move them.
        foreach (var (c, p) in new[] { (a, at), (b, at + new Vector2(gap, 0f)) })
        {
            c.Transform.Position = new Vector3(p, 0f);
            c.Transform.Rotation = 0f;
            // A plain world difference equals an offset in the target's frame only while the
            // target's heading is 0.
            c.followOffset2 = p - target.Transform.Position2;
        }
        f.Step();

        Assert.True(Vector2.Distance(at, a.Transform.Position2) < 1e-4f, "the first carrier keeps clear of nothing");
        // The first carrier lies to the left, so moving away means 0.1 units in positive x and
        // nothing in y. The limit itself is outside: 3.99 moves, 4 does not.
        var bMoved = b.Transform.Position2 - (at + new Vector2(gap, 0f));
        if (movesAway)
        {
            Assert.Equal(6f * Frame, bMoved.X, 4);
            Assert.Equal(0f, bMoved.Y, 4);
        }
        else Assert.True(bMoved.Length() < 1e-4f, $"moved {bMoved}");
    }

    [Fact]
    public void Every_3_s_the_station_moves_to_4_to_16_units_beside_the_target_and_up_to_3_ahead_or_behind()
    {
        var f = new EnemyCarrierFixture();
        var e = f.SendHunting(EnemyCarrierFixture.FarOut);
        var changes = new List<double>();
        var last = e.followOffset2;
        var seen = new HashSet<float>();
        // Thirteen seconds hold four full periods of 3 s, enough to compare the gaps between
        // changes.
        for (var i = 0; i < 60 * 13; i++)
        {
            f.Step();
            if (e.followOffset2 == last) continue;
            last = e.followOffset2;
            changes.Add(f.Time);
            Assert.Contains(last.X, Enemy.StationSides);
            Assert.InRange(last.Y, -3f, 3f);
            seen.Add(last.X);
        }
        Assert.InRange(changes.Count, 4, 5); // a draw may repeat the offset only by an exact float coincidence
        for (var i = 1; i < changes.Count; i++) Assert.Equal(3.0, changes[i] - changes[i - 1], 1);
        Assert.True(seen.Count > 1);
    }

    [Fact]
    public void With_no_target_the_carrier_sails_straight_on_by_its_speed_times_the_physics_step_each_frame()
    {
        var f = new EnemyCarrierFixture();
        var at = EnemyCarrierFixture.FarOut;
        var e = f.SendHunting(at, rotation: 30f); // nothing carries the test tag
        Assert.Null(e.enemy);
        var from = e.Transform.Position2;
        f.Step(10);

        Assert.Equal(30f, e.Transform.Rotation);
        // The step per frame is 0.02 s, not the frame's 1/60: ten frames give 6 × 0.02 × 10 = 1.2
        // units, where frame time would give 1.0.
        var expected = from + Angles.Direction(30f) * (6f * 0.02f * 10);
        Assert.True(Vector2.Distance(expected, e.Transform.Position2) < 1e-3f);
    }

    [Fact]
    public void After_the_players_defeat_the_carrier_stands_still_and_takes_no_damage_and_after_revival_it_resumes()
    {
        var f = new EnemyCarrierFixture();
        var at = EnemyCarrierFixture.FarOut;
        f.Target(at + new Vector2(100f, 0f));
        var e = f.SendHunting(at);
        f.Pm.isDefeat = true;
        var pos = e.Transform.Position2;
        var rot = e.Transform.Rotation;
        var hp = e.health;

        f.Run(1.0);
        e.TakeDamage(500);
        Assert.Equal(pos, e.Transform.Position2);
        Assert.Equal(rot, e.Transform.Rotation);
        Assert.Equal(hp, e.health);

        // Revival alone ends the halt; the carrier is not sent out again and goes on from where it
        // stood.
        f.Pm.FuHuo();
        f.Step(5);
        Assert.NotEqual(pos, e.Transform.Position2);
        e.TakeDamage(500);
        Assert.Equal(hp - 500, e.health);
    }
}
