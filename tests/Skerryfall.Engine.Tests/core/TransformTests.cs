/*
 * Checks the 2D placement arithmetic: rotation in degrees, counter-clockwise, with zero pointing
 * along +Y; a parent's position, turn and scale applied to its children; and the helpers in
 * Angles. The object tests set world or local values and compare the results with Near and
 * NearAngle, which allow for float rounding. No frame is run, so a transform has to be right as
 * soon as it is read.
 */
using System.Numerics;
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Tests.Core;

public sealed class TransformTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Measures the distance between the points rather than comparing axis by axis.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Compares the turn between the two angles, so 0 and 360, or -20 and 340, count as equal.
    /// </summary>
    private static void NearAngle(float expected, float actual)
    {
        Assert.True(MathF.Abs(Angles.DeltaAngle(expected, actual)) < 1e-3f, $"expected {expected}°, got {actual}°");
    }

    [Theory]
    // rotation, heading
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]   // counter-clockwise: a quarter turn left points left
    [InlineData(180f, 0f, -1f)]
    [InlineData(270f, 1f, 0f)]
    [InlineData(-90f, 1f, 0f)]
    [InlineData(45f, -0.70710677f, 0.70710677f)]
    public void The_heading_is_the_up_axis_turned_counter_clockwise(float rotation, float x, float y)
    {
        var g = new TestGame();
        var t = g.Scene.CreateObject("Ship").Transform;
        t.Rotation = rotation;
        Near(new Vector2(x, y), t.Up);
        t.Up = new Vector2(x, y) * 3f; // any length
        NearAngle(rotation, t.Rotation);
        // NearAngle cannot tell -90 from 270, so the range is checked apart: an angle set as -90
        // must read back as 270.
        Assert.InRange(t.Rotation, 0f, 359.9999f);
    }

    [Fact]
    public void A_child_moves_and_turns_with_its_parent()
    {
        var g = new TestGame();
        var s = g.Scene;
        var carrier = s.CreateObject("Carrier");
        var gun = s.CreateObject("Gun", parent: carrier);
        carrier.Transform.Position = new Vector3(10, 0, 0);
        carrier.Transform.Rotation = 90;
        gun.Transform.LocalPosition = new Vector3(0, 2, 0); // ahead of the carrier
        gun.Transform.LocalRotation = 45;

        // The local (0, 2) turned by 90 is (-2, 0); added to the carrier's (10, 0) it gives (8,
        // 0). The rotations simply add: 90 + 45 = 135.
        Near(new Vector2(8, 0), gun.Transform.Position2); // ahead is left after a quarter turn
        NearAngle(135, gun.Transform.Rotation);
        Near(Angles.Direction(135), gun.Transform.Up);

        // The gun's local values stay as they were. Turned by 270, (0, 2) becomes (2, 0), so the
        // gun lands at (12, 0), facing 270 + 45 = 315.
        carrier.Transform.Rotation = 270;
        Near(new Vector2(12, 0), gun.Transform.Position2);
        NearAngle(315, gun.Transform.Rotation);
    }

    [Fact]
    public void Setting_a_world_position_and_rotation_under_a_turned_scaled_parent_lands_there()
    {
        var g = new TestGame();
        var s = g.Scene;
        var parent = s.CreateObject("Parent");
        parent.Transform.Position = new Vector3(-3, 4, 0);
        parent.Transform.Rotation = 30;
        parent.Transform.LocalScale = new Vector2(2, 2);
        var child = s.CreateObject("Child", parent: parent);
        // World values are set under a parent that is moved, turned and scaled, so the setter has
        // to undo all three to find the local place.
        child.Transform.Position2 = new Vector2(5, 7);
        child.Transform.Rotation = 10;
        Near(new Vector2(5, 7), child.Transform.Position2);
        NearAngle(10, child.Transform.Rotation);
        // 10 - 30 = -20, the same angle as 340.
        NearAngle(340, child.Transform.LocalRotation);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The parent's scale stretches the local (1, 0) to (2, 0); then come its turn of 30 and
        // its position.
        Near(new Vector2(-3, 4) + Angles.Rotate(new Vector2(2, 0), 30), child.Transform.Position2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_place_only_when_asked(bool keepWorld)
    {
        var g = new TestGame();
        var s = g.Scene;
        var parent = s.CreateObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        parent.Transform.Rotation = 90;
        var obj = s.CreateObject("Obj");
        obj.Transform.Position = new Vector3(1, 2, 0);
        obj.Transform.Rotation = 10;
        // With keepWorld the local values are worked out anew; without it they are kept, and the
        // world place moves.
        obj.SetParent(parent, keepWorld);
        if (keepWorld)
        {
            Near(new Vector2(1, 2), obj.Transform.Position2);
            NearAngle(10, obj.Transform.Rotation);
        }
        else
        {
            Near(new Vector2(1, 2), new Vector2(obj.Transform.LocalPosition.X, obj.Transform.LocalPosition.Y));
            // The local (1, 2) turned by 90 is (-2, 1); with the parent's (100, 0) that makes (98,
            // 1). The rotation becomes 90 + 10 = 100.
            Near(new Vector2(98, 1), obj.Transform.Position2);
            NearAngle(100, obj.Transform.Rotation);
        }
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var g = new TestGame();
        var s = g.Scene;
        var a = s.CreateObject("A");
        var b = s.CreateObject("B", parent: a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // The refused calls must leave the hierarchy as it was, with A still a root.
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Moving_along_the_own_axes_follows_the_heading()
    {
        var g = new TestGame();
        var t = g.Scene.CreateObject("Ship").Transform;
        t.Rotation = 90;
        t.TranslateLocal(new Vector2(0, 3)); // forward
        Near(new Vector2(-3, 0), t.Position2);
        // Translate goes along the world axes whatever the heading: (-3, 0) + (1, 1) = (-2, 1).
        t.Translate(new Vector2(1, 1));
        Near(new Vector2(-2, 1), t.Position2);
        Near(new Vector2(0, 1), t.Right);
        // 90 - 450 = -360, a whole turn, which is the same as 0.
        t.Rotate(-450);
        NearAngle(0, t.Rotation);
    }

    /// <summary>
    /// A half turn is equally short both ways, and the positive one is expected. Whole turns drop
    /// out: -720 counts as 0, which leaves 45.
    /// </summary>
    [Theory]
    // a, b, shortest signed turn from a to b
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, 90f, 0f)]
    [InlineData(-720f, 45f, 45f)]
    public void Delta_angle_is_the_shortest_turn(float a, float b, float expected)
    {
        Assert.Equal(expected, Angles.DeltaAngle(a, b), 3);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 forward: a step of 5 gives 355, while a step of 50 stops
    /// at the target instead of passing it. The third case goes the other way, 10 - 5 = 5.
    /// </summary>
    [Theory]
    // current, target, step, result
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 50f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 90f, 0f, 0f)]
    public void Rotate_towards_turns_the_short_way_by_at_most_the_step(float current, float target, float step, float expected)
    {
        NearAngle(expected, Angles.RotateTowards(current, target, step));
    }

    /// <summary>
    /// Halfway from 350 to 10 is 0, where plain averaging would give 180. Fractions of 2 and -1
    /// count as 1 and 0, so the result stays between the two ends.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(0f, 90f, 0.25f, 22.5f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 90f, -1f, 0f)]
    public void Slerp_goes_the_short_way_and_clamps_the_fraction(float a, float b, float t, float expected)
    {
        NearAngle(expected, Angles.Slerp(a, b, t));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(33f)]
    [InlineData(179f)]
    [InlineData(181f)]
    [InlineData(300f)]
    public void Look_rotation_and_direction_are_inverse(float deg)
    {
        NearAngle(deg, Angles.FromDirection(Angles.Direction(deg)));
        // Only the direction matters, so a vector 7.5 times as long gives the same angle.
        NearAngle(deg, Angles.FromDirection(Angles.Direction(deg) * 7.5f));
    }

    private sealed class PlaceReader : Behaviour
    {
        public Vector2 AtCreate;
        public float RotationAtCreate;
        /// <summary>
        /// Records the place at the moment of waking; reading it after Instantiate could not show
        /// whether it was set in time.
        /// </summary>
        protected internal override void OnCreate()
        {
            AtCreate = Transform.Position2;
            RotationAtCreate = Transform.Rotation;
        }
    }

    [Fact]
    public void An_instantiated_object_takes_the_spawn_point_before_it_wakes()
    {
        var g = new TestGame();
        var s = g.Scene;
        var spawn = s.CreateObject("BornPoint");
        spawn.Transform.Position = new Vector3(4, -6, 0);
        spawn.Transform.Rotation = 200;
        var made = s.Instantiate(sc =>
        {
            var o = sc.CreateObject("Escort");
            o.Transform.Rotation = 15; // the template's own turn is replaced
            // Attached before the spawn point is applied, so the gun has to be carried along. At
            // local (0, 1) it ends one unit ahead of the spawn point, along the direction of 200
            // degrees.
            sc.CreateObject("Gun", parent: o).Transform.LocalPosition = new Vector3(0, 1, 0);
            o.AddBehaviour<PlaceReader>();
            return o;
        }, spawn.Transform.Position, spawn.Transform.Rotation);
        var reader = made.GetBehaviour<PlaceReader>()!;
        Near(new Vector2(4, -6), reader.AtCreate);
        NearAngle(200, reader.RotationAtCreate);
        Near(new Vector2(4, -6) + Angles.Direction(200), made.Child("Gun")!.Transform.Position2);
        // Null for place and turn leaves the object where its builder put it, here at the origin.
        var kept = s.Instantiate(sc => sc.CreateObject("Plain"), null, null);
        Near(Vector2.Zero, kept.Transform.Position2);
    }
}
