/*
 * Runs Invariants.Check on a real game loop and looks at what it returns: null while the rules
 * hold, otherwise a record with the rule's name, the frame and a detail. One test steps a long
 * autoplayed battle, one breaks a single rule by hand for each case, and one damages a settings
 * file as its write ends. Every fault is preceded by a passing check, so that what is reported
 * afterwards comes from the fault.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Battle;
using Skerryfall.Monkey;

namespace Skerryfall.Game.Tests.Monkey;

/// <summary>The rules the monkey checks after every frame hold in a real battle, and each one is seen when it breaks.</summary>
public sealed class InvariantsTests
{
    /// <summary>
    /// Fails on every update, to put an exception into a frame.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("a fault in the frame");
    }

    [Fact]
    public void A_running_battle_keeps_every_rule()
    {
        // The fixed seed and autoplay let the battle run without input.
        var game = new GameTestHost(seed: 5, launch: () => LaunchOptions.Autoplay = true);
        var rules = new Invariants(game.Loop, file: null);
        game.EnterBattle();
        for (var frame = 1; frame <= 1200; frame++)
        {
            game.Step();
            Assert.Null(rules.Check(frame));
        }
        // The ship must still be alive, so the rules were tested on a battle in progress and not
        // on a lost one.
        Assert.True(PlayerManager.Instance!.health > 0);
    }

    [Theory]
    [InlineData("battle supplies", Invariants.SuppliesNotNegative, "the battle's supplies are -1")]
    [InlineData("stored supplies", Invariants.SuppliesNotNegative, "the stored supplies are -3")]
    [InlineData("hit points above the maximum", Invariants.HpShownInRange, "of a maximum of")]
    [InlineData("negative hit points", Invariants.HpShownInRange, "the hit points shown are -5")]
    [InlineData("an exception", Invariants.NoException, "a fault in the frame")]
    public void Each_broken_rule_is_named_with_its_frame(string fault, string rule, string detail)
    {
        var game = new GameTestHost(seed: 5);
        var rules = new Invariants(game.Loop, file: null);
        game.EnterBattle();
        var pm = PlayerManager.Instance!;
        Assert.Null(rules.Check(2));

        // The first four faults are in place as soon as they are set and are checked without a
        // step. The exception needs one, because the behaviour throws only when a frame updates
        // it.
        switch (fault)
        {
            case "battle supplies": pm.wuzinum = -1; break;
            case "stored supplies": game.Store.SetInt("wuzinum", -3); break;
            case "hit points above the maximum": pm.HPtext!.Text = (pm.maxhealth + 1).ToString(System.Globalization.CultureInfo.InvariantCulture); break;
            case "negative hit points": pm.HPtext!.Text = "-5"; break;
            case "an exception":
                game.Scene.CreateObject("Faulty").AddBehaviour<Thrower>();
                game.Step();
                break;
        }

        var broken = rules.Check(3);
        Assert.NotNull(broken);
        Assert.Equal(rule, broken.Name);
        // The frame reported is the number handed to Check, not one counted by the loop.
        Assert.Equal(3, broken.Frame);
        Assert.Contains(detail, broken.Detail);
    }

    [Fact]
    public void A_settings_file_that_does_not_read_back_after_a_save_is_seen()
    {
        using var dir = new Cli.TempFolder();
        using var store = new JsonFileSettingsStore(dir.Sub("settings.json"), Log.Null());
        // Whatever breaks the file does it as the write ends, before the rule reads it back.
        var breakIt = false;
        store.WriteWatch += (_, done) =>
        {
            // JSON cut off after a key, so it cannot be parsed. The flag keeps the first save
            // whole.
            if (done && breakIt) File.WriteAllText(store.FilePath, "{\"version\":1,\"values\":{\"wuzinum\":");
        };
        var loop = new GameLoop(new GameLoopOptions { Settings = store });
        var rules = new Invariants(loop, store);

        store.SetInt("wuzinum", 10);
        store.Flush();
        // Drain has to come before the check, so that the write and the handler above are finished
        // when the file is read back.
        store.Drain();
        Assert.Null(rules.Check(1));
        // Shows that the file was really read; without it, a rule that skipped the file would pass
        // too.
        Assert.Equal(1, rules.FilesChecked);

        breakIt = true;
        store.SetInt("wuzinum", 11);
        store.Flush();
        store.Drain();
        var broken = rules.Check(2);
        Assert.NotNull(broken);
        Assert.Equal(Invariants.SettingsFileReads, broken.Name);
        Assert.Contains("settings.json does not read back after a save", broken.Detail);
    }
}
