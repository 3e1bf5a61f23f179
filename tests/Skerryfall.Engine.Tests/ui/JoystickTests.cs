/*
 * Checks how a stick widget turns finger positions into a direction no longer than 1, and what
 * happens when the finger lifts, the widget hides or another source drives it. Stick builds a new
 * game per test, and the touch helpers each set the pointer and then run a frame, so a reading
 * taken right after them already reflects that touch. Near compares both axes with a small
 * tolerance. Canvas y grows downwards while Vertical grows upwards, so expected signs flip on that
 * axis.
 */
using System.Numerics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using static Skerryfall.Engine.Tests.Ui.UiFixture;

namespace Skerryfall.Engine.Tests.Ui;

public sealed class JoystickTests
{
    private static readonly Vector2 Touch = new(300, 1500);

    /// <summary>A stick over the lower half of the canvas, radius 140.</summary>
    private static (TestGame g, Joystick j) Stick(JoystickMode mode)
    {
        // The rect starts at canvas y 960, and RestCenter is relative to it, so 700 inside the
        // stick is 1660 on the canvas.
        var g = new TestGame();
        var canvas = Canvas(g);
        var j = Widget<Joystick>(canvas, "yaogan", new UiRect(0, 960, 1080, 960));
        j.Mode = mode;
        j.Radius = 140f;
        if (mode == JoystickMode.Fixed) j.RestCenter = new Vector2(540, 700); // canvas (540, 1660)
        return (g, j);
    }

    private static void Near(float h, float v, Joystick j)
    {
        Assert.True(MathF.Abs(j.Horizontal - h) < 1e-4f && MathF.Abs(j.Vertical - v) < 1e-4f,
            $"expected ({h}, {v}), got ({j.Horizontal}, {j.Vertical})");
    }

    /// <summary>
    /// Each offset is divided by the radius of 140 and then cut to length 1. For example (140,
    /// -140) gives (1, 1), whose length is about 1.414, so both axes end at 0.7071.
    /// </summary>
    [Theory]
    // finger offset from where it first touched (canvas units, y down), stick values (up positive)
    [InlineData(140f, 0f, 1f, 0f)]
    [InlineData(-70f, 0f, -0.5f, 0f)]
    [InlineData(0f, -70f, 0f, 0.5f)]
    [InlineData(0f, 140f, 0f, -1f)]
    [InlineData(420f, 0f, 1f, 0f)]                 // past the rim: length 1
    [InlineData(140f, -140f, 0.70710677f, 0.70710677f)]
    [InlineData(-1000f, 1000f, -0.70710677f, -0.70710677f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void A_floating_stick_appears_where_the_finger_lands_and_reads_the_drag(float dx, float dy, float h, float v)
    {
        var (g, j) = Stick(JoystickMode.Floating);
        Down(g, Touch);
        Assert.True(j.IsHeld);
        Near(0, 0, j);
        Move(g, Touch + new Vector2(dx, dy));
        Near(h, v, j);
        // The slack above 1 allows for float rounding when a long drag is normalised.
        Assert.True(j.Direction.Length() <= 1.0001f);
        var baseCircle = Canvas(g.Scene, out _).First(c => c.Kind == DrawKind.Circle);
        Assert.Equal(Touch, baseCircle.A); // drawn where the finger first touched
    }

    [Fact]
    public void Releasing_the_stick_brings_it_back_to_zero()
    {
        var (g, j) = Stick(JoystickMode.Floating);
        Down(g, Touch);
        // The finger lifts while still off centre, so the zero afterwards comes from the release
        // and not from the finger's position.
        Move(g, Touch + new Vector2(100, -50));
        Up(g, Touch + new Vector2(100, -50));
        Assert.False(j.IsHeld);
        Near(0, 0, j);
        g.Step(3);
        Near(0, 0, j);
    }

    [Fact]
    public void A_floating_stick_moves_to_each_new_touch_and_ignores_touches_outside_its_area()
    {
        var (g, j) = Stick(JoystickMode.Floating);
        Down(g, Touch);
        Up(g, Touch);
        var second = new Vector2(800, 1200);
        Down(g, second);
        // 70 units from the second touch is half the radius; measured from the first touch the
        // stick would read a full deflection instead.
        Move(g, second + new Vector2(70, 0));
        Near(0.5f, 0, j);
        Up(g, second);
        Down(g, new Vector2(540, 500)); // above the stick's area
        Move(g, new Vector2(700, 500));
        Assert.False(j.IsHeld);
        Near(0, 0, j);
    }

    [Fact]
    public void A_fixed_stick_reads_from_its_rest_point_and_needs_a_finger_on_it()
    {
        var (g, j) = Stick(JoystickMode.Fixed);
        var rest = new Vector2(540, 1660);
        Down(g, rest + new Vector2(300, 0)); // too far from the stick
        Assert.False(j.IsHeld);
        Up(g, rest + new Vector2(300, 0));
        Down(g, rest + new Vector2(70, 0));  // on the stick, off its centre: reads at once
        Assert.True(j.IsHeld);
        Near(0.5f, 0, j);
        // This point is at canvas y 2160, below the stick's rect, which ends at 1920. A held stick
        // keeps following the finger there, and the reading stays at length 1.
        Move(g, rest + new Vector2(0, 500));
        Near(0, -1, j);
        var baseCircle = Canvas(g.Scene, out _).First(c => c.Kind == DrawKind.Circle);
        Assert.Equal(rest, baseCircle.A);
        Up(g, rest);
        Near(0, 0, j);
    }

    [Theory]
    [InlineData(JoystickMode.Floating, 0.6f, -0.8f)]
    [InlineData(JoystickMode.Fixed, -1f, 0f)]
    [InlineData(JoystickMode.Floating, 0f, 0.25f)]
    public void The_host_holds_a_stick_at_a_value(JoystickMode mode, float h, float v)
    {
        var (g, j) = Stick(mode);
        var seen = new List<Vector2>();
        var watcher = g.AddProbe("Watcher"); // made after the stick: reads it once it has updated
        watcher.WhenLate = () => seen.Add(j.Direction);
        // Five held frames give seven samples: index 0 is left unchecked, 1 to 5 must carry the
        // value, and the last must be back at zero.
        g.Host.HoldJoystick("yaogan", h, v, frames: 5);
        Assert.Equal(7, seen.Count);
        for (var i = 1; i <= 5; i++)
            Assert.True(Vector2.Distance(new Vector2(h, v), seen[i]) < 1e-4f, $"frame {i}: {seen[i]}");
        Assert.Equal(Vector2.Zero, seen[^1]);
    }

    [Fact]
    public void Keys_or_a_gamepad_drive_the_stick_when_no_finger_holds_it()
    {
        var (g, j) = Stick(JoystickMode.Floating);
        // An external value is cut to length 1 like a drag, so (2, 0) reads as (1, 0).
        j.SetExternal(new Vector2(2, 0));
        g.Step();
        Near(1, 0, j);
        j.SetExternal(new Vector2(1, 1));
        g.Step();
        Near(0.70710677f, 0.70710677f, j);
        Down(g, Touch);
        Move(g, Touch + new Vector2(-140, 0)); // a finger wins
        Near(-1, 0, j);
        Up(g, Touch);
        // The external (1, 1) was set once, before the touch, and is still remembered, so it takes
        // over again after the finger has gone.
        g.Step();
        Near(0.70710677f, 0.70710677f, j);
    }

    [Fact]
    public void Hiding_a_held_stick_lets_it_go()
    {
        var (g, j) = Stick(JoystickMode.Floating);
        Down(g, Touch);
        Move(g, Touch + new Vector2(140, 0));
        // No frame runs between hiding and the checks, so the stick must let go during SetActive
        // itself.
        j.Owner.SetActive(false);
        Assert.False(j.IsHeld);
        Near(0, 0, j);
    }
}
