/*
 * Drives a whole battle through BattleFixture and checks when its clock may run. Two values matter
 * throughout: Pm.youxisudu is the chosen speed, and Loop.Clock.TimeScale is what the clock does
 * now, with 0 meaning stopped. Start and resume copy the first into the second, while pausing sets
 * only the second to zero. Tests tap widgets by name or call the static DesktopHooks, step frames
 * of 1/60 s, then compare game time, panel visibility and labels. Each test builds its own
 * fixture, which begins behind the start panel unless launch options start the battle.
 */
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game.Tests.Battle;

/// <summary>Start panel, pause and resume, Esc and focus loss, the way back, launch options and the HUD clock.</summary>
public class BattleFlowTests
{
    [Fact]
    public void The_battle_waits_behind_the_start_panel_until_the_start_button()
    {
        var b = new BattleFixture();
        Assert.Equal(0f, b.Loop.Clock.TimeScale);
        Assert.True(b.Shown("StartTipUI"));
        Assert.False(b.Shown("zantingUI"));
        Assert.False(b.Shown("isDefeatUI"));
        // The time is recorded rather than assumed to be zero, because only its standing still
        // matters here.
        var entered = b.Loop.Clock.Time;
        b.Step(120);
        Assert.Equal(entered, b.Loop.Clock.Time);
        Assert.Throws<InvalidOperationException>(() => b.Tap("zantingButton")); // the start panel covers the HUD

        // The speed must be chosen before Start, which copies it into the time scale.
        b.Pm.youxisudu = 2f;
        b.Start();

        Assert.Equal(2f, b.Loop.Clock.TimeScale);
        Assert.False(b.Shown("StartTipUI"));
        var t = b.Loop.Clock.Time;
        // 60 frames of 1/60 s at speed 2 make 2.0 seconds of game time.
        b.Step(60);
        Assert.Equal(t + 2.0, b.Loop.Clock.Time, 3);
    }

    /// <summary>
    /// A scene speed of zero would leave the battle frozen after the start panel closes, since
    /// Start takes the time scale from it.
    /// </summary>
    [Fact]
    public void The_scene_speed_is_positive_so_start_runs_the_clock()
    {
        var b = new BattleFixture();
        Assert.Equal(BattleScene.StartSpeed, b.Pm.youxisudu);
        Assert.True(b.Pm.youxisudu > 0f);
        b.Start();
        Assert.Equal(BattleScene.StartSpeed, b.Loop.Clock.TimeScale);
    }

    [Fact]
    public void Pause_stops_the_clock_and_resume_restores_the_chosen_speed()
    {
        var b = new BattleFixture();
        b.Start();
        // Only the chosen speed changes here, so the clock still runs at the start speed when the
        // pause comes. Resume must therefore read youxisudu: restoring the scale from before the
        // pause would fail the check for 3.
        b.Pm.youxisudu = 3f; // as a speed button would

        b.Tap("zantingButton");
        Assert.True(b.Shown("zantingUI"));
        Assert.Equal(0f, b.Loop.Clock.TimeScale);
        var t = b.Loop.Clock.Time;
        b.Step(90);
        Assert.Equal(t, b.Loop.Clock.Time);

        b.Tap("jixuButton");
        Assert.False(b.Shown("zantingUI"));
        Assert.Equal(3f, b.Loop.Clock.TimeScale);
        // 20 frames of 1/60 s at speed 3 add 1.0 second, measured from the time at which the pause
        // held the clock.
        b.Step(20);
        Assert.Equal(t + 1.0, b.Loop.Clock.Time, 3);
    }

    [Fact]
    public void Esc_pauses_a_running_battle_and_resumes_a_paused_one()
    {
        var b = new BattleFixture();
        Assert.False(DesktopHooks.TogglePause()); // start panel: nothing
        Assert.True(b.Shown("StartTipUI"));
        Assert.False(b.Shown("zantingUI"));
        Assert.Equal(0f, b.Loop.Clock.TimeScale);

        b.Start();
        b.Pm.youxisudu = 2f;
        // Setting youxisudu does not touch a clock that already runs, so the scale is set as well
        // to make both agree.
        b.Loop.Clock.TimeScale = 2f;
        Assert.True(DesktopHooks.TogglePause());
        Assert.True(b.Shown("zantingUI"));
        Assert.Equal(0f, b.Loop.Clock.TimeScale);
        b.Step();

        // The same hook now takes the other branch, because the pause panel is showing. Its result
        // is true whenever it paused or resumed something.
        Assert.True(DesktopHooks.TogglePause());
        Assert.False(b.Shown("zantingUI"));
        Assert.Equal(2f, b.Loop.Clock.TimeScale);
    }

    [Fact]
    public void Esc_leaves_a_defeat_and_a_stopped_clock_without_the_pause_panel_alone()
    {
        var b = new BattleFixture();
        b.Start();
        b.Pm.isDefeat = true;
        // The defeat flag is acted on during a frame, so the hooks are tried only after one has
        // passed.
        b.Step();
        Assert.False(DesktopHooks.TogglePause());
        Assert.False(DesktopHooks.PauseForFocusLoss());
        Assert.False(b.Shown("zantingUI"));
        Assert.Equal(1f, b.Loop.Clock.TimeScale);

        // Revival clears the defeat and sets the clock running again, so the next case differs
        // from a normal battle only in its stopped clock.
        b.Pm.FuHuo();
        b.Step();
        b.Loop.Clock.TimeScale = 0f; // the level-up chooser has stopped the battle
        // A zero scale without the pause panel belongs to someone else. Resuming here would run
        // the battle behind the chooser, and pausing would put a second panel over it.
        Assert.False(DesktopHooks.TogglePause());
        Assert.False(DesktopHooks.PauseForFocusLoss());
        Assert.False(b.Shown("zantingUI"));
        Assert.Equal(0f, b.Loop.Clock.TimeScale);
    }

    [Fact]
    public void Losing_focus_pauses_a_running_battle_and_never_resumes_one()
    {
        var b = new BattleFixture();
        Assert.False(DesktopHooks.PauseForFocusLoss());
        Assert.True(b.Shown("StartTipUI"));

        b.Start();
        // The count is taken after Start because the start button plays a sound of its own.
        var clicks = b.Loop.Audio.PlayCount;
        Assert.True(DesktopHooks.PauseForFocusLoss());
        Assert.True(b.Shown("zantingUI"));
        Assert.Equal(0f, b.Loop.Clock.TimeScale);
        Assert.Equal(clicks + 1, b.Loop.Audio.PlayCount); // as the pause button does

        // A second focus loss finds the battle already paused. It must report false and leave the
        // panel up, unlike TogglePause, which would resume.
        Assert.False(DesktopHooks.PauseForFocusLoss());
        Assert.True(b.Shown("zantingUI"));
        Assert.Equal(0f, b.Loop.Clock.TimeScale);
    }

    [Fact]
    public void The_desktop_hooks_do_nothing_once_the_battle_is_left()
    {
        var b = new BattleFixture();
        b.Start();
        // The way out has a fixed order: the menu button can be tapped only while the pause panel
        // shows, and it opens the report, whose own button loads the start scene.
        b.Tap("zantingButton");
        b.Tap("fhzcdButton0");
        b.Tap("reportMenuButton"); // the battle report comes before the menu
        Assert.Equal(SceneNames.Start, b.Scene.Name);
        // The hooks are static and can still be called after the scene has gone, so they must not
        // act on the battle that was left or stop the menu's clock.
        Assert.False(DesktopHooks.TogglePause());
        Assert.False(DesktopHooks.PauseForFocusLoss());
        Assert.Equal(1f, b.Loop.Clock.TimeScale);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("defeat")]
    public void Both_menu_buttons_go_back_to_the_menu_at_normal_speed_through_the_battle_report(string from)
    {
        var b = new BattleFixture();
        b.Start();
        b.Pm.youxisudu = 3f;
        string button;
        if (from == "pause")
        {
            b.Tap("zantingButton");
            button = "fhzcdButton0";
        }
        else
        {
            b.Pm.isDefeat = true;
            b.Step();
            // Defeat does not stop the clock, and the new youxisudu has not reached it. A scale of
            // 3 is set by hand so that the return to 1 in the menu proves a reset.
            b.Loop.Clock.TimeScale = 3f;
            button = "fhzcdButton1";
        }

        var panel = from == "pause" ? "zantingUI" : "isDefeatUI";
        // This is 0 when coming from pause and 3 when coming from defeat; opening the report must
        // keep either.
        var scale = b.Loop.Clock.TimeScale;
        b.Tap(button);

        // The report first, over the panel it came from; the battle is as it was.
        Assert.Equal(SceneNames.Battle, b.Scene.Name);
        Assert.True(b.Shown("BattleReportUI"));
        Assert.True(b.Shown(panel));
        Assert.Equal(scale, b.Loop.Clock.TimeScale);

        b.Tap("reportMenuButton");

        Assert.Equal(SceneNames.Start, b.Scene.Name);
        Assert.Equal(1f, b.Loop.Clock.TimeScale);
    }

    [Fact]
    public void The_advert_buttons_say_no_advert_and_change_nothing()
    {
        var b = new BattleFixture();
        b.Start();
        b.Tap("zantingButton");
        var hp = b.Pm.health;

        b.Tap("ggjswxButton");

        Assert.Equal(GameTexts.Adverts.NoAdvertText, b.Label("PauseAdStatus").Text);
        Assert.True(b.Shown("zantingUI"));
        Assert.Equal(0f, b.Loop.Clock.TimeScale);
        Assert.Equal(hp, b.Pm.health);
        // 150 frames are 2.5 real seconds. Game time stands still at scale 0, so the message has
        // to be timed by unscaled time.
        b.Step(150); // the line goes away after a while, with the clock stopped too
        Assert.Equal("", b.Label("PauseAdStatus").Text);

        // The pause panel has to go first, so that the defeat panel's button can be reached.
        b.Tap("jixuButton");
        b.Pm.isDefeat = true;
        b.Step();
        b.Tap("restartButton");
        Assert.Equal(GameTexts.Adverts.NoAdvertText, b.Label("DefeatAdStatus").Text);
        Assert.True(b.Pm.isDefeat);
        Assert.True(b.Shown("isDefeatUI"));
    }

    [Fact]
    public void Launch_speed_overrides_the_scene_and_autostart_presses_start_on_the_first_frame()
    {
        // The launch callback sets the static options in time for the scene to read them. No Step
        // or Start follows, so the fixture's own first frame must have done the starting.
        var b = new BattleFixture(launch: () =>
        {
            LaunchOptions.Speed = 2.5f;
            LaunchOptions.Autostart = true;
        });
        Assert.Equal(2.5f, b.Pm.youxisudu);
        Assert.Equal(2.5f, b.Loop.Clock.TimeScale);
        Assert.False(b.Shown("StartTipUI"));
    }

    [Fact]
    public void Autoplay_also_starts_the_battle()
    {
        // Autoplay alone leaves the speed as the scene set it; only the Speed option overrides
        // that.
        var b = new BattleFixture(launch: () => LaunchOptions.Autoplay = true);
        Assert.Equal(BattleScene.StartSpeed, b.Loop.Clock.TimeScale);
        Assert.False(b.Shown("StartTipUI"));
    }

    [Theory]
    [InlineData(9, 5, "09:05")]
    [InlineData(21, 47, "21:47")]
    [InlineData(0, 0, "00:00")]
    public void The_hud_clock_shows_the_device_time_in_24_hours(int h, int m, string expected)
    {
        // The 31 seconds are dropped, not rounded up, so 9:05:31 shows as 09:05.
        var b = new BattleFixture(deviceTime: new DateTime(2026, 3, 8, h, m, 31));
        Assert.Equal(expected, b.Label("timeText").Text); // shown at once, even behind the start panel
    }

    [Fact]
    public void The_hud_clock_is_refreshed_once_per_minute_of_game_time()
    {
        var b = new BattleFixture();
        b.QuietSea(); // two minutes of battle: a carrier sunk or a chest picked up would stop the clock
        Assert.Equal("09:05", b.Label("timeText").Text);
        // The device clock jumps ahead while the label keeps its old text, which shows that the
        // label is not read anew each frame.
        b.Game.DeviceClock.LocalNow = new DateTime(2026, 12, 23, 14, 30, 0);
        b.Step(600); // ten real seconds behind the start panel: game time stands still
        Assert.Equal("09:05", b.Label("timeText").Text);

        b.Pm.youxisudu = 3f;
        b.Start();
        var started = b.Loop.Clock.Time;
        b.RunTo(started + 59.0);
        Assert.Equal("09:05", b.Label("timeText").Text);
        b.RunTo(started + 60.0);
        // One extra frame lets the refresh due at 60 s take place even if RunTo stopped right on
        // the boundary.
        b.Step();
        Assert.Equal("14:30", b.Label("timeText").Text);
        // Unscaled time also counts the 10 s behind the start panel. At speed 3 the 60 s of game
        // time take 20 s, and the remaining 0.7 s is slack for the fixture's frames and rounding.
        Assert.True(b.Loop.Clock.UnscaledTime < 10.0 + 20.5 + 0.2); // 60 s of game time in 20 s of real time

        // A second minute shows that the refresh repeats, with the next one due at 120 s and not
        // before.
        b.Game.DeviceClock.LocalNow = new DateTime(2026, 12, 23, 14, 31, 0);
        b.RunTo(started + 119.0);
        Assert.Equal("14:30", b.Label("timeText").Text);
        b.RunTo(started + 120.0);
        b.Step();
        Assert.Equal("14:31", b.Label("timeText").Text);
    }
}
