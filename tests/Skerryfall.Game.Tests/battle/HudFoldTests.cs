/*
 * Drives battles through a GameTestHost to check the HUD's fold and the places where chests land.
 * The first test taps the fold button and follows the choice through the settings store into the
 * next battle. The second plays unattended and judges new chests from a FrameEnded handler,
 * comparing their rectangles with the HUD's. Both take the HUD's extent from
 * IndicatorHudClearTests.HudRects, in units of a canvas 1080 wide and 1920 high.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Tests.Indicators;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Battle;

/// <summary>The HUD's fold, what the folded HUD covers, and where chests land with the HUD over the sea.</summary>
public class HudFoldTests
{
    /// <summary>The lowest point of the HUD's band along the top (everything of the HUD that starts above the middle).</summary>
    private static float BandBottom(Scene scene) =>
        IndicatorHudClearTests.HudRects(scene).Where(h => h.Rect.Y < 960f).Max(h => h.Rect.Y + h.Rect.Height);

    [Fact]
    public void The_fold_button_folds_the_level_grid_and_slider_away_keeps_the_choice_and_the_folded_hud_is_a_thin_band()
    {
        var store = new MemorySettingsStore();
        var game = new GameTestHost(store: store);
        game.EnterBattle();
        game.Host.Tap("StartButton");
        var fold = game.Scene.FindBehaviour<HudFold>()!;
        Assert.False(fold.Folded);
        Assert.True(game.Scene.Find("LevelPanel") != null);
        // Measured before the tap, since it serves twice: the folded band must end above it, and
        // after unfolding the indicator's top padding must return to exactly this value.
        var unfolded = BandBottom(game.Scene);

        var plays = game.Loop.Audio.PlayCount;
        game.Host.Tap(BattleScene.FoldButtonName);
        Assert.True(game.Loop.Audio.PlayCount > plays, "no click");
        Assert.True(fold.Folded);
        Assert.Null(game.Scene.Find("LevelPanel"));
        Assert.Null(game.Scene.Find("zoomSlider"));
        Assert.Equal(1, store.GetInt(HudFold.FoldedKey));
        Assert.Equal(GameTexts.Battle.UnfoldButtonText, game.Scene.Find(BattleScene.FoldButtonName)!.GetBehaviour<Button>()!.Text);
        var folded = BandBottom(game.Scene);
        Assert.True(folded <= 0.15f * 1920f, $"the folded HUD reaches {folded} of 1920");
        Assert.True(folded < unfolded);
        Assert.Equal(folded, EnemyIndicator2D.Instance!.extraTopPadding);

        // The next battle opens folded; unfolding brings both back and is kept too.
        game.Enter(SceneNames.Start);
        // Entering by way of the start scene opens a second battle on the same store, which holds
        // 1 from the tap above.
        game.Enter(SceneNames.Battle);
        game.Host.Tap("StartButton");
        Assert.True(game.Scene.FindBehaviour<HudFold>()!.Folded);
        Assert.Null(game.Scene.Find("LevelPanel"));
        game.Host.Tap(BattleScene.FoldButtonName);
        Assert.NotNull(game.Scene.Find("LevelPanel"));
        Assert.NotNull(game.Scene.Find("zoomSlider"));
        Assert.Equal(0, store.GetInt(HudFold.FoldedKey));
        Assert.Equal(unfolded, EnemyIndicator2D.Instance!.extraTopPadding);
    }

    /// <summary>
    /// A ten-minute seeded battle, played unattended: every chest, at the moment it lands, lies wholly in view and
    /// off every control, label and panel of the HUD, folded or not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_chest_of_a_ten_minute_battle_lands_clear_of_the_hud(bool folded)
    {
        var store = new MemorySettingsStore();
        if (folded) store.SetInt(HudFold.FoldedKey, 1);
        var game = new GameTestHost(seed: 7, store: store, launch: () => LaunchOptions.Autoplay = true);
        game.EnterBattle();
        var scene = game.Scene;
        var spawner = ExplosionSpawner.Instance!;
        var known = new HashSet<SceneObject>();
        var landed = 0;
        var problems = new List<string>();
        game.Loop.FrameEnded += () =>
        {
            if (game.Scene != scene) return;
            var cam = scene.MainCamera!;
            var hud = IndicatorHudClearTests.HudRects(scene);
            foreach (var chest in spawner.actives3)
            {
                // Add returns false for a chest seen in an earlier frame, so each is judged once,
                // in the first frame it is listed.
                if (!known.Add(chest)) continue;
                landed++;
                var c = cam.WorldToCanvas(chest.Transform.Position2);
                // World units divided by world units per canvas unit give canvas units: a chest 2
                // wide at 0.02, say, has a half of 50 and a square of 100 by 100.
                var half = EnemyCarrierScene.ChestSize.X / 2f / cam.WorldPerCanvasUnit;
                var r = UiRect.Centered(c.X, c.Y, 2 * half, 2 * half);
                if (r.X < 0 || r.Y < 0 || r.X + r.Width > 1080 || r.Y + r.Height > 1920) problems.Add($"chest at {r} is off the view");
                // Rectangles overlap only when they cross on both axes, and the comparisons are
                // strict: a chest ending at X 200 beside a panel starting at 200 passes.
                foreach (var (name, h) in hud)
                    if (r.X < h.X + h.Width && h.X < r.X + r.Width && r.Y < h.Y + h.Height && h.Y < r.Y + r.Height)
                        problems.Add($"at {game.Loop.Clock.Time:0.0} s a chest at {r} lies under {name}");
            }
            // Drops chests that are no longer out. They come from a pool, so an object used again
            // must count as a new landing.
            known.IntersectWith(spawner.actives3);
        };
        Assert.True(game.Host.RunUntilGameTime(600.0));
        // Without a least number, a battle that dropped no chests would pass with an empty problem
        // list.
        Assert.True(landed >= 5, $"only {landed} chests landed");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(0, game.Loop.ExceptionCount);
    }
}
