/*
 * Presses keys and pad buttons, runs frames and asserts on the panels shown, the clock's scale and
 * the scene's name. Keys to be held are set with SetKey and released by the test, while Press
 * sends one through the host and runs a frame. Pad buttons come from a ScriptedPad or from the
 * host's PressPad. Menu tests begin at MenuKit.EnterMenu and battle tests with a CarrierFixture,
 * which leaves the start panel open when given start: false.
 */
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Carrier;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Tests.Carrier;
using Skerryfall.Game.Tests.Menu;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Keys;

/// <summary>The keyboard and the gamepad outside and inside a battle, and the menu's quit.</summary>
public class KeysTests
{
    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.Up, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.Left, -1f, 0f)]
    [InlineData(Key.D, 1f, 0f)]
    public void WASD_push_the_movement_stick_as_the_arrow_keys_do(Key key, float h, float v)
    {
        var f = new CarrierFixture();
        var stick = f.Object("joystickmove").GetBehaviour<Joystick>()!;
        f.Loop.Input.SetKey(key, true);
        f.Step(3);
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
        // An arrow and its letter together push no further than one.
        f.Loop.Input.SetKey(Key.Right, true);
        // In the row for D the letter is already down, so only the arrow is new; in the rows for A
        // and Left the two directions pull against each other.
        f.Loop.Input.SetKey(Key.D, true);
        f.Step();
        Assert.InRange(stick.Horizontal, -1f, 1f);
        // All three keys are let go, because a key set down stays down over the frames and would
        // keep the stick off 0.
        f.Loop.Input.SetKey(key, false);
        f.Loop.Input.SetKey(Key.Right, false);
        f.Loop.Input.SetKey(Key.D, false);
        f.Step(3);
        Assert.Equal(0f, stick.Horizontal, 3);
    }

    /// <summary>
    /// Runs the frame itself, so the game has already answered the key when this returns. A scene
    /// change needs one more step from the caller.
    /// </summary>
    private static void Press(GameTestHost game, Key key)
    {
        game.Host.PressKey(key);
        game.Step();
    }

    [Theory]
    [InlineData("hmgzbrt", "hangmugaizhuangUI")]
    [InlineData("shezhibrt", "shezhiUI")]
    [InlineData("bangzhubrt", "HelpUI")]
    [InlineData("chengjiubrt", "chengjiuUI")]
    public void Esc_closes_the_menus_open_panel_with_a_click_and_does_nothing_more(string opener, string panel)
    {
        var game = MenuKit.EnterMenu();
        game.Host.Tap(opener);
        Assert.True(game.Scene.FindIncludingInactive(panel)!.ActiveInHierarchy);
        // Counted after the opening tap, so that tap's own click cannot pass for the one Esc must
        // make.
        var plays = game.Loop.Audio.PlayCount;
        Press(game, Key.Escape);
        Assert.False(game.Scene.FindIncludingInactive(panel)!.ActiveInHierarchy);
        Assert.True(game.Loop.Audio.PlayCount > plays, "no click");
        // With nothing open Esc leaves the menu as it is.
        Press(game, Key.Escape);
        Assert.Equal(SceneNames.Start, game.Scene.Name);
        // The scene's name alone would miss a load that has been asked for but not yet carried
        // out.
        Assert.Null(game.Loop.Scenes.PendingLoad);
    }

    [Fact]
    public void Enter_and_Space_press_the_menus_start_but_Alt_Enter_is_the_windows()
    {
        var game = MenuKit.EnterMenu();
        game.Loop.Input.SetKey(Key.LeftAlt, true);
        Press(game, Key.Enter);
        // Alt must be up again before the plain Enter further down, or that press too would count
        // as Alt+Enter. The extra frame would let a wrongly requested load show itself.
        game.Loop.Input.SetKey(Key.LeftAlt, false);
        game.Step();
        Assert.Equal(SceneNames.Start, game.Scene.Name);
        // Under an open panel the menu's start does not answer: the audio panel's main button closes it.
        game.Host.Tap("shezhibrt");
        Press(game, Key.Space);
        Assert.False(game.Scene.FindIncludingInactive("shezhiUI")!.ActiveInHierarchy);
        Assert.Equal(SceneNames.Start, game.Scene.Name);
        // The same key that did nothing with Alt held now starts the battle; Press runs one frame
        // and the next step lets the scene change.
        Press(game, Key.Enter);
        game.Step();
        Assert.Equal(SceneNames.Battle, game.Scene.Name);
    }

    [Fact]
    public void In_a_battle_Space_starts_and_resumes_Esc_closes_only_the_help_card_and_the_card_opens_from_the_start_panel()
    {
        // The start panel stays open, so the help card opens over it and Esc has two panels it
        // could close; only the card may go.
        var f = new CarrierFixture(start: false);
        f.Tap(BattleScene.HelpButtonName);
        Assert.True(f.Shown(HelpCard.PanelName));
        Assert.True(f.Shown("StartTipUI"));
        Press(f.Game, Key.Escape);
        Assert.False(f.Shown(HelpCard.PanelName));
        Assert.True(f.Shown("StartTipUI"));
        Press(f.Game, Key.Space);
        Assert.False(f.Shown("StartTipUI"));
        Assert.Equal(1f, f.Loop.Clock.TimeScale);
        // Running, Space and Esc (which the window gives to pause and resume) press nothing here.
        Press(f.Game, Key.Space);
        Press(f.Game, Key.Escape);
        Assert.False(f.Shown("zantingUI"));
        // Paused by the button, since Esc has just been shown not to pause here; Enter then
        // resumes as Space would start.
        f.Tap("zantingButton");
        Press(f.Game, Key.Enter);
        Assert.False(f.Shown("zantingUI"));
        Assert.Equal(1f, f.Loop.Clock.TimeScale);
    }

    [Fact]
    public void Quit_saves_then_asks_the_window_to_close_and_without_a_window_only_clicks()
    {
        var game = MenuKit.EnterMenu();
        var plays = game.Loop.Audio.PlayCount;
        game.Host.Tap("tuichubrt"); // headless: nothing to close
        Assert.True(game.Loop.Audio.PlayCount > plays);
        Assert.Equal(SceneNames.Start, game.Scene.Name);

        // The shell reads the flush count at the moment Quit is called. A count read afterwards
        // could not tell whether the flush came before or after the request to close.
        var shell = new RecordingShell { FlushesAtQuit = () => game.Store.FlushCalls };
        DesktopHooks.Shell = shell;
        // Taken after the headless tap, so flushes made by that tap do not count towards the
        // second one.
        var before = game.Store.FlushCalls;
        game.Host.Tap("tuichubrt");
        Assert.Equal(["quit"], shell.Calls);
        Assert.True(shell.FlushesSeenAtQuit > before, "the store was not flushed before the window was asked to close");
    }

    [Fact]
    public void The_pads_buttons_in_a_battle()
    {
        var f = new CarrierFixture(start: false);
        var pad = new ScriptedPad(f.Game);
        var zoom = f.Scene.FindBehaviour<CameraSizeController>()!;
        // One press and one frame: a ScriptedPad press is seen only in the frame that follows it.
        void Hit(PadKey k)
        {
            pad.Press(k);
            f.Step();
        }

        // Behind the start panel the abilities do not fire; the speed does change; A starts.
        Hit(PadKey.X);
        Assert.False(f.Pm.addhlzy);
        Hit(PadKey.RightShoulder);
        // The chosen speed is kept while the start panel is up, and the clock is seen to run at it
        // once A has started the battle.
        Assert.Equal(2f, f.Pm.youxisudu);
        Hit(PadKey.A);
        Assert.False(f.Shown("StartTipUI"));
        Assert.Equal(2f, f.Loop.Clock.TimeScale);

        Hit(PadKey.RightShoulder);
        Hit(PadKey.RightShoulder); // past the fastest: stays
        Assert.Equal(3f, f.Loop.Clock.TimeScale);
        // Four presses down from 3 end at SlowScale and go no lower.
        Hit(PadKey.LeftShoulder);
        Hit(PadKey.LeftShoulder);
        Hit(PadKey.LeftShoulder);
        Hit(PadKey.LeftShoulder);
        Assert.Equal(CameraSizeController.SlowScale, f.Loop.Clock.TimeScale);

        Assert.Equal(BattleScene.CameraSize, zoom.targetCamera!.OrthographicSize);
        Hit(PadKey.DPadDown);
        Assert.Equal(22f, zoom.targetCamera.OrthographicSize);
        // The second of these presses stays at the widest view: one press up from 30 gives 22, so
        // 22 and 30 are neighbouring steps.
        Hit(PadKey.DPadDown);
        Hit(PadKey.DPadDown);
        Assert.Equal(30f, zoom.targetCamera.OrthographicSize);
        Hit(PadKey.DPadUp);
        Assert.Equal(22f, zoom.targetCamera.OrthographicSize);

        var plays = f.Plays;
        // The same button that did nothing behind the start panel fires now that the battle runs.
        Hit(PadKey.X);
        Assert.True(f.Pm.addhlzy);
        Hit(PadKey.Y);
        Assert.True(f.Pm.addspeed);
        Assert.True(f.Plays > plays);

        Hit(PadKey.Start);
        Assert.True(f.Shown("zantingUI"));
        Hit(PadKey.Start);
        Assert.False(f.Shown("zantingUI"));
        // Resuming brings back the speed chosen before the pause, not 1.
        Assert.Equal(CameraSizeController.SlowScale, f.Loop.Clock.TimeScale);
    }

    [Fact]
    public void The_pads_A_and_B_work_the_menus_panels()
    {
        var game = MenuKit.EnterMenu();
        var pad = new ScriptedPad(game);
        game.Host.Tap("bangzhubrt");
        pad.Press(PadKey.B);
        game.Step();
        Assert.False(game.Scene.FindIncludingInactive(HelpCard.PanelName)!.ActiveInHierarchy);
        pad.Press(PadKey.A);
        // One frame for the button and one for the scene to change.
        game.Step(2);
        Assert.Equal(SceneNames.Battle, game.Scene.Name);
    }

    [Fact]
    public void Over_the_battle_report_Esc_goes_back_Enter_goes_on_to_the_menu_and_the_speeds_are_hidden()
    {
        var f = new CarrierFixture();
        f.Tap("zantingButton");
        f.Tap("fhzcdButton0");
        Assert.True(f.Shown("BattleReportUI"));
        Assert.False(f.Shown("sudu2Button"));
        // Esc goes back a single level, from the report to the pause panel it was opened from; the
        // battle does not resume.
        Press(f.Game, Key.Escape);
        Assert.False(f.Shown("BattleReportUI"));
        Assert.True(f.Shown("zantingUI"));
        // The speed buttons are looked for one frame after the report has closed.
        f.Step();
        Assert.True(f.Shown("sudu2Button"));
        f.Tap("fhzcdButton0");
        Press(f.Game, Key.Enter);
        f.Step();
        Assert.Equal(SceneNames.Start, f.Scene.Name);
    }

    /// <summary>
    /// Enum.GetNames lists names in order of value, so the two enums must agree in order as well as
    /// spelling, and a button added to only one of them fails here. The presses then go through the
    /// host's pad, with no ScriptedPad in between.
    /// </summary>
    [Fact]
    public void The_windows_pad_reaches_the_game_button_for_button()
    {
        // Every game button is the engine's button of the same name.
        Assert.Equal(Enum.GetNames<PadButton>(), Enum.GetNames<PadKey>());
        var f = new CarrierFixture();
        f.Game.Host.PressPad(PadButton.X);
        f.Step();
        Assert.True(f.Pm.addhlzy);
        f.Game.Host.PressPad(PadButton.Start);
        f.Step();
        Assert.True(f.Shown("zantingUI"));
        f.Game.Host.PressPad(PadButton.A);
        f.Step();
        Assert.False(f.Shown("zantingUI"));
    }
}
