using Skerryfall.Engine.Ui;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Tests.Menu;

namespace Skerryfall.Game.Tests.Refit;

/// <summary>What the refit screen shows of each purchase: out of reach, just bought, owned.</summary>
public class RefitLooksTests
{
    private static Button BuyButton(GameTestHost game, int index) =>
        game.Scene.FindIncludingInactive(StartScene.BuyButtonNames[index])!.GetBehaviour<Button>()!;

    private static bool Shown(GameTestHost game, string name) => game.Scene.FindIncludingInactive(name) is { ActiveInHierarchy: true };

    [Fact]
    public void Purchases_the_supplies_do_not_reach_look_so_and_still_say_why_when_pressed()
    {
        // 600 supplies: refit 4 (scout, unit 100, level 1) costs 100, refit 0 costs 500, refit 10 costs 1000.
        var game = MenuKit.EnterMenu(s => s.SetInt("wuzinum", 600));
        game.OpenRefit();
        var refit = MenuKit.Refit;
        Assert.False(refit.LooksShort(4));
        Assert.False(refit.LooksShort(0));
        Assert.True(refit.LooksShort(10));
        Assert.True(refit.LooksShort(16));
        Assert.Equal(HangMuGaiZhuang.ShortPriceColor, game.Label("ManJiTiptext10").Color);
        Assert.NotEqual(HangMuGaiZhuang.ShortPriceColor, game.Label("ManJiTiptext0").Color);
        Assert.True(BuyButton(game, 10).Interactable);

        var plays = game.Loop.Audio.PlayCount;
        game.Buy(10);
        Assert.True(game.Loop.Audio.PlayCount > plays);
        Assert.True(Shown(game, "Tips"));
        Assert.Equal(600, refit.wuzinum);

        // Buying refit 0 leaves 100: refit 0 (now 1000) falls out of reach, the scout (100) stays in it.
        game.Buy(0);
        game.Step();
        Assert.Equal(100, refit.wuzinum);
        Assert.True(refit.LooksShort(0));
        Assert.False(refit.LooksShort(4));
    }

    [Fact]
    public void A_purchase_lights_its_row_and_the_supplies_figure_and_both_fade_back()
    {
        var game = MenuKit.EnterMenu(s => s.SetInt("wuzinum", 5000));
        game.OpenRefit();
        var refit = MenuKit.Refit;
        var row = game.Scene.FindIncludingInactive("RefitRow4")!.GetBehaviour<Image>()!;
        var supplies = game.Label("wuzitext");
        var rowColor = row.Color;
        var suppliesColor = supplies.Color;

        game.Buy(4);
        Assert.True(refit.IsFlashing(4));
        Assert.NotEqual(rowColor, row.Color);
        Assert.NotEqual(suppliesColor, supplies.Color);
        // Another purchase moves the flash; the first row is back at once.
        game.Buy(5);
        Assert.True(refit.IsFlashing(5));
        Assert.Equal(rowColor, row.Color);

        game.Step((int)(HangMuGaiZhuang.FlashSeconds * 60) + 5);
        Assert.False(refit.IsFlashing(5));
        Assert.Equal(rowColor, game.Scene.FindIncludingInactive("RefitRow5")!.GetBehaviour<Image>()!.Color);
        Assert.Equal(suppliesColor, supplies.Color);

        // A refused purchase lights nothing.
        game.Buy(18);
        Assert.False(refit.IsFlashing(18));
    }

    [Fact]
    public void An_owned_hull_reads_as_owned_where_its_price_was()
    {
        var game = MenuKit.EnterMenu(s => { s.SetInt("hangmushengji", 1); s.SetInt("wuzinum", 10); });
        game.OpenRefit();
        Assert.True(Shown(game, "OwnedText16"));
        Assert.False(Shown(game, "PriceCaption16"));
        Assert.False(Shown(game, "ManJiTiptext16"));
        Assert.Equal(GameTexts.Refit.OwnedText, BuyButton(game, 16).Text);
        Assert.False(MenuKit.Refit.LooksShort(16)); // owned, not out of reach
        // The hulls not owned show their price as before.
        Assert.False(Shown(game, "OwnedText17"));
        Assert.True(Shown(game, "PriceCaption17"));
        Assert.Equal("100000", game.Label("ManJiTiptext17").Text);
    }
}
