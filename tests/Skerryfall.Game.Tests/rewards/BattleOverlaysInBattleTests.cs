/*
 * Runs the reward chooser, the spawned waves and the enemy indicators inside the real battle scene
 * and checks each against the battle's own clock and objects. A shared helper enters the battle
 * and makes sure the overlays exist, then each test drives the game with taps and timed runs and
 * reads the result from the static instances or the scene. Every test ends by requiring a zero
 * exception count from the loop, so an overlay that throws during a frame fails the test even when
 * its visible result looks right.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Rewards;

/// <summary>
/// The chooser, the waves and the indicators in the real battle scene, entered from the menu. Should the battle
/// scene not build them itself, the test adds them to it with the same builders.
/// </summary>
public class BattleOverlaysInBattleTests
{
    /// <summary>
    /// Returns a host already in battle. A null chooser instance is taken to mean that the scene
    /// built none of the three overlays, so all three are added together under the existing HUD
    /// canvas. A battle without that canvas throws here instead of failing later in a test.
    /// </summary>
    private static GameTestHost EnterBattleWithOverlays()
    {
        var game = new GameTestHost();
        game.EnterBattle();
        var scene = game.Scene;
        if (ZhanDouUPLv.Instance == null)
        {
            var hud = scene.Find("HUD") ?? throw new InvalidOperationException("the battle has no HUD canvas");
            scene.Build(s =>
            {
                BattleOverlays.AddWaves(s);
                BattleOverlays.AddIndicators(s, hud);
                BattleOverlays.AddChooser(s, hud);
            });
            game.Step();
        }
        return game;
    }

    [Fact]
    public void In_a_battle_the_chooser_stops_the_fight_and_a_tapped_card_resumes_it_at_the_battle_speed()
    {
        var game = EnterBattleWithOverlays();
        var pm = PlayerManager.Instance!;
        Assert.Same(pm, ZhanDouUPLv.Instance!.playerManager);
        game.Host.Tap("StartButton");
        game.Host.RunSeconds(2.0);
        // The speed is compared with the manager's field rather than a literal, so the test holds
        // whatever speed the battle chose.
        Assert.Equal(pm.youxisudu, game.Loop.Clock.TimeScale);

        ZhanDouUPLv.Instance.ShowRewardUI();
        game.Step();
        Assert.Equal(0f, game.Loop.Clock.TimeScale);
        // The offer lies over the whole HUD: its pause button cannot be reached under it.
        Assert.Throws<InvalidOperationException>(() => game.Host.Tap("zantingButton"));

        game.Host.Tap("xuanze1brt");
        Assert.Equal(pm.youxisudu, game.Loop.Clock.TimeScale);
        Assert.False(game.Scene.FindIncludingInactive("UPUI")!.ActiveInHierarchy);
        Assert.Contains(game.LogSink.Lines, l => l.StartsWith("获得奖励: ", StringComparison.Ordinal));
        Assert.Equal(0, game.Loop.ExceptionCount);
    }

    [Fact]
    public void In_a_battle_waves_come_round_the_player_carrier_once_the_start_button_runs_the_clock()
    {
        var game = EnterBattleWithOverlays();
        var spawner = game.Scene.FindBehaviour<WaveSpawner>()!;
        game.Host.RunSeconds(1.5); // the start panel holds the clock
        Assert.Empty(spawner.activeWaves);

        game.Host.Tap("StartButton");
        // The target is measured in game time from the clock's present reading, so the run covers
        // 1.05 game seconds at any battle speed.
        game.Host.RunUntilGameTime(game.Loop.Clock.Time + 1.05);
        Assert.NotEmpty(spawner.activeWaves);
        var carrier = game.Scene.FindWithTag("Player")!;
        Assert.Same(carrier, spawner.player);
        // The bound is 30 + 6 * 1.05 = 36.3 units from the carrier. Its 1.05 is the game time run
        // above, so the two must change together.
        Assert.All(spawner.activeWaves, w =>
            Assert.True(System.Numerics.Vector2.Distance(w.Transform.Position2, carrier.Transform.Position2) <= 30f + 6f * 1.05f));
        Assert.Equal(0, game.Loop.ExceptionCount);
    }

    [Fact]
    public void In_a_battle_an_enemy_far_off_gets_an_indicator_in_its_colour()
    {
        var game = EnterBattleWithOverlays();
        var enemy = game.Scene.CreateObject("FarEnemy", "Enemy");
        // The enemy stands 200 units up the y axis, the distance that makes the indicator show.
        enemy.Transform.Position = new System.Numerics.Vector3(0f, 200f, 0f);
        var colour = new Skerryfall.Engine.Rendering.Color(200, 60, 220);
        EnemyIndicator2D.Instance!.AddEnemy(enemy, "敌人", colour);
        game.Step();
        var indicator = EnemyIndicator2D.Instance.activeIndicators[enemy];
        Assert.True(indicator.ActiveInHierarchy);
        Assert.Equal(colour, indicator.Child("Arrow")!.GetBehaviour<Skerryfall.Engine.Ui.Image>()!.Color);
        Assert.EndsWith("km", indicator.Child("DistanceText")!.GetBehaviour<Skerryfall.Engine.Ui.Label>()!.Text);
        Assert.Equal(0, game.Loop.ExceptionCount);
    }
}
