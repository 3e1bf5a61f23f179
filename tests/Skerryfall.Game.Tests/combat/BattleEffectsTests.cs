using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Carrier;
using Skerryfall.Game.Spawning;
using Skerryfall.Tests;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>
/// The battle's effects: told of what the fight does, they show it, never change it, and allocate nothing once
/// their arrays are made.
/// </summary>
public sealed class BattleEffectsTests
{
    private static GameTestHost HeavyBattle(bool effects, float seconds)
    {
        var game = new GameTestHost(seed: 7, launch: () =>
        {
            LaunchOptions.Autoplay = true;
            LaunchOptions.Speed = 3f;
        });
        game.EnterBattle();
        if (!effects)
        {
            // As if the battle had no effects: nothing is told and nothing runs.
            BattleEffects.Instance!.Enabled = false;
            BattleEffects.Instance = null;
        }
        game.Host.RunUntilGameTime(seconds);
        return game;
    }

    [Fact]
    public void A_real_fight_tells_the_effects_of_its_explosions_hits_shots_and_losses()
    {
        var game = HeavyBattle(effects: true, seconds: 240);
        var fx = BattleEffects.Instance!;
        Assert.True(fx.ExplosionsShown > 20, $"explosions: {fx.ExplosionsShown}");
        Assert.True(fx.HitsShown > 100, $"hits: {fx.HitsShown}");
        Assert.True(fx.ShotsShown > 1000, $"shots: {fx.ShotsShown}");
        Assert.True(fx.SinkingsShown > 10, $"units gone: {fx.SinkingsShown}");
        Assert.True(fx.ParticleCount > 0);

        // What is drawn of them: particles and sinking hulls in the world, all within the view or culled.
        var list = new DrawList();
        game.Scene.Draw(list);
        var effectSprites = 0;
        foreach (var c in list.World)
            if (c.Kind == DrawKind.Sprite && c.Sprite!.Name.StartsWith("fx-", StringComparison.Ordinal)) effectSprites++;
        Assert.True(effectSprites > 0);
    }

    [Fact]
    public void The_fight_goes_the_same_with_and_without_its_effects()
    {
        static string Outcome(GameTestHost g)
        {
            var pm = PlayerManager.Instance!;
            var live = 0;
            foreach (var o in g.Scene.Objects) if (o.ActiveInHierarchy) live++;
            return $"{pm.health} {pm.hangmu} {pm.huweijian} {pm.diji} {pm.wuzinum} {live} {Player.Instance!.Transform.Position} {g.Loop.Random.Range(0, 1_000_000)}";
        }
        var with = Outcome(HeavyBattle(effects: true, seconds: 150));
        var without = Outcome(HeavyBattle(effects: false, seconds: 150));
        Assert.Equal(without, with);
    }

    [Fact]
    public void Effects_allocate_nothing_once_warm_through_a_heavy_fight()
    {
        var game = HeavyBattle(effects: true, seconds: 240);
        var fx = BattleEffects.Instance!;
        var scene = game.Scene;
        var list = new DrawList();
        var cam = scene.MainCamera!;

        // Real units to be hit and sunk, as the fight has them now.
        var units = new List<SceneObject>();
        foreach (var o in scene.Objects)
            if (o.ActiveInHierarchy && (o.Tag == "EnemyFeiJi" || o.Tag == "PlayerFeiJi" || o.Tag == "EnemyHuWeiJian" || o.Tag == "PlayerHuWeiJian"))
                units.Add(o);
        Assert.True(units.Count > 10, $"units: {units.Count}");
        var carrier = Player.Instance!.Owner;

        // Much heavier than any real frame: every array fills and the oldest effects give way.
        void Frame(int i)
        {
            var at = carrier.Transform.Position2 + new Vector2(i % 7 - 3, i % 5 - 2);
            for (var k = 0; k < 30; k++) fx.Explosion(at + new Vector2(k * 0.3f, 0f), 1.6f);
            for (var k = 0; k < 40; k++) fx.Hit(units[(i + k) % units.Count], 0.4f, flash: k % 2 == 0);
            for (var k = 0; k < 300; k++) fx.MuzzleFlash(at, k * 3f, playerSide: k % 2 == 0, missile: k % 3 == 0);
            fx.Sunk(units[i % units.Count], aircraft: i % 2 == 0);
            fx.Advance(1f / 60f, 1f / 60f);
            var (min, max) = cam.VisibleBounds(4f);
            list.Clear();
            list.CullOutside(min, max, cam.WorldPerCanvasUnit);
            scene.Draw(list);
            list.SortWorld();
        }
        for (var i = 0; i < 240; i++) Frame(i);
        // Full before each frame's step (the short-lived flashes go in it, so a few slots are free after it).
        Assert.True(fx.ParticleCount > BattleEffects.MaxParticles * 9 / 10, $"particles: {fx.ParticleCount}");
        Assert.Equal(BattleEffects.MaxSinkings, fx.SinkingCount);
        Assert.True(fx.Pulse > 0f || fx.Shake > 0f);

        var n = 0;
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 300; i++) Frame(n++);
        }));
    }

    [Fact]
    public void Hulls_sink_over_two_seconds_of_game_time_and_stand_still_while_the_clock_is_stopped()
    {
        var game = HeavyBattle(effects: true, seconds: 60);
        var fx = BattleEffects.Instance!;
        // Let every hull of the fight so far go, then sink one of our own choosing.
        fx.Advance(BattleEffects.SinkSeconds + 0.1f, 0.1f);
        Assert.Equal(0, fx.SinkingCount);
        SceneObject? unit = null;
        foreach (var o in game.Scene.Objects)
            if (o.ActiveInHierarchy && o.Tag == "PlayerHuWeiJian") { unit = o; break; }
        Assert.NotNull(unit);
        fx.Sunk(unit!, aircraft: false);
        Assert.Equal(1, fx.SinkingCount);
        fx.Advance(0f, 5f); // the clock stopped: nothing sinks
        Assert.Equal(1, fx.SinkingCount);
        fx.Advance(BattleEffects.SinkSeconds * 0.9f, 0f);
        Assert.Equal(1, fx.SinkingCount);
        fx.Advance(BattleEffects.SinkSeconds * 0.2f, 0f);
        Assert.Equal(0, fx.SinkingCount);
        // The unit itself was never touched: still where the fight put it, still in play.
        Assert.True(unit!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_screen_shake_follows_its_switch_and_moves_only_the_drawing(int setting, bool shakes)
    {
        var game = new GameTestHost(seed: 7);
        game.Store.SetInt(BattleEffects.ShakeKey, setting);
        game.EnterBattle();
        var fx = BattleEffects.Instance!;
        Assert.Equal(shakes, fx.ShakeEnabled);
        var cam = game.Scene.MainCamera!;
        var place = cam.Transform.Position;
        fx.Explosion(Player.Instance!.Transform.Position2, 1.6f);
        fx.Advance(1f / 60f, 1f / 60f);
        Assert.True(fx.Shake > 0f);
        Assert.Equal(shakes, cam.ShakeOffset != Vector2.Zero);
        Assert.Equal(place, cam.Transform.Position);
        // A second or so later the view is back in place.
        for (var i = 0; i < 90; i++) fx.Advance(1f / 60f, 1f / 60f);
        Assert.Equal(Vector2.Zero, cam.ShakeOffset);
    }

    [Fact]
    public void Heavy_damage_to_the_carrier_pulses_the_edges_red_and_light_damage_does_not()
    {
        var game = new GameTestHost(seed: 7);
        game.EnterBattle();
        var fx = BattleEffects.Instance!;
        var pm = PlayerManager.Instance!;
        fx.Advance(1f / 60f, 1f / 60f);
        pm.health -= 2; // a bullet
        fx.Advance(1f / 60f, 1f / 60f);
        Assert.Equal(0f, fx.Pulse);
        pm.health -= (int)(pm.maxhealth * 0.05f); // a ram
        fx.Advance(1f / 60f, 1f / 60f);
        Assert.True(fx.Pulse > 0.9f);
        var list = new DrawList();
        game.Scene.Draw(list);
        var red = false;
        foreach (var c in list.Canvas)
            if (c.Kind == DrawKind.Sprite && c.Sprite!.Name == "fx-vignette" && c.Color.R > 200) red = true;
        Assert.True(red, "the red edges are drawn");
        for (var i = 0; i < 60; i++) fx.Advance(1f / 60f, 1f / 60f);
        Assert.Equal(0f, fx.Pulse);
    }
}
