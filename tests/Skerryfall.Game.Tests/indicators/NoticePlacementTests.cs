using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Tests.Carrier;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests.Indicators;

/// <summary>The advert status line and the achievement toasts cover no control of the battle and not its hit points.</summary>
public class NoticePlacementTests
{
    /// <summary>
    /// Every shown control of the battle, on any canvas and panel, with the hit-point bar; with the HUD's labels
    /// and panels too when asked.
    /// </summary>
    private static List<(string Name, UiRect Rect)> Covered(Scene scene, bool hudLabels = false)
    {
        var all = hudLabels ? IndicatorHudClearTests.HudRects(scene) : new List<(string Name, UiRect Rect)>();
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            if (o.GetBehaviour<Widget>() is Button or Slider or Toggle or Joystick)
                all.Add((o.Name, Ui.EnemyIndicator2D.KeptRect(o.GetBehaviour<Widget>()!)));
        }
        Assert.Contains(all, c => c.Name == "HPslider");
        return all;
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static CarrierFixture InState(string state)
    {
        var f = new CarrierFixture(Hulls.Fleet | Hulls.Heavy, start: state != "start");
        switch (state)
        {
            case "paused": f.Tap("zantingButton"); break;
            case "defeat": f.Pm.isDefeat = true; f.Step(); break;
            case "chooser": ZhanDouUPLv.Instance!.ShowRewardUI(); f.Step(); break;
        }
        return f;
    }

    [Theory]
    [InlineData("start")]
    [InlineData("running")]
    [InlineData("paused")]
    [InlineData("defeat")]
    [InlineData("chooser")]
    public void The_advert_status_line_covers_no_control_over_any_panel(string state)
    {
        var f = InState(state);
        ZhanDouUPLv.Instance!.ShowStatus(GameTexts.Adverts.FailedText);
        f.Step();
        var strip = f.Object("informationStrip");
        Assert.True(strip.ActiveInHierarchy);
        var rect = strip.GetBehaviour<Widget>()!.WorldRect;
        foreach (var (name, r) in Covered(f.Scene))
            Assert.False(Overlap(rect, r), $"{state}: the status line covers {name}");
        // The longest status the advert flow shows fits its line.
        var label = f.Object("information").GetBehaviour<Label>()!;
        Assert.True(GameTexts.Adverts.FailedText.Length * label.FontSize <= label.Rect.Width);
    }

    [Theory]
    [InlineData("running")]
    [InlineData("paused")]
    public void Achievement_toasts_in_a_battle_cover_no_control_and_not_the_hit_points(string state)
    {
        var f = InState(state);
        // Unlocks come from play: three at once in a running battle; one may land as the pause panel opens.
        var slots = state == "running" ? 3 : 1;
        for (var slot = 0; slot < slots; slot++)
            AchievementToast.Show(f.Scene, "HangMu100", slot, 4f);
        f.Step(30); // slid in
        var covered = Covered(f.Scene, hudLabels: true).Where(c => state == "running" || !IsPanelText(f.Scene, c.Name)).ToList();
        var toasts = f.Scene.Objects.Where(o => o.Name == AchievementToast.RootName && o.ActiveInHierarchy).ToList();
        Assert.Equal(slots, toasts.Count);
        foreach (var t in toasts)
        {
            var rect = t.GetBehaviour<Widget>()!.WorldRect;
            foreach (var (name, r) in covered)
                Assert.False(Overlap(rect, r), $"{state}: a toast at {rect} covers {name}");
        }
    }

    /// <summary>Over the pause card a toast may lie on the card's title, never on its buttons.</summary>
    private static bool IsPanelText(Scene scene, string name) => scene.Find(name)?.GetBehaviour<Widget>() is Label;

    [Fact]
    public void On_the_menu_a_toast_stays_along_the_top_and_in_a_battle_below_the_hud()
    {
        var game = new GameTestHost();
        game.Enter(Scenes.SceneNames.Start);
        Assert.Equal(AchievementToast.Top, AchievementToast.TopIn(game.Scene));
        game.Enter(Scenes.SceneNames.Battle);
        Assert.Equal(Scenes.BattleOverlays.ToastTop, AchievementToast.TopIn(game.Scene));
    }
}
