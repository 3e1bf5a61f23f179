/*
 * Collects the monkey's targets for a scene and compares their owners' names with what should be
 * usable there. The Targets helper also hit-tests every aiming point, so each test proves at the
 * same time that a touch there reaches the widget meant. The menu, the open refit screen and a
 * battle behind its start panel are the situations covered.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Monkey;

namespace Skerryfall.Game.Tests.Monkey;

/// <summary>The monkey aims at what a finger can use on the screen now: never at what a panel covers or a list hides.</summary>
public sealed class WidgetTargetsTests
{
    /// <summary>
    /// Names are held in a set, so the order of collection does not matter and two widgets with the
    /// same name count once.
    /// </summary>
    private static SortedSet<string> Targets(Scene scene)
    {
        var found = new List<WidgetTarget>();
        WidgetTargets.Collect(scene, new GameRandom(1), found);
        foreach (var t in found) Assert.Same(t.Widget, scene.Ui.HitTest(t.Point));
        return new SortedSet<string>(found.Select(t => t.Widget.Owner.Name), StringComparer.Ordinal);
    }

    [Fact]
    public void The_menu_offers_its_buttons_but_quit_and_nothing_of_its_hidden_panels()
    {
        var game = new GameTestHost();
        var menu = game.Enter(Scenes.SceneNames.Start);

        // The comparison is exact: a button added to the menu has to be added here as well.
        Assert.Equal(["bangzhubrt", "chengjiubrt", "hmgzbrt", "jixubrt", "shezhibrt", "startbrt", "youxishezhibrt"], Targets(menu));
    }

    [Fact]
    public void The_refit_screen_offers_the_rows_in_view_its_list_and_its_buttons_but_not_the_menu_beneath()
    {
        var game = new GameTestHost();
        game.Enter(Scenes.SceneNames.Start);
        game.Host.Tap("hmgzbrt");

        var targets = Targets(game.Scene);
        // Single names are checked here instead of the full set, because the rows on offer depend
        // on how many fit in view.
        Assert.Contains("RefitList", targets);
        Assert.Contains("hmgzfhbrt", targets);
        Assert.Contains("chongzhibrt", targets);
        Assert.Contains(Scenes.StartScene.BuyButtonNames[0], targets);
        Assert.DoesNotContain(Scenes.StartScene.BuyButtonNames[^1], targets); // far down the list, out of view
        Assert.DoesNotContain("startbrt", targets);
    }

    [Fact]
    public void A_battle_behind_its_start_panel_offers_only_its_buttons_and_the_speeds_over_it()
    {
        var game = new GameTestHost();
        var battle = game.EnterBattle();

        Assert.Equal(["StartButton", "StartHelpButton", "sudu05Button", "sudu1Button", "sudu2Button", "sudu3Button"], Targets(battle));
    }
}
