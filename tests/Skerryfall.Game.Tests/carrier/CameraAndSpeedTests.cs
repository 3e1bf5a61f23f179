/*
 * Checks the camera, the zoom controls and the speed buttons of a battle, mostly on a
 * CarrierFixture with the full battle scene. ZoomOnly builds a bare scene instead, for cases such
 * as a missing camera or slider. The zoom tests compare two values that must move together, the
 * camera's size and the slider's. The speed tests rest on the chosen speed being kept apart from
 * the clock's TimeScale, which is 0 while a panel stops it; WithPanel brings a battle to that
 * state and asserts it.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Carrier;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Carrier;

/// <summary>The camera that sails with the carrier, the zoom presets, slider and wheel, and the four speed buttons.</summary>
public class CameraAndSpeedTests
{
    [Fact]
    public void The_camera_travels_over_the_carrier_and_never_turns_while_the_carrier_turns_full_circle()
    {
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements);
        var camera = f.Scene.MainCamera!;
        // The camera is the carrier's child, which carries it along but would also turn it; the
        // handler below checks in every frame that this turn is cancelled.
        Assert.Same(f.Carrier, camera.Owner.Parent);
        var turned = 0f;
        var last = f.Carrier.Transform.Rotation;
        var checkedFrames = 0;
        f.Loop.FrameEnded += () =>
        {
            Assert.InRange(MathF.Abs(Angles.DeltaAngle(0f, camera.Transform.Rotation)), 0f, 0.001f);
            Assert.Equal(f.Carrier.Transform.Position2, camera.Transform.Position2);
            // DeltaAngle takes the short way, so a step from 359 to 1 adds 2 and not 358. Absolute
            // values make left and right turns add up: from north to east, to west and back to
            // east is 90 + 180 + 180 = 450 degrees, enough for the 360 asked below.
            turned += MathF.Abs(Angles.DeltaAngle(last, f.Carrier.Transform.Rotation));
            last = f.Carrier.Transform.Rotation;
            checkedFrames++;
        };
        f.Hold(9 * 60, ("joystickmove", 1f, 0f)); // to the east, then on round: the stick says east, so it stops there
        f.Release();
        f.Hold(9 * 60, ("joystickmove", -1f, 0f));
        f.Release();
        f.Hold(9 * 60, ("joystickmove", 1f, 0f));
        f.Release();
        Assert.True(turned >= 360f, $"turned {turned}");
        // Three holds of 540 frames make 1620, so this fails if the handler hardly ran and its
        // asserts proved nothing.
        Assert.True(checkedFrames > 1000);
        // The world point under the screen's centre is the carrier.
        var centre = camera.ScreenToWorld(new Vector2(f.Loop.Screen.Width / 2f, f.Loop.Screen.Height / 2f));
        Assert.True(Vector2.Distance(centre, f.Carrier.Transform.Position2) < 0.01f);
    }

    /// <summary>The three presets zoom the camera; the slider follows them within its range.</summary>
    [Theory]
    [InlineData("size15Button", 15f)]
    [InlineData("size10Button", 22f)]
    [InlineData("size30Button", 30f)]
    public void The_zoom_presets_set_the_visible_sea(string button, float size)
    {
        // The number in a button's name is not always its zoom: size10Button gives 22. The battle
        // opens at 15, so the size15Button row starts at its goal and only the other two show a
        // change.
        var f = new CarrierFixture();
        var camera = f.Scene.MainCamera!;
        var slider = f.Object("zoomSlider").GetBehaviour<Slider>()!;
        Assert.Equal(BattleScene.CameraSize, camera.OrthographicSize);
        Assert.Equal(BattleScene.CameraSize, slider.Value);
        f.Tap(button);
        Assert.Equal(size, camera.OrthographicSize);
        Assert.Equal(size, slider.Value);
        // The size is half the visible height, so a zoom of 15 shows 30 units of sea from top to
        // bottom.
        Assert.Equal(size, camera.HalfHeight);
    }

    [Fact]
    public void The_slider_zooms_and_the_mouse_wheel_zooms_within_the_sliders_range()
    {
        var f = new CarrierFixture();
        var camera = f.Scene.MainCamera!;
        var slider = f.Object("zoomSlider").GetBehaviour<Slider>()!;
        slider.Value = 20f;
        Assert.Equal(20f, camera.OrthographicSize);

        f.Loop.Input.WheelDelta = 2f; // two notches forward: closer
        f.Step();
        Assert.True(camera.OrthographicSize < 20f);
        Assert.Equal(camera.OrthographicSize, slider.Value);
        // Forty single notches, one set before each frame, are enough to reach the end of the
        // range, so stopping exactly on MinZoom shows the clamp.
        for (var i = 0; i < 40; i++)
        {
            f.Loop.Input.WheelDelta = 1f;
            f.Step();
        }
        Assert.Equal(CarrierScene.MinZoom, camera.OrthographicSize);
        for (var i = 0; i < 40; i++)
        {
            f.Loop.Input.WheelDelta = -1f;
            f.Step();
        }
        Assert.Equal(CarrierScene.MaxZoom, camera.OrthographicSize);
        Assert.Equal(CarrierScene.MaxZoom, slider.Value);
    }

    private const string ZoomScene = "zoom-only";

    /// <summary>A scene with just a camera (or none), a zoom controller of the class's own range, its slider and a preset.</summary>
    private static (GameTestHost Game, CameraSizeController Zoom) ZoomOnly(bool withCamera, bool withSlider = true)
    {
        var game = new GameTestHost();
        // Filled by the scene's builder, which runs when the scene is entered; that is why the
        // return below can rely on it.
        CameraSizeController? zoom = null;
        game.Loop.Scenes.Register(ZoomScene, scene =>
        {
            if (withCamera)
            {
                var cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
                cam.OrthographicSize = 5f;
                scene.MainCamera = cam;
            }
            var canvas = UiKit.Canvas(scene);
            zoom = scene.CreateObject("Zoom", "Untagged", canvas).AddBehaviour<CameraSizeController>();
            zoom.size10Button = UiKit.Button(canvas, "size10Button", new UiRect(100, 100, 200, 100), "中景");
            // The slider is made for 0 to 1, yet the tests read 5 and 10 from it: the controller
            // gives it minZoom and maxZoom as its range.
            if (withSlider) zoom.zoomSlider = UiKit.Slider(canvas, "zoomSlider", new UiRect(100, 300, 400, 60), 0f, 1f, 0f);
        });
        game.Enter(ZoomScene);
        return (game, zoom!);
    }

    [Fact]
    public void A_preset_beyond_the_sliders_range_zooms_all_the_way_while_the_slider_stops_at_its_end()
    {
        var (game, zoom) = ZoomOnly(withCamera: true);
        Assert.Equal(1f, zoom.minZoom);
        Assert.Equal(10f, zoom.maxZoom);
        var slider = zoom.zoomSlider!;
        Assert.Equal(5f, slider.Value); // the camera's zoom when the battle opened
        game.Host.Tap("size10Button");
        // The slider stops at 10, and its own change from 5 to 10 must not drag the camera back
        // from 22.
        Assert.Equal(22f, game.Scene.MainCamera!.OrthographicSize);
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void Without_a_slider_the_presets_still_zoom_and_a_perspective_camera_takes_the_zoom_as_its_field_of_view()
    {
        var (game, zoom) = ZoomOnly(withCamera: true, withSlider: false);
        var cam = game.Scene.MainCamera!;
        game.Host.Tap("size10Button");
        Assert.Equal(22f, cam.OrthographicSize);
        cam.Orthographic = false;
        // With Orthographic off the value goes to FieldOfView alone, so the size stays at the 22
        // of the tap before.
        zoom.SetCameraSize(30f);
        Assert.Equal(30f, cam.FieldOfView);
        Assert.Equal(22f, cam.OrthographicSize);
    }

    [Fact]
    public void Without_a_camera_a_preset_warns_once_per_press_and_the_slider_does_nothing()
    {
        var (game, zoom) = ZoomOnly(withCamera: false);
        game.Host.Tap("size10Button");
        Assert.Contains(game.LogSink.Lines, l => l.Contains(CameraSizeController.NoCameraWarning, StringComparison.Ordinal));
        // Counts the whole log since the host was made, so exactly one also means that opening the
        // scene without a camera gave no such warning.
        var warnings = game.LogSink.Lines.Count(l => l.Contains(CameraSizeController.NoCameraWarning, StringComparison.Ordinal));
        Assert.Equal(1, warnings);
        zoom.zoomSlider!.Value = 7f;
        zoom.OnZoomSliderChanged(3f);
        Assert.Equal(0, game.Loop.ExceptionCount);
    }

    [Theory]
    [InlineData("sudu05Button", 0.8f, "速度慢速")]
    [InlineData("sudu1Button", 1f, "速度1")]
    [InlineData("sudu2Button", 2f, "速度2")]
    [InlineData("sudu3Button", 3f, "速度3")]
    public void A_speed_button_sets_the_time_scale_the_battle_speed_and_the_label(string button, float scale, string text)
    {
        var f = new CarrierFixture();
        // Taken after the fixture is up, so that sounds from starting the battle are not mistaken
        // for the click.
        var plays = f.Plays;
        f.Tap(button);
        Assert.Equal(scale, f.Loop.Clock.TimeScale);
        Assert.Equal(scale, f.Pm.youxisudu);
        Assert.Equal(text, f.Object("sudutext").GetBehaviour<Label>()!.Text);
        Assert.True(f.Plays > plays, "no click");
        // A pause and a resume come back at that speed.
        f.Tap("zantingButton");
        // The clock now holds 0, so the resume has to take the speed from somewhere other than the
        // clock.
        Assert.Equal(0f, f.Loop.Clock.TimeScale);
        f.Tap("jixuButton");
        Assert.Equal(scale, f.Loop.Clock.TimeScale);
    }

    [Fact]
    public void A_speed_chosen_while_the_clock_is_stopped_restarts_it_at_once_and_leaves_the_panel_up()
    {
        var f = new CarrierFixture(start: false);
        var zoom = f.Scene.FindBehaviour<CameraSizeController>()!;
        Assert.Equal(0f, f.Loop.Clock.TimeScale);
        // Click calls the button directly, without the check of Tap that nothing lies over it;
        // whether a finger gets through the panel is tested further down.
        f.Object("sudu2Button").GetBehaviour<Button>()!.Click();
        Assert.Equal(2f, f.Loop.Clock.TimeScale);
        Assert.True(f.Shown("StartTipUI"));
        f.Start();
        // Starting must keep the 2 already chosen and not fall back to 1.
        Assert.Equal(2f, f.Loop.Clock.TimeScale);

        f.Tap("zantingButton");
        zoom.SuDu3();
        Assert.Equal(3f, f.Loop.Clock.TimeScale);
        Assert.True(f.Shown("zantingUI"));
        f.Tap("jixuButton");
        Assert.Equal(3f, f.Loop.Clock.TimeScale);
    }

    [Fact]
    public void A_run_started_at_another_speed_shows_it_and_the_battle_runs_at_it()
    {
        var f = new CarrierFixture(launch: () => LaunchOptions.Speed = 2f);
        Assert.Equal(2f, f.Loop.Clock.TimeScale);
        Assert.Equal("速度2", f.Object("sudutext").GetBehaviour<Label>()!.Text);
        // No button gives 5, so the label must be built from the number and the scale must not be
        // held to the buttons' values.
        var g = new CarrierFixture(launch: () => LaunchOptions.Speed = 5f);
        Assert.Equal(5f, g.Loop.Clock.TimeScale);
        Assert.Equal("速度5", g.Object("sudutext").GetBehaviour<Label>()!.Text);
        g.Tap("sudu1Button");
        Assert.Equal(1f, g.Loop.Clock.TimeScale);
    }

    /// <summary>The three panels that stop the clock, opened on a started battle (the start panel: a battle not started).</summary>
    public static TheoryData<string> StoppingPanels => new() { "StartTipUI", "zantingUI", "UPUI" };

    private static CarrierFixture WithPanel(string panel)
    {
        var f = new CarrierFixture(start: panel != "StartTipUI");
        if (panel == "zantingUI") f.Tap("zantingButton");
        if (panel == "UPUI")
        {
            ZhanDouUPLv.Instance!.ShowRewardUI();
            f.Step();
        }
        Assert.True(f.Shown(panel));
        Assert.Equal(0f, f.Loop.Clock.TimeScale);
        return f;
    }

    /// <summary>
    /// Pressed as a finger would (the tap fails if anything lies over the button), every speed button under every
    /// stopping panel runs the clock at its speed with a click, and the panel stays up; its own buttons still answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoppingPanels))]
    public void The_speed_buttons_answer_a_finger_over_each_panel_that_stops_the_clock(string panel)
    {
        // Each button gets a fresh battle, so the clock stands at 0 before every tap and a speed
        // left by the one before cannot pass for an answer.
        foreach (var (button, scale) in new[] { ("sudu2Button", 2f), ("sudu05Button", 0.8f), ("sudu3Button", 3f), ("sudu1Button", 1f) })
        {
            var f = WithPanel(panel);
            var plays = f.Plays;
            f.Tap(button);
            Assert.Equal(scale, f.Loop.Clock.TimeScale);
            Assert.Equal(scale, f.Pm.youxisudu);
            Assert.True(f.Plays > plays, "no click");
            Assert.True(f.Shown(panel), $"{panel} closed by {button}");
        }
        // The panel's own buttons are not covered by the speed row.
        var g = WithPanel(panel);
        var own = panel switch { "StartTipUI" => "StartButton", "zantingUI" => "jixuButton", _ => "xuanze1brt" };
        // The speed comes first, so closing the panel afterwards must leave it alone: the clock is
        // at 0 under the panel, 3 after this tap and still 3 after the panel's own button.
        g.Tap("sudu3Button");
        g.Tap(own);
        Assert.False(g.Shown(panel));
        Assert.Equal(3f, g.Loop.Clock.TimeScale);
    }

    [Fact]
    public void The_speed_in_use_and_the_zoom_preset_in_view_are_marked_and_only_they()
    {
        var f = new CarrierFixture();
        var zoom = f.Scene.FindBehaviour<CameraSizeController>()!;
        string[] speeds = { "sudu05Button", "sudu1Button", "sudu2Button", "sudu3Button" };
        string[] presets = { "size15Button", "size10Button", "size30Button" };
        // A null preset equals none of the names, so it demands that all three be unmarked.
        // Checking every button, and not just the expected one, catches a mark left behind by the
        // last choice.
        void Expect(string speed, string? preset)
        {
            foreach (var s in speeds) Assert.Equal(s == speed, zoom.IsMarked(f.Object(s).GetBehaviour<Button>()!));
            foreach (var p in presets) Assert.Equal(p == preset, zoom.IsMarked(f.Object(p).GetBehaviour<Button>()!));
        }
        Expect("sudu1Button", "size15Button"); // the battle opens at speed 1 and zoom 15
        f.Tap("sudu3Button");
        f.Tap("size30Button");
        Expect("sudu3Button", "size30Button");
        // Paused, the speed chosen stays marked (the clock is stopped, not slowed).
        f.Tap("zantingButton");
        Expect("sudu3Button", "size30Button");
        f.Tap("jixuButton");
        // A zoom between presets marks none.
        f.Object("zoomSlider").GetBehaviour<Slider>()!.Value = 18f;
        f.Step();
        Expect("sudu3Button", null);
        f.Tap("size10Button");
        Expect("sudu3Button", "size10Button");
    }
}
