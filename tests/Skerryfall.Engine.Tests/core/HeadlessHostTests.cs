/*
 * Checks the host that drives the game without a window: running for a length of time, and feeding
 * in keys, fingers and taps. The timing tests count frames on the loop's clock. The input tests
 * queue an event on the host, run a Step and record what a probe sees in its update, so an event
 * must be sent before the frame that is to see it.
 */
using System.Numerics;
using Skerryfall.Engine.Input;

namespace Skerryfall.Engine.Tests.Core;

public sealed class HeadlessHostTests
{
    [Theory]
    // frame length, seconds, frames expected
    [InlineData(1f / 60f, 1.0, 60)]
    [InlineData(0.02f, 1.0, 50)]      // 0.02f is a hair under 0.02: still fifty frames, not fifty-one
    [InlineData(0.02f, 3600.0, 180000)]
    [InlineData(0.1f, 0.3, 3)]
    [InlineData(1f / 60f, 1.2, 72)]
    [InlineData(1f / 60f, 0.01, 1)]   // part of a frame is a whole frame
    [InlineData(0.02f, 0.03, 2)]
    public void Running_for_some_seconds_runs_the_frames_that_make_them(float frame, double seconds, int frames)
    {
        var g = new TestGame(frameTime: frame);
        // The count is rounded up, with room for float error: 0.03 s at 0.02 s a frame is 1.5 and
        // runs 2 frames, while 1 s stays at 50.
        g.Host.RunSeconds(seconds);
        Assert.Equal(frames, g.Loop.Clock.FrameCount);
    }

    [Theory]
    [InlineData(1f / 60f, 1.0, 1f, 60)]
    [InlineData(0.02f, 1.0, 1f, 50)]
    [InlineData(0.02f, 2.0, 2f, 50)]
    [InlineData(0.1f, 0.3, 1f, 3)]
    public void Running_until_a_game_time_stops_in_the_frame_that_reaches_it(float frame, double time, float scale, int frames)
    {
        var g = new TestGame(frameTime: frame);
        // Game time is frame time multiplied by the scale: at scale 2 a 0.02 s frame counts 0.04
        // s, so 2 s take 50 frames.
        g.Loop.Clock.TimeScale = scale;
        Assert.True(g.Host.RunUntilGameTime(time));
        Assert.Equal(frames, g.Loop.Clock.FrameCount);
    }

    [Fact]
    public void Running_until_a_game_time_gives_up_on_a_stopped_clock()
    {
        var g = new TestGame();
        g.Loop.Clock.TimeScale = 0f;
        // With the scale at 0 game time stands still, so maxFrames is what ends the loop, and
        // false reports that the time was not reached.
        Assert.False(g.Host.RunUntilGameTime(1.0, maxFrames: 100));
        Assert.Equal(100, g.Loop.Clock.FrameCount);
    }

    [Fact]
    public void A_pressed_key_is_down_and_pressed_for_one_frame()
    {
        var g = new TestGame();
        var p = g.AddProbe("Keys");
        var seen = new List<(bool down, bool pressed)>();
        p.WhenUpdate = () => seen.Add((p.Input.IsKeyDown(Key.Escape), p.Input.WasKeyPressed(Key.Escape)));
        g.Step();
        g.Host.PressKey(Key.Escape);
        g.Step();
        g.Step();
        g.Host.PressKey(Key.Escape);
        g.Step();
        // The key is up again in the third frame without a release call, so the second PressKey
        // counts as a new press.
        Assert.Equal([(false, false), (true, true), (false, false), (true, true)], seen);
    }

    [Fact]
    public void A_finger_is_pressed_in_its_first_frame_and_released_in_its_last()
    {
        var g = new TestGame();
        var p = g.AddProbe("Fingers");
        var seen = new List<string>();
        p.WhenUpdate = () =>
        {
            // Writes the set flags as letters with the finger's x, or a dash when the host has no
            // finger with this id.
            if (p.Input.TryGetPointer(3, out var f))
                seen.Add($"{(f.Pressed ? "P" : "")}{(f.Down ? "D" : "")}{(f.Released ? "R" : "")}@{f.Position.X}");
            else seen.Add("-");
        };
        g.Host.Pointer(3, new Vector2(10, 10), true);
        g.Step();
        g.Host.Pointer(3, new Vector2(20, 10), true);
        g.Step();
        g.Step(); // held still
        // The release frame still reports the finger, at its last position and no longer down; it
        // is gone one frame later.
        g.Host.Pointer(3, new Vector2(30, 10), false);
        g.Step();
        g.Step();
        Assert.Equal(["PD@10", "D@20", "D@20", "R@30", "-"], seen);
    }

    [Fact]
    public void Tapping_a_missing_object_or_one_that_is_not_a_button_fails_clearly()
    {
        var g = new TestGame();
        g.Scene.CreateObject("Plain");
        // Both failures throw the same exception type, and the message names the object, so a
        // failing script shows which tap went wrong.
        Assert.Contains("Nobody", Assert.Throws<InvalidOperationException>(() => g.Host.Tap("Nobody")).Message);
        Assert.Contains("Plain", Assert.Throws<InvalidOperationException>(() => g.Host.Tap("Plain")).Message);
    }
}
