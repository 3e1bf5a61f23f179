/*
 * Checks how real frame lengths become game time and physics steps, by running frames of chosen
 * lengths through a TestGame and reading its loop's clock. A frame's length is first cut to 0.1 s,
 * then multiplied by the time scale, and the result is spent in steps of 0.02 s, at most five a
 * frame. Unscaled time and the frame count go on even when the scale is zero.
 */
using Skerryfall.Engine.Time;

namespace Skerryfall.Engine.Tests.Time;

public sealed class GameClockTests
{
    /// <summary>
    /// The steps expected are frame length times scale times frames, divided by 0.02 s. For
    /// example, 1/60 × 0.5 × 60 is 0.5 s of game time, which makes 25 steps.
    /// </summary>
    [Theory]
    // frame length, time scale, frames, physics steps expected
    [InlineData(1f / 60f, 1f, 60, 50)]   // one second at 60 fps: 50 steps, no step lost to float residue
    [InlineData(0.02f, 1f, 100, 100)]    // exactly one step a frame
    [InlineData(0.01f, 1f, 100, 50)]     // one step every other frame
    [InlineData(1f / 30f, 1f, 30, 50)]
    [InlineData(0.1f, 1f, 3, 15)]        // the longest frame makes exactly five steps
    [InlineData(1f / 60f, 2f, 60, 100)]  // double speed
    [InlineData(1f / 60f, 0.5f, 60, 25)]
    [InlineData(1f / 60f, 0f, 120, 0)]   // a stopped clock runs no physics
    public void Physics_steps_follow_game_time(float frame, float scale, int frames, int steps)
    {
        var g = new TestGame();
        g.Loop.Clock.TimeScale = scale;
        for (var i = 0; i < frames; i++) g.Frame(frame);
        Assert.Equal(steps, g.Loop.Clock.PhysicsStepCount);
    }

    [Fact]
    public void At_most_five_steps_run_in_a_frame_and_the_time_beyond_is_dropped()
    {
        var g = new TestGame();
        g.Loop.Clock.TimeScale = 3f; // 0.1 s real is 0.3 s of game time: fifteen steps' worth
        g.Frame(0.1f);
        Assert.Equal(5, g.Loop.Clock.PhysicsStepCount);
        g.Loop.Clock.TimeScale = 1f;
        g.Frame(0.005f); // had the excess been kept, this frame would run five more
        Assert.Equal(5, g.Loop.Clock.PhysicsStepCount);
    }

    [Fact]
    public void A_long_frame_is_cut_to_a_tenth_of_a_second()
    {
        var g = new TestGame();
        g.Loop.Clock.TimeScale = 2f;
        // The cut comes before the scale: 2.5 s becomes 0.1 s of real time, and 0.1 × 2 gives 0.2
        // s of game time. Scaling first would give 0.1 s for both.
        g.Frame(2.5f);
        var c = g.Loop.Clock;
        Assert.Equal(0.1f, c.UnscaledDeltaTime);
        Assert.Equal(0.2f, c.FrameDeltaTime, 6);
        Assert.Equal(0.2, c.Time, 6);
        Assert.Equal(0.1, c.UnscaledTime, 6);
        // The 0.2 s would hold ten steps, but the limit leaves five, while Time still moves on by
        // the whole 0.2 s.
        Assert.Equal(5, c.PhysicsStepCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_negative_or_missing_time_scale_stops_the_clock(float scale)
    {
        var clock = new GameClock { TimeScale = scale };
        // No frame has run, so the property itself must turn the bad value into zero.
        Assert.Equal(0f, clock.TimeScale);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void A_bad_frame_length_counts_as_no_time(float delta)
    {
        var g = new TestGame();
        g.Frame(delta);
        Assert.Equal(0.0, g.Loop.Clock.Time);
        Assert.Equal(1, g.Loop.Clock.FrameCount);
    }

    [Fact]
    public void With_the_clock_stopped_frames_and_unscaled_time_go_on()
    {
        var g = new TestGame();
        g.Step(30);
        var t = g.Loop.Clock.Time;
        g.Loop.Clock.TimeScale = 0f;
        g.Step(30);
        var c = g.Loop.Clock;
        Assert.Equal(t, c.Time);
        Assert.Equal(0f, c.DeltaTime);
        Assert.Equal(60, c.FrameCount);
        Assert.Equal(1.0, c.UnscaledTime, 5);
        Assert.Equal(1f / 60f, c.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void Delta_time_is_the_step_inside_a_physics_step_and_the_frame_time_outside()
    {
        var g = new TestGame();
        var p = g.AddProbe("P");
        // No real delta is negative, so a callback that did not run fails the checks below.
        float inStep = -1, inUpdate = -1;
        var sawInPhysics = false;
        p.WhenPhysics = () => { inStep = p.Clock.DeltaTime; sawInPhysics = p.Clock.InPhysicsStep; };
        p.WhenUpdate = () => inUpdate = p.Clock.DeltaTime;
        g.Loop.Clock.TimeScale = 1.5f;
        // This makes 0.04 × 1.5 = 0.06 s of game time, enough for physics to run, and different
        // from the step length so that the two readings cannot be confused.
        g.Frame(0.04f);
        Assert.Equal(GameClock.PhysicsStep, inStep);
        Assert.True(sawInPhysics);
        Assert.False(g.Loop.Clock.InPhysicsStep);
        Assert.Equal(0.06f, inUpdate, 6);
    }

    [Fact]
    public void Game_time_keeps_double_precision_over_a_long_run()
    {
        var g = new TestGame();
        // Each of the 36,000 additions is rounded. In a float the errors would grow past the three
        // decimals checked here.
        for (var i = 0; i < 60 * 60 * 10; i++) g.Frame(1f / 60f); // ten minutes
        Assert.Equal(600.0, g.Loop.Clock.Time, 3);
    }
}
