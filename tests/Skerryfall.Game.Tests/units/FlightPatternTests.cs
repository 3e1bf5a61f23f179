using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.Units;

/// <summary>The four attack patterns at their sample times, the pattern change, the zig-zag clock and the fly-over.</summary>
public class FlightPatternTests
{
    private static readonly Vector3 T = new(4f, -7f, 0f);

    [Theory]
    // time, size, rate, expected offset from the target
    [InlineData(MathF.PI, 3f, 0.5f, 3f, 0f)]
    [InlineData(0f, 3f, 0.5f, 0f, 0f)]
    [InlineData(MathF.PI / 2f, 4f, 0.5f, 2.828427f, 2f)] // sin(π/4) × 4, 2 × sin(π/2)
    [InlineData(1f, 10f, 2f, 9.092974f, -3.7840125f)]      // 10 sin 2, 5 sin 4
    public void The_figure_eight_goal(float t, float size, float freq, float x, float y)
    {
        var g = FeiJi.FigureEightGoal(T, t, size, freq);
        Assert.Equal(T.X + x, g.X, 4);
        Assert.Equal(T.Y + y, g.Y, 4);
        Assert.Equal(T.Z, g.Z);
    }

    [Theory]
    // phase, sweep, expected offset
    [InlineData(MathF.PI / 2f, 25f, 25f, -2f)]   // a = 1 dips: c = −2 |sin 3π/2|, b = sin π = 0
    [InlineData(MathF.PI / 2f, 20f, 20f, -2f)]
    [InlineData(-MathF.PI / 2f, 30f, -30f, -2f)] // the dip is downwards at both ends of the sweep
    [InlineData(0f, 30f, 0f, 0f)]
    [InlineData(MathF.PI / 6f, 20f, 10f, 4.330127f)] // a = 0.5: no dip, 5 sin(π/3)
    public void The_dive_bomb_goal(float phi, float r, float x, float y)
    {
        var g = FeiJi.DiveBombGoal(T, phi, r);
        Assert.Equal(T.X + x, g.X, 3);
        Assert.Equal(T.Y + y, g.Y, 3);
    }

    [Fact]
    public void The_dive_bomb_dips_only_beyond_0_8()
    {
        var below = MathF.Asin(0.79f);
        var above = MathF.Asin(0.81f);
        Assert.Equal(T.Y + 5f * MathF.Sin(2f * below), FeiJi.DiveBombGoal(T, below, 20f).Y, 4);
        Assert.Equal(T.Y + 5f * MathF.Sin(2f * above) - 2f * MathF.Abs(MathF.Sin(3f * above)), FeiJi.DiveBombGoal(T, above, 20f).Y, 4);
    }

    [Theory]
    // zig-zag clock, sweep: the centre is r to the left in even cycles, r to the right in odd ones
    [InlineData(0f, 10f, -10f, 0f)]
    [InlineData(MathF.PI / 2f, 10f, 0f, 0f)]      // −r + r sin(π/2)
    [InlineData(MathF.PI / 4f, 12f, -3.5147f, 6f)] // 12 sin(π/4) − 12, 6 sin(π/2)
    [InlineData(6.2832f, 10f, 10f, 0f)]            // just past one cycle: jumped 2r to the right
    [InlineData(12.5664f, 10f, -10f, 0f)]          // just past two: back
    public void The_zig_zag_goal(float tau, float r, float x, float y)
    {
        var g = FeiJi.ZigZagGoal(T, tau, r);
        Assert.Equal(T.X + x, g.X, 2);
        Assert.Equal(T.Y + y, g.Y, 2);
    }

    [Fact]
    public void The_zig_zag_goal_jumps_by_2r_each_time_its_clock_passes_a_cycle()
    {
        const float r = 15f;
        var before = FeiJi.ZigZagGoal(T, FeiJi.ZigZagCycle - 0.0005f, r);
        var after = FeiJi.ZigZagGoal(T, FeiJi.ZigZagCycle + 0.0005f, r);
        Assert.Equal(2f * r, after.X - before.X, 1);
        var back = FeiJi.ZigZagGoal(T, 2f * FeiJi.ZigZagCycle + 0.001f, r);
        Assert.Equal(-2f * r, back.X - after.X, 1);
    }

    /// <summary>An enemy aircraft on a pattern around a still target, started and with its own carrier far away.</summary>
    private static (UnitsFixture u, FeiJi a, SceneObject target) Flying(AttackMode mode, float x = 0f, float y = -10f)
    {
        var u = new UnitsFixture();
        var target = u.Marker(CombatTags.Player, 0f, 0f);
        var a = u.MakeAircraft(0, false, x, y);
        u.Step();
        UnitsFixture.Pin(a, mode);
        a.Transform.Position = new Vector3(x, y, 0f);
        return (u, a, target);
    }

    [Fact]
    public void A_figure_eight_step_faces_the_goal_and_moves_at_most_its_speed()
    {
        var (u, a, _) = Flying(AttackMode.FigureEight);
        var p = a.Transform.Position;
        var goal = FeiJi.FigureEightGoal(Vector3.Zero, (float)u.Time, a.orbitSize, a.frequency);

        a.ExecuteFigureEightMovement();

        var moved = a.Transform.Position - p;
        Assert.Equal(a.orbitSpeed * u.Dt, moved.Length(), 4);
        var toGoal = Vector2.Normalize(new Vector2(goal.X - p.X, goal.Y - p.Y));
        Assert.Equal(Angles.FromDirection(toGoal), a.Transform.Rotation, 2);
    }

    [Fact]
    public void Circle_strafing_blends_to_the_point_on_the_circle_and_faces_along_it()
    {
        var (u, a, _) = Flying(AttackMode.CircleStrafing);
        a.orbitSpeed = 1f / u.Dt; // a full blend: it lands on the goal in one step

        a.ExecuteCircleStrafingMovement();

        var theta = 1.5f * (float)u.Time;
        Assert.Equal(15f * MathF.Cos(theta), a.Transform.Position.X, 3);
        Assert.Equal(15f * MathF.Sin(theta), a.Transform.Position.Y, 3);
        Assert.Equal(Angles.FromDirection(new Vector2(-MathF.Sin(theta), MathF.Cos(theta))), a.Transform.Rotation, 2);
    }

    [Fact]
    public void A_partial_blend_moves_that_fraction_of_the_way()
    {
        var p = new Vector3(0f, 0f, 0f);
        var g = new Vector3(10f, -20f, 0f);
        Assert.Equal(new Vector3(2.5f, -5f, 0f), FeiJi.Blend(p, g, 0.25f));
        Assert.Equal(g, FeiJi.Blend(p, g, 3f));
        Assert.Equal(p, FeiJi.Blend(p, g, -1f));
    }

    [Fact]
    public void The_zig_zag_clock_advances_only_in_zig_zag_steps_and_survives_a_pattern_change_and_a_revival()
    {
        var (u, a, _) = Flying(AttackMode.ZigZag, 0f, -5f); // within 30: two steps a frame
        var start = a.currentDoubleEightTime;
        u.Step(10);
        Assert.Equal(start + 20 * u.Dt, a.currentDoubleEightTime, 4);

        UnitsFixture.Pin(a, AttackMode.FigureEight);
        var kept = a.currentDoubleEightTime;
        u.Step(10);
        Assert.Equal(kept, a.currentDoubleEightTime);

        a.FuHuo();
        Assert.Equal(kept, a.currentDoubleEightTime);
        Assert.Equal(AttackMode.FigureEight, a.currentPattern);
    }

    [Fact]
    public void A_zig_zag_step_turns_the_nose_a_fraction_of_the_way_towards_the_goal()
    {
        var (u, a, _) = Flying(AttackMode.ZigZag, 0f, -5f);
        a.Transform.Rotation = 0f;

        a.ExecuteZigZagMovement();

        // The turn is 8 Δ of the remaining angle: a little, never the whole way.
        var rot = a.Transform.Rotation;
        Assert.NotEqual(0f, rot);
        Assert.True(MathF.Abs(Angles.DeltaAngle(0f, rot)) <= 180f * 8f * u.Dt + 0.01f);
    }

    [Fact]
    public void A_new_aircrafts_first_attack_step_draws_a_pattern_and_a_duration_of_3_to_5_seconds()
    {
        var u = new UnitsFixture();
        u.Marker(CombatTags.Player, 0f, 0f);
        var a = u.MakeAircraft(0, false, 5f, 0f);
        Assert.Equal(0f, a.patternChangeTime);

        u.Step();

        Assert.InRange(a.patternDuration, 3f, 5f);
        Assert.Equal((float)u.Time + a.patternDuration, a.patternChangeTime, 4);
    }

    [Fact]
    public void Patterns_change_only_once_their_time_is_past_and_every_pattern_comes_up()
    {
        var u = new UnitsFixture();
        u.Marker(CombatTags.Player, 0f, 0f);
        var a = u.MakeAircraft(0, false, 5f, 0f);
        u.Step();
        var seen = new HashSet<AttackMode>();
        var changes = 0;
        var last = a.patternChangeTime;
        for (var i = 0; i < 60 * 120; i++)
        {
            u.Step();
            seen.Add(a.currentPattern);
            if (a.patternChangeTime != last)
            {
                changes++;
                // A new change time is set in the first step past the old one, 3 to 5 s on.
                Assert.True(u.Time >= last);
                Assert.InRange(a.patternChangeTime - last, 3f, 5f + 2f / 60f);
                last = a.patternChangeTime;
            }
        }
        Assert.Equal(4, seen.Count);
        Assert.InRange(changes, 120 / 5 - 1, 120 / 3 + 1);
    }

    // ---- the fly-over ----

    [Fact]
    public void A_fly_over_crosses_the_target_in_an_arc_at_speed_2_and_puts_the_speed_back()
    {
        var (u, a, _) = Flying(AttackMode.FigureEight, 0f, -10f);
        var saved = a.orbitSpeed;
        var t0 = u.Time;
        a.FlyOverEnemy();                 // the first pass runs at once
        Assert.Equal(FeiJi.FlyOverSpeed, a.orbitSpeed);
        Assert.True(a.FlyingOver);

        u.Step(29);                       // 30 passes: p = 0.5
        Assert.Equal(0f, a.Transform.Position.X, 3);
        Assert.Equal(3f, a.Transform.Position.Y, 2); // halfway across, at the top of the arc
        Assert.Equal(0f, a.Transform.Rotation, 2);   // facing from S to E: straight up

        for (var i = 0; i < 40 && a.FlyingOver; i++) u.Step();
        Assert.False(a.FlyingOver);
        Assert.Equal(saved, a.orbitSpeed);
        Assert.InRange(a.Transform.Position.Y, 9.6f, 10.4f); // ended at E = T + (0, 10), give or take one frame's flying
        Assert.InRange(u.Time - t0, 0.98, 1.05);
    }

    [Fact]
    public void A_fly_over_over_the_targets_own_spot_only_rises_and_falls_in_place()
    {
        var (u, a, _) = Flying(AttackMode.FigureEight, 0f, 0f);
        a.FlyOverEnemy();
        u.Step(14);
        Assert.Equal(0f, a.Transform.Position.X, 3);
        Assert.Equal(3f * MathF.Sin(MathF.PI * 0.25f), a.Transform.Position.Y, 2);

        u.Step(15);
        Assert.Equal(0f, a.Transform.Position.X, 3);
        Assert.Equal(3f, a.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_fly_over_restarted_midway_saves_the_speed_it_finds_so_2_stays()
    {
        var (u, a, _) = Flying(AttackMode.FigureEight);
        a.FlyOverEnemy();
        u.Step(10);
        a.FlyOverEnemy(); // the one under way is stopped; this one saves 2
        u.Step(80);

        Assert.False(a.FlyingOver);
        Assert.Equal(FeiJi.FlyOverSpeed, a.orbitSpeed);
    }

    [Fact]
    public void Circle_strafing_starts_fly_overs_now_and_then_and_engages()
    {
        var (u, a, _) = Flying(AttackMode.CircleStrafing, 0f, -15f);
        var started = 0;
        var was = false;
        for (var i = 0; i < 60 * 60; i++)
        {
            u.Step();
            if (a.FlyingOver && !was) started++;
            was = a.FlyingOver;
        }
        // Two draws a frame at 0.5 %: about one a second, less the time spent crossing.
        Assert.InRange(started, 10, 60);
        Assert.True(a.isEnemy);
    }
}
