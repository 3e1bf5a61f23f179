/*
 * Enters the main menu through MenuKit, presses its buttons and checks which scene or panel
 * results. Most tests use Host.Tap, which throws when the target is covered, so a throw proves
 * that an open panel blocks the menu and a successful tap proves that it is free. One test calls
 * Click directly to observe the moment between the press and the scene change. The purchase test
 * follows a bought level through the static Instance records into the battle.
 */
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game.Tests.Menu;

/// <summary>The main menu's buttons and the way from the menu into a battle.</summary>
public class MainMenuTests
{
    [Theory]
    [InlineData("startbrt")]
    [InlineData("jixubrt")]
    public void Start_and_continue_click_and_load_the_battle_at_the_end_of_the_frame(string button)
    {
        var game = MenuKit.EnterMenu();
        var plays = game.Loop.Audio.PlayCount;

        game.Scene.Find(button)!.GetBehaviour<Button>()!.Click();

        // The click only queues the load: the menu is still the current scene until the next step,
        // so code running later in this frame still sees it.
        Assert.Equal(SceneNames.Battle, game.Loop.Scenes.PendingLoad);
        Assert.Equal(SceneNames.Start, game.Scene.Name);
        Assert.Equal(1, game.Loop.Audio.PlayCount - plays);
        game.Step();
        Assert.Equal(SceneNames.Battle, game.Scene.Name);
    }

    [Fact]
    public void Tapping_start_leads_into_the_battle()
    {
        var game = MenuKit.EnterMenu();
        game.Host.Tap("startbrt");
        Assert.Equal(SceneNames.Battle, game.Scene.Name);
    }

    [Fact]
    public void The_refit_screen_opens_and_closes_while_the_profile_record_stays_alive()
    {
        var game = MenuKit.EnterMenu();
        // The panel is not to be found while closed, but the record must be, since it lives apart
        // from the panel.
        Assert.Null(game.Scene.Find("hangmugaizhuangUI"));
        Assert.NotNull(game.Scene.Find("HangMuGaiZhuang"));
        var plays = game.Loop.Audio.PlayCount;

        game.Host.Tap("hmgzbrt");
        Assert.NotNull(game.Scene.Find("hangmugaizhuangUI"));
        Assert.NotNull(game.Scene.Find(StartScene.BuyButtonNames[0]));

        game.Host.Tap("hmgzfhbrt");
        Assert.Null(game.Scene.Find("hangmugaizhuangUI"));
        // One sound for opening and one for closing.
        Assert.Equal(2, game.Loop.Audio.PlayCount - plays);
    }

    [Fact]
    public void The_open_refit_screen_covers_the_menu_buttons()
    {
        var game = MenuKit.EnterMenu();
        game.OpenRefit();

        // The message is checked too, so that a tap failing for another reason, such as a missing
        // button, does not pass.
        var error = Assert.Throws<InvalidOperationException>(() => game.Host.Tap("startbrt"));
        Assert.Contains("covered", error.Message);
        Assert.Equal(SceneNames.Start, game.Scene.Name);
    }

    [Fact]
    public void The_audio_panel_opens_and_closes_and_covers_the_menu_while_open()
    {
        var game = MenuKit.EnterMenu();
        Assert.Null(game.Scene.Find("shezhiUI"));

        game.Host.Tap("shezhibrt");
        Assert.NotNull(game.Scene.Find("masterVolumeSlider"));
        Assert.Throws<InvalidOperationException>(() => game.Host.Tap("startbrt"));

        game.Host.Tap("shezhifhbrt");
        Assert.Null(game.Scene.Find("shezhiUI"));
        // Tapping another menu button after closing shows that nothing invisible is left covering
        // the menu.
        game.Host.Tap("hmgzbrt");
        Assert.NotNull(game.Scene.Find("hangmugaizhuangUI"));
    }

    [Fact]
    public void A_level_bought_on_the_refit_screen_is_the_level_of_the_next_battle()
    {
        // The purchase from level 1 to 2 takes 500 of the 1000 supplies, and the battle must start
        // with the remaining 500.
        var game = MenuKit.EnterMenu(s => s.SetInt("wuzinum", 1000));
        game.Buy(2);               // feijilv 1 -> 2
        game.Host.Tap("hmgzfhbrt");

        game.Host.Tap("startbrt");

        Assert.Equal(SceneNames.Battle, game.Scene.Name);
        Assert.Equal(2, HangMuGaiZhuang.Instance!.feijilv);
        Assert.Equal(2, PlayerManager.Instance!.feijiLevel);
        Assert.Equal(500, PlayerManager.Instance.chushiwuzinum);
    }
}
