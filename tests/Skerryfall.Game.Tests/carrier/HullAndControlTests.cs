using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Input;
using Skerryfall.Game.Carrier;

namespace Skerryfall.Game.Tests.Carrier;

/// <summary>The hull models by upgrade, the movement joystick and keys, the turn rate and the aiming joysticks.</summary>
public class HullAndControlTests
{
    [Theory]
    [InlineData(Hulls.None, "hangmuLv1", false, 2.4f)]
    [InlineData(Hulls.Fleet, "hangmuLv3", true, 2.6f)]
    [InlineData(Hulls.Heavy, "hangmuLv5", true, 2.9f)]
    [InlineData(Hulls.Fleet | Hulls.Heavy, "hangmuLv5", true, 2.9f)]
    [InlineData(Hulls.Super, "hangmuLv8", true, 3.2f)]
    [InlineData(Hulls.Fleet | Hulls.Heavy | Hulls.Super, "hangmuLv8", true, 3.2f)]
    public void The_best_hull_owned_sails_alone_and_only_the_light_carrier_hides_the_second_aiming_stick(
        Hulls hulls, string model, bool secondStick, float radius)
    {
        var f = new CarrierFixture(hulls);
        foreach (var name in new[] { "hangmuLv1", "hangmuLv3", "hangmuLv5", "hangmuLv8" })
            Assert.Equal(name == model, f.Shown(name));
        Assert.Equal(secondStick, f.Shown("ptrotation2"));
        Assert.True(f.Shown("ptrotation"));
        Assert.Equal(radius, f.Player.hullCollider!.Radius);
        Assert.Same(f.Object(model), f.Carrier.Child(model));
    }

    [Fact]
    public void Every_mount_is_found_by_its_child_name_under_its_hull_and_the_first_mount_of_the_scene_takes_the_hand_flag()
    {
        var f = new CarrierFixture(Hulls.Super);
        var p = f.Player;
        (SceneObject? Mount, string Hull, string Name)[] table =
        {
            (p.paotai, "hangmuLv1", "Lv1jiqiang"),
            (p.paotai2, "hangmuLv3", "Lv3jiqiang"), (p.paotai1, "hangmuLv3", "Lv3jiqiang (1)"),
            (p.paotai51, "hangmuLv5", "Lv3jiqiang"), (p.paotai52, "hangmuLv5", "Lv3jiqiang (1)"),
            (p.paotai53, "hangmuLv5", "Lv3jiqiang (2)"), (p.paotai54, "hangmuLv5", "Lv3jiqiang (3)"),
            (p.paotai81, "hangmuLv8", "Lv3jiqiang"), (p.paotai82, "hangmuLv8", "Lv3jiqiang (1)"),
        };
        foreach (var (mount, hull, name) in table)
        {
            Assert.NotNull(mount);
            Assert.Equal(name, mount!.Name);
            Assert.Same(f.Object(hull), mount.Parent);
            Assert.NotNull(mount.GetBehaviour<PlayerJiQiang>());
        }
        Assert.Same(p.paotai!.GetBehaviour<PlayerJiQiang>(), p.playerJiQiang);
        Assert.Equal(4, p.HullSprites.Count);
        Assert.Equal(10, p.lv8firePosition.Length);
        Assert.Equal(2, p.lv5firePosition.Length);
        Assert.All(p.lv8firePosition, c => Assert.Same(f.Object("hangmuLv8"), c!.Parent));
        Assert.All(p.lv5firePosition, c => Assert.Same(f.Object("hangmuLv5"), c!.Parent));
        Assert.Equal(12, p.lv8firePosition.Concat(p.lv5firePosition).Distinct().Count());
    }

    /// <summary>The movement stick turns the carrier toward its direction at the turn rate, even pushed exactly sideways.</summary>
    [Theory]
    [InlineData(1f, 0f, 270f)]    // east
    [InlineData(-1f, 0f, 90f)]    // west
    [InlineData(0f, -1f, 180f)]   // south
    [InlineData(0.6f, 0.6f, 315f)] // north-east
    public void The_movement_stick_steers_the_carrier_toward_its_direction(float h, float v, float heading)
    {
        var f = new CarrierFixture();
        f.Place(Vector2.Zero, 0f);
        f.Hold(300, ("joystickmove", h, v));
        var stick = f.Stick("joystickmove");
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
        Assert.InRange(MathF.Abs(Angles.DeltaAngle(f.Carrier.Transform.Rotation, heading)), 0f, 0.5f);
        f.Release();
    }

    /// <summary>Turn rate: 45 degrees a second plus the rudder level, never more.</summary>
    [Theory]
    [InlineData(0, 45f)]
    [InlineData(10, 55f)]
    public void The_turn_rate_is_45_degrees_a_second_plus_the_rudder_level(int rudder, float perSecond)
    {
        var f = new CarrierFixture(profile: s => s.SetInt("zhuanxianglv", rudder));
        Assert.Equal(rudder, f.Pm.zhuanxiangLv);
        f.Place(Vector2.Zero, 0f);
        // Steer due south, half a turn away: two seconds of turning stay short of it.
        f.Hold(1, ("joystickmove", 0f, -1f));
        var r0 = f.Carrier.Transform.Rotation;
        var t0 = f.Time;
        f.Hold(120, ("joystickmove", 0f, -1f));
        var turned = MathF.Abs(Angles.DeltaAngle(r0, f.Carrier.Transform.Rotation));
        Assert.Equal(perSecond, f.Player.rotationSpeed);
        Assert.InRange(turned, perSecond * (float)(f.Time - t0) - 2.5f, perSecond * (float)(f.Time - t0) + 0.01f);
        f.Release();
    }

    [Fact]
    public void The_arrow_keys_and_the_left_gamepad_stick_push_the_movement_stick_and_the_right_stick_aims()
    {
        var f = new CarrierFixture(Hulls.Fleet);
        f.Place(Vector2.Zero, 0f);
        for (var i = 0; i < 120; i++)
        {
            f.Loop.Input.SetKey(Key.Right, true);
            f.Step();
        }
        f.Loop.Input.SetKey(Key.Right, false);
        Assert.InRange(Angles.DeltaAngle(0f, f.Carrier.Transform.Rotation), -91f, -80f); // turning clockwise, to the east

        f.Loop.Input.LeftStick = new Vector2(0f, -1f);
        f.Step(2);
        Assert.Equal(-1f, f.Stick("joystickmove").Vertical);
        // A stick that has drifted a hair off centre counts as rest, so the autopilot still flies.
        f.Loop.Input.LeftStick = new Vector2(0.05f, 0.05f);
        f.Step(2);
        Assert.Equal(0f, f.Stick("joystickmove").Horizontal);

        f.Loop.Input.RightStick = new Vector2(-0.7f, 0.7f);
        f.Step(3);
        Assert.Equal(45f, f.Player.paotai1!.Transform.Rotation, 1);
    }

    /// <summary>
    /// The aiming sticks turn their mounts only when pushed on both axes; the hand flag of the first mount ends a
    /// frame set only while both sticks are pushed on both axes.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, false, false, false)]       // first stick exactly sideways: nothing turns
    [InlineData(0f, 1f, 0f, 0f, false, false, false)]       // exactly forward: nothing turns
    [InlineData(0.6f, 0.6f, 0f, 0f, true, false, false)]    // first alone: its mounts turn, the flag stays clear
    [InlineData(0f, 0f, -0.6f, 0.6f, false, true, false)]   // second alone
    [InlineData(0.6f, 0.6f, -0.6f, 0.6f, true, true, true)] // both: both sets turn and the flag is up
    [InlineData(0.6f, 0.6f, -0.9f, 0f, true, false, false)] // second sideways clears the flag again
    public void The_aiming_sticks_turn_their_mounts_by_hand(float h1, float v1, float h2, float v2,
        bool firstTurns, bool secondTurns, bool used)
    {
        var f = new CarrierFixture(Hulls.Fleet);
        var p = f.Player;
        var first = new[] { p.paotai!, p.paotai1!, p.paotai51!, p.paotai52!, p.paotai82! };
        var second = new[] { p.paotai2!, p.paotai53!, p.paotai54!, p.paotai81! };
        var before = new float[9];
        for (var i = 0; i < 5; i++) before[i] = first[i].Transform.Rotation;
        for (var i = 0; i < 4; i++) before[5 + i] = second[i].Transform.Rotation;

        var sticks = new List<(string, float, float)>();
        if (h1 != 0f || v1 != 0f) sticks.Add(("ptrotation", h1, v1));
        if (h2 != 0f || v2 != 0f) sticks.Add(("ptrotation2", h2, v2));
        f.Hold(3, sticks.ToArray());

        for (var i = 0; i < 5; i++)
        {
            if (firstTurns) Assert.Equal(Angles.FromDirection(new Vector2(h1, v1)), first[i].Transform.Rotation, 1);
            else Assert.Equal(before[i], first[i].Transform.Rotation, 1);
        }
        for (var i = 0; i < 4; i++)
        {
            if (secondTurns) Assert.Equal(Angles.FromDirection(new Vector2(h2, v2)), second[i].Transform.Rotation, 1);
            else Assert.Equal(before[5 + i], second[i].Transform.Rotation, 1);
        }
        Assert.Equal(used, p.playerJiQiang!.isUsed);
        f.Release();
        Assert.False(p.playerJiQiang.isUsed);
    }
}
