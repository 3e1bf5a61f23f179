using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;

namespace Skerryfall.Game.Tests.Rewards;

/// <summary>The level-up offer says on its panel what opened it.</summary>
public class ChooserReasonTests
{
    /// <summary>
    /// A seeded battle played until offers have opened for both causes: each offer names its cause, a carrier
    /// sunk when the sunk count rose since the last offer, else the chest the carrier picked up.
    /// </summary>
    [Fact]
    public void Every_offer_of_a_battle_names_what_opened_it()
    {
        var game = new GameTestHost(seed: 7);
        game.EnterBattle();
        game.Host.Tap("StartButton");
        var pm = PlayerManager.Instance!;
        var chooser = ZhanDouUPLv.Instance!;
        var reason = game.Scene.FindIncludingInactive("reasontext")!.GetBehaviour<Engine.Ui.Label>()!;
        var sunkBefore = pm.hangmu;
        var seen = new HashSet<string>();
        for (var frame = 0; frame < 60 * 900 && seen.Count < 2; frame++)
        {
            game.Step();
            if (!chooser.IsOpen) continue;
            var expected = pm.hangmu > sunkBefore ? GameTexts.Chooser.CarrierSunkReason : GameTexts.Chooser.ChestReason;
            Assert.True(reason.Text == expected || reason.Text == GameTexts.Chooser.BothReasons, $"offer at {game.Loop.Clock.Time:0.0} s says \"{reason.Text}\"");
            seen.Add(reason.Text);
            sunkBefore = pm.hangmu;
            game.Host.Tap("xuanze1brt");
        }
        Assert.Contains(GameTexts.Chooser.CarrierSunkReason, seen);
        Assert.Contains(GameTexts.Chooser.ChestReason, seen);
    }

    [Fact]
    public void Causes_that_come_before_a_reward_is_taken_are_named_together_and_a_new_offer_starts_afresh()
    {
        var f = new ChooserFixture();
        var reason = f.Label("reasontext");
        f.Chooser.ShowRewardUI(OfferReason.ChestPicked);
        Assert.Equal(GameTexts.Chooser.ChestReason, reason.Text);
        f.Chooser.ShowRewardUI(OfferReason.CarrierSunk);
        Assert.Equal(GameTexts.Chooser.BothReasons, reason.Text);
        f.Step();
        f.Tap("xuanze2brt");
        f.Chooser.ShowRewardUI(OfferReason.CarrierSunk);
        Assert.Equal(GameTexts.Chooser.CarrierSunkReason, reason.Text);
        // Opened by nothing the battle names (an advert's own offer): no line.
        f.Tap("xuanze1brt");
        f.Chooser.ShowRewardUI();
        Assert.Equal("", reason.Text);
    }
}
