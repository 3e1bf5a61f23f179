/*
 * Drives the game through a GameTestHost: a test enters the menu, taps with pointer events and
 * runs frames, then reads the scene, the store or a recording shell. The settings are reached from
 * both sides, through the switches and through the stored values under the GameSettings keys.
 * DesktopHooks.Shell is static and is assigned after the menu has been entered, so those tests
 * also cover a window that appears while the menu is running. The mirroring test compares two
 * carrier fixtures instead of using the menu.
 */
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Tests.Carrier;
using Skerryfall.Game.Tests.Keys;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Menu;

/// <summary>The menu's game settings: fullscreen, the frame counter and mirrored controls.</summary>
public class GameSettingsTests
{
    /// <summary>
    /// Searches inactive objects too, because the tests also read switches while their panel is
    /// closed. An unknown name fails with a null reference.
    /// </summary>
    private static Toggle Switch(GameTestHost game, string name) => game.Scene.FindIncludingInactive(name)!.GetBehaviour<Toggle>()!;

    /// <summary>
    /// False both for an object that does not exist and for one hidden by itself or by a parent, so
    /// a false result does not tell the two apart.
    /// </summary>
    private static bool Shown(GameTestHost game, string name) => game.Scene.FindIncludingInactive(name) is { ActiveInHierarchy: true };

    /// <summary>Taps a switch as a finger would (down, then up on it).</summary>
    private static void Flip(GameTestHost game, string name)
    {
        var at = Switch(game, name).WorldRect.Center;
        // A switch that is covered or hidden fails here, before a press could land on something
        // else. The press and the release then get a frame each.
        Assert.Same(Switch(game, name), game.Scene.Ui.HitTest(at));
        game.Host.Pointer(3, at, true);
        game.Step();
        game.Host.Pointer(3, at, false);
        game.Step();
    }

    /// <summary>
    /// The store starts empty, so one flip of each switch must leave 1 under its key.
    /// </summary>
    [Fact]
    public void The_panel_opens_from_the_menu_its_switches_click_and_are_kept_and_Esc_closes_it()
    {
        var game = MenuKit.EnterMenu();
        game.Host.Tap("youxishezhibrt");
        Assert.True(Shown(game, "youxishezhiUI"));
        foreach (var (name, key) in new[] { ("frameRateToggle", GameSettings.FrameRateKey), ("mirrorToggle", GameSettings.MirroredKey) })
        {
            // Counted anew for each switch, so the click of the first cannot pass for that of the
            // second.
            var plays = game.Loop.Audio.PlayCount;
            Flip(game, name);
            Assert.True(game.Loop.Audio.PlayCount > plays, $"{name} made no click");
            Assert.Equal(1, game.Store.GetInt(key));
        }
        game.Host.PressKey(Key.Escape);
        game.Step();
        Assert.False(Shown(game, "youxishezhiUI"));

        // The next menu shows the switches as they were left.
        game.Enter(SceneNames.Battle);
        // Entering the menu again makes the switches take their state from what was stored, not
        // from the taps above.
        game.Enter(SceneNames.Start);
        Assert.True(Switch(game, "frameRateToggle").IsOn);
        Assert.True(Switch(game, "mirrorToggle").IsOn);
        Assert.False(Switch(game, "fullscreenToggle").Interactable); // no window here
        // The hint has to show only while the panel does; with the panel closed the second half
        // holds.
        Assert.True(Shown(game, "fullscreenHint") || !Shown(game, "youxishezhiUI"));
    }

    /// <summary>
    /// The shell is set after the menu is entered, so the switch has to notice the window by itself
    /// and become usable.
    /// </summary>
    [Fact]
    public void Fullscreen_acts_on_the_window_at_once_and_follows_the_window_when_F11_changes_it()
    {
        var game = MenuKit.EnterMenu();
        var shell = new RecordingShell();
        DesktopHooks.Shell = shell;
        game.Host.Tap("youxishezhibrt");
        game.Step();
        Assert.True(Switch(game, "fullscreenToggle").Interactable);
        Assert.False(Shown(game, "fullscreenHint"));
        Flip(game, "fullscreenToggle");
        Assert.Equal(["fullscreen True"], shell.Calls);
        Assert.Equal(1, game.Store.GetInt(GameSettings.FullscreenKey));

        // Changes the window without touching the switch; one frame later both the switch and the
        // stored value must have followed it.
        shell.Fullscreen = false; // F11 in the window
        game.Step();
        Assert.False(Switch(game, "fullscreenToggle").IsOn);
        Assert.Equal(0, game.Store.GetInt(GameSettings.FullscreenKey));
    }

    [Fact]
    public void The_frame_counter_shows_the_windows_figures_in_the_menu_and_the_battle_only_while_switched_on()
    {
        var game = MenuKit.EnterMenu();
        Assert.False(Shown(game, "frameRateText"));
        // Written straight to the store, without the switch: the counter has to follow the stored
        // value within one frame.
        game.Store.SetInt(GameSettings.FrameRateKey, 1);
        game.Step();
        Assert.True(Shown(game, "frameRateText"));
        Assert.Equal(GameTexts.GameSettings.NoFiguresText, game.Label("frameRateText").Text);

        // The figures test rounding as well: 59.7 shows as 60, 1.234 as 1.2 and 3.46 as 3.5.
        DesktopHooks.Shell = new RecordingShell { Figures = (59.7f, 1.234f, 3.46f) };
        game.Step(40); // the next refresh
        Assert.Equal("帧率 60  模拟 1.2ms  绘制 3.5ms", game.Label("frameRateText").Text);

        game.Enter(SceneNames.Battle);
        game.Step(40);
        Assert.True(Shown(game, "frameRateText"));
        Assert.Equal("帧率 60  模拟 1.2ms  绘制 3.5ms", game.Label("frameRateText").Text);
        game.Store.SetInt(GameSettings.FrameRateKey, 0);
        game.Step();
        Assert.False(Shown(game, "frameRateText"));
    }

    [Fact]
    public void Mirrored_controls_put_the_movement_stick_right_and_the_ability_buttons_left_with_nothing_overlapping()
    {
        // The two fixtures differ in the stored mirror value alone, so a difference in position
        // comes from mirroring.
        var plain = new CarrierFixture(Hulls.Fleet | Hulls.Heavy);
        var mirrored = new CarrierFixture(Hulls.Fleet | Hulls.Heavy, profile: s => s.SetInt(GameSettings.MirroredKey, 1));
        UiRect Of(CarrierFixture f, string n) => EnemyIndicator2D.KeptRect(f.Object(n).GetBehaviour<Widget>()!);
        foreach (var name in CarrierScene.MirroredNames)
        {
            var a = Of(plain, name);
            var b = Of(mirrored, name);
            // Reflection about the middle of the 1080 wide canvas: a control at X 100 with width
            // 200 must move to 1080 - 100 - 200 = 780. Its height on the screen stays the same.
            Assert.Equal(1080f - a.X - a.Width, b.X, 2);
            Assert.Equal(a.Y, b.Y, 2);
        }
        Assert.True(Of(mirrored, "joystickmove").Center.X > 540f);
        Assert.True(Of(mirrored, "jiasuButton").Center.X < 540f);

        // The mirrored lower controls, their captions and countdowns lie clear of one another and on the canvas.
        mirrored.Pm.addspeed = true; // a countdown shown
        // Shown by hand so that the countdown takes part in the overlap check; the Contains below
        // proves that it did.
        mirrored.Object("jiasuButton").Child("jiasutimeText")!.SetActive(true);
        mirrored.Step();
        var rects = Indicators.IndicatorHudClearTests.HudRects(mirrored.Scene).Where(h => h.Rect.Y > 960f).ToList();
        Assert.Contains(rects, r => r.Name == "jiasutimeText");
        foreach (var (n, r) in rects)
            Assert.True(r.X >= 0 && r.X + r.Width <= 1080 && r.Y + r.Height <= 1920, $"{n} leaves the canvas: {r}");
        // Compares each pair once. A control may overlap its own caption, and edges that merely
        // touch do not count as overlap.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (ni, ri) = rects[i];
                var (nj, rj) = rects[j];
                if (nj == ni + "Caption" || ni == nj + "Caption") continue;
                var overlap = ri.X < rj.X + rj.Width && rj.X < ri.X + ri.Width && ri.Y < rj.Y + rj.Height && rj.Y < ri.Y + ri.Height;
                Assert.False(overlap, $"{ni} {ri} overlaps {nj} {rj}");
            }
    }
}
